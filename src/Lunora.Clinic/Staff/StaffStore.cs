/*
 * Reads and writes the rows of the staff table through the host's database, with SQL run by
 * Dapper. Names are stored twice, as typed and as a folded key, and lookups and ordering go by the
 * key. Sign-in finds a row by name or id, checks its flags and hash, then records each accepted
 * authenticator step here. Changes go straight to the table, so a StaffRow already read keeps its
 * old values.
 */
using System.Data.Common;
using Dapper;
using Lunora.Clinic.Hosting;

namespace Lunora.Clinic.Staff;

/// <summary>A staff account as stored.</summary>
public sealed class StaffRow
{
    public long Id { get; init; }

    public string Username { get; init; } = "";

    public string PasswordHash { get; init; } = "";

    public string Role { get; init; } = "";

    /// <summary>
    /// Kept as a number, as are the other flags: the setters write 1 or 0, and Active takes any
    /// non-zero value as true.
    /// </summary>
    public long IsActive { get; init; }

    public long MustChangePassword { get; init; }

    /// <summary>The authenticator key, protected; none until set up.</summary>
    public string? TotpSecret { get; init; }

    public long TotpRequired { get; init; }

    /// <summary>
    /// The last accepted authenticator step; a new one must be greater. With 100 stored, step 100
    /// or 99 updates no row and is refused, while 101 is stored and accepted.
    /// </summary>
    public long TotpLastStep { get; init; }

    public long CreatedAt { get; init; }

    public bool Active => IsActive != 0;

    public bool HasTotp => !string.IsNullOrEmpty(TotpSecret);
}

public sealed class DuplicateStaffException(string username) : Exception($"A staff member named \"{username}\" already exists.");

/// <summary>Staff accounts, kept apart from the patients' accounts.</summary>
public sealed class StaffStore(IClinicHost host, TimeProvider time)
{
    /// <summary>
    /// Shared by the SELECTs so that each fills the whole StaffRow; a new property needs its column
    /// here too.
    /// </summary>
    private const string COLUMNS = "id, username, password_hash, role, is_active, must_change_password, totp_secret, totp_required, totp_last_step, created_at";

    private IClinicDatabase Database => host.Database;

    /// <summary>
    /// Trims and lower-cases without regard to the server's culture, so " Anna " and "ANNA" both
    /// give "anna". Keys already stored depend on this rule.
    /// </summary>
    public static string NameKey(string username) => username.Trim().ToLowerInvariant();

    /// <summary>
    /// Returns the new row's id. The active flag and authenticator columns are not in the INSERT,
    /// so they start at the table's defaults. The password must arrive already hashed.
    /// </summary>
    public async Task<long> CreateAsync(string username, string passwordHash, string role, bool mustChangePassword)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        try
        {
            return await Database.ExecuteScalarAsync<long>(
                """
                INSERT INTO staff (username, username_key, password_hash, role, must_change_password, created_at, updated_at)
                VALUES (@username, @key, @passwordHash, @role, @must, @now, @now) RETURNING id
                """,
                new { username = username.Trim(), key = NameKey(username), passwordHash, role, must = mustChangePassword ? 1 : 0, now });
        }
        catch (DbException error) when (IsUniqueViolation(error))
        {
            // Only a unique violation becomes this exception; other database errors pass through
            // unchanged.
            throw new DuplicateStaffException(username.Trim());
        }
    }

    /// <summary>
    /// Gives null when no row has the key; more than one match would throw.
    /// </summary>
    public Task<StaffRow?> FindByNameAsync(string username) =>
        Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<StaffRow>($"SELECT {COLUMNS} FROM staff WHERE username_key = @key", new { key = NameKey(username) }));

    public Task<StaffRow?> FindByIdAsync(long id) =>
        Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<StaffRow>($"SELECT {COLUMNS} FROM staff WHERE id = @id", new { id }));

    public async Task<IReadOnlyList<StaffRow>> ListAsync() =>
        (await Database.ReadAsync(c => c.QueryAsync<StaffRow>($"SELECT {COLUMNS} FROM staff ORDER BY username_key"))).AsList();

    public Task SetActiveAsync(long id, bool active) => UpdateAsync("is_active = @value", id, active ? 1 : 0);

    public Task SetTotpRequiredAsync(long id, bool required) => UpdateAsync("totp_required = @value", id, required ? 1 : 0);

    public async Task SetPasswordAsync(long id, string passwordHash, bool mustChange) =>
        await Database.ExecuteAsync(
            "UPDATE staff SET password_hash = @passwordHash, must_change_password = @must, updated_at = @now WHERE id = @id",
            new { id, passwordHash, must = mustChange ? 1 : 0, now = time.GetUtcNow().ToUnixTimeSeconds() });

    /// <summary>Sets (or with null, removes) the protected authenticator key.</summary>
    public async Task SetTotpSecretAsync(long id, string? protectedSecret, long acceptedStep) =>
        await Database.ExecuteAsync(
            "UPDATE staff SET totp_secret = @protectedSecret, totp_last_step = @acceptedStep, updated_at = @now WHERE id = @id",
            new { id, protectedSecret, acceptedStep, now = time.GetUtcNow().ToUnixTimeSeconds() });

    /// <summary>Takes a code's time step once: false when that step (or a later one) was taken already.</summary>
    public async Task<bool> TryTakeTotpStepAsync(long id, long step) =>
        await Database.ExecuteAsync("UPDATE staff SET totp_last_step = @step WHERE id = @id AND totp_last_step < @step", new { id, step }) > 0;

    private async Task UpdateAsync(string assignment, long id, object value) =>
        await Database.ExecuteAsync($"UPDATE staff SET {assignment}, updated_at = @now WHERE id = @id", new { id, value, now = time.GetUtcNow().ToUnixTimeSeconds() });

    /// <summary>A unique index refused the row: SQLite's constraint codes or PostgreSQL's SQLSTATE 23505.</summary>
    private static bool IsUniqueViolation(DbException error) =>
        error.SqlState == "23505" || error.Message.Contains("UNIQUE constraint failed", StringComparison.Ordinal);
}
