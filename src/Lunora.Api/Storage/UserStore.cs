using System.Data.Common;
using Dapper;

namespace Lunora.Api.Storage;

/// <summary>An account with its profile, as stored.</summary>
public sealed class UserRow
{
    public long Id { get; init; }

    public string Username { get; init; } = "";

    public string PasswordHash { get; init; } = "";

    public string Email { get; init; } = "";

    /// <summary>
    /// Stored as a number, 1 or 0 as SetActiveAsync writes it; Active reads any value but 0 as
    /// true.
    /// </summary>
    public long IsActive { get; init; }

    public string Nickname { get; init; } = "";

    public string Birthday { get; init; } = "";

    public double Height { get; init; }

    public double Fev1Predicted { get; init; }

    public int Avatar { get; init; }

    /// <summary>The medication list as JSON text (an array of the app's medication records).</summary>
    public string Medications { get; init; } = "[]";

    /// <summary>"male", "female", or empty when not given.</summary>
    public string Sex { get; init; } = "";

    /// <summary>The code of the FEV1 reference equation the app uses; empty when not given.</summary>
    public string Fev1Equation { get; init; } = "";

    /// <summary>1 while the password is a one-time one the clinic set: the next login must choose a new one first.</summary>
    public long MustChangePassword { get; init; }

    public bool Active => IsActive != 0;
}

/// <summary>A profile edit; members left null keep their stored value.</summary>
public sealed record ProfileChange(
    string? Nickname,
    string? Birthday,
    double? Height,
    double? Fev1Predicted,
    int? Avatar,
    string? Medications,
    string? Sex = null,
    string? Fev1Equation = null);

public sealed class DuplicateUserException(string username)
    : Exception($"A user named \"{username}\" already exists.");

/// <summary>Accounts: creation, look-up by name or id, activation, password and profile changes.</summary>
public sealed class UserStore(Database database, TimeProvider time)
{
    private const string COLUMNS =
        "id, username, password_hash, email, is_active, nickname, birthday, height, fev1_predicted, avatar, medications, sex, fev1_equation, must_change_password";

    /// <summary>User names are matched without regard to letter case or surrounding spaces.</summary>
    public static string NameKey(string username) => username.Trim().ToLowerInvariant();

    public async Task<long> CreateAsync(string username, string passwordHash, string nickname, string email)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        try
        {
            return await database.ExecuteScalarAsync<long>(
                """
                INSERT INTO users (username, username_key, password_hash, email, nickname, created_at, updated_at)
                VALUES (@username, @key, @passwordHash, @email, @nickname, @now, @now)
                RETURNING id
                """,
                new { username = username.Trim(), key = NameKey(username), passwordHash, email, nickname, now });
        }
        catch (DbException error) when (Database.IsUniqueViolation(error))
        {
            throw new DuplicateUserException(username.Trim());
        }
    }

    public Task<UserRow?> FindByNameAsync(string username) =>
        database.ReadAsync(connection => connection.QuerySingleOrDefaultAsync<UserRow>(
            $"SELECT {COLUMNS} FROM users WHERE username_key = @key", new { key = NameKey(username) }));

    public Task<UserRow?> FindByIdAsync(long id) =>
        database.ReadAsync(connection => connection.QuerySingleOrDefaultAsync<UserRow>($"SELECT {COLUMNS} FROM users WHERE id = @id", new { id }));

    public async Task SetActiveAsync(long id, bool active) =>
        await ExecuteAsync("UPDATE users SET is_active = @active, updated_at = @now WHERE id = @id", new { id, active = active ? 1 : 0 });

    /// <summary>A new password; <paramref name="oneTime"/> makes the next login ask for a new one before anything else.</summary>
    public async Task SetPasswordHashAsync(long id, string passwordHash, bool oneTime = false) =>
        await ExecuteAsync(
            "UPDATE users SET password_hash = @passwordHash, must_change_password = @oneTime, updated_at = @now WHERE id = @id",
            new { id, passwordHash, oneTime = oneTime ? 1 : 0 });

    public async Task UpdateProfileAsync(long id, ProfileChange change) =>
        await ExecuteAsync(
            """
            UPDATE users SET
                nickname = COALESCE(@Nickname, nickname),
                birthday = COALESCE(@Birthday, birthday),
                height = COALESCE(@Height, height),
                fev1_predicted = COALESCE(@Fev1Predicted, fev1_predicted),
                avatar = COALESCE(@Avatar, avatar),
                medications = COALESCE(@Medications, medications),
                sex = COALESCE(@Sex, sex),
                fev1_equation = COALESCE(@Fev1Equation, fev1_equation),
                updated_at = @now
            WHERE id = @id
            """,
            new { id, change.Nickname, change.Birthday, change.Height, change.Fev1Predicted, change.Avatar, change.Medications, change.Sex, change.Fev1Equation });

    private async Task ExecuteAsync(string sql, object args)
    {
        var parameters = new DynamicParameters(args);
        parameters.Add("now", time.GetUtcNow().ToUnixTimeSeconds());
        await database.WriteAsync((connection, transaction) => connection.ExecuteAsync(sql, parameters, transaction));
    }
}
