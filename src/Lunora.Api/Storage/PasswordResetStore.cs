using Dapper;

namespace Lunora.Api.Storage;

/// <summary>A forgot-password request, with the account it names when that account exists.</summary>
public sealed class PasswordResetRow
{
    public long Id { get; init; }

    public string Username { get; init; } = "";

    public string Email { get; init; } = "";

    public long? UserId { get; init; }

    /// <summary>The e-mail address stored with the account, to compare with the one given.</summary>
    public string AccountEmail { get; init; } = "";

    public string ClientAddress { get; init; } = "";

    public long CreatedAt { get; init; }

    public long? HandledAt { get; init; }

    /// <summary>Who handled it: a staff member's name, or "admin command".</summary>
    public string? HandledBy { get; init; }

    /// <summary>How: <see cref="PasswordResetStore.ONE_TIME_PASSWORD"/> or <see cref="PasswordResetStore.CLOSED"/>.</summary>
    public string? Outcome { get; init; }
}

public sealed class PasswordResetStore(Database database, TimeProvider time)
{
    /// <summary>A one-time password was set for the account.</summary>
    public const string ONE_TIME_PASSWORD = "password";

    /// <summary>Handled without a change to the account (answered another way, or not the account's owner).</summary>
    public const string CLOSED = "closed";

    public async Task<long> AddAsync(string username, string email, long? userId, string clientAddress)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        return await database.ExecuteScalarAsync<long>(
            """
            INSERT INTO password_resets (username, email, user_id, client_address, created_at)
            VALUES (@username, @email, @userId, @clientAddress, @now) RETURNING id
            """,
            new { username, email, userId, clientAddress, now });
    }

    public async Task<IReadOnlyList<PasswordResetRow>> ListAsync(bool includeHandled)
    {
        var rows = await database.ReadAsync(connection => connection.QueryAsync<PasswordResetRow>(
            """
            SELECT password_resets.id, password_resets.username, password_resets.email, password_resets.user_id,
                   COALESCE(users.email, '') AS account_email, password_resets.client_address,
                   password_resets.created_at, password_resets.handled_at, password_resets.handled_by, password_resets.outcome
            FROM password_resets LEFT JOIN users ON users.id = password_resets.user_id
            WHERE @includeHandled = 1 OR password_resets.handled_at IS NULL
            ORDER BY password_resets.id
            """,
            new { includeHandled = includeHandled ? 1 : 0 }));
        return rows.AsList();
    }

    public Task<PasswordResetRow?> OpenAsync(long id) =>
        database.ReadAsync(connection => connection.QuerySingleOrDefaultAsync<PasswordResetRow>(
            "SELECT id, username, email, user_id, client_address, created_at FROM password_resets WHERE id = @id AND handled_at IS NULL", new { id }));

    /// <summary>Marks an open request handled, by whom and how; false when it is not open.</summary>
    public async Task<bool> MarkHandledAsync(long id, string handledBy, string outcome)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var changed = await database.ExecuteAsync(
            "UPDATE password_resets SET handled_at = @now, handled_by = @handledBy, outcome = @outcome WHERE id = @id AND handled_at IS NULL",
            new { id, now, handledBy, outcome });
        return changed > 0;
    }
}
