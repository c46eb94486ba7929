using Dapper;

namespace Lunora.Api.Storage;

/// <summary>The user a session token belongs to.</summary>
public sealed class SessionUser
{
    public long UserId { get; init; }

    public long IsActive { get; init; }

    public bool Active => IsActive != 0;
}

/// <summary>
/// Session tokens (kept only as their SHA-256) and the login nonces already used. A user has at most
/// one session: starting one replaces the earlier token.
/// </summary>
public sealed class SessionStore(Database database, TimeProvider time)
{
    public async Task StartAsync(long userId, string tokenHash)
    {
        await using var connection = await database.OpenForWriteAsync();
        await connection.ExecuteAsync(
            """
            INSERT INTO sessions (user_id, token_hash, created_at) VALUES (@userId, @tokenHash, @now)
            ON CONFLICT (user_id) DO UPDATE SET token_hash = excluded.token_hash, created_at = excluded.created_at
            """,
            new { userId, tokenHash, now = time.GetUtcNow().ToUnixTimeSeconds() });
    }

    public async Task<SessionUser?> FindAsync(string tokenHash)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<SessionUser>(
            """
            SELECT users.id AS user_id, users.is_active
            FROM sessions JOIN users ON users.id = sessions.user_id
            WHERE sessions.token_hash = @tokenHash
            """,
            new { tokenHash });
    }

    public async Task EndAsync(long userId)
    {
        await using var connection = await database.OpenForWriteAsync();
        await connection.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId", new { userId });
    }

    /// <summary>Records a login nonce; false when it was used before and has not expired.</summary>
    public async Task<bool> TryUseNonceAsync(string nonce, long expiresAt)
    {
        await using var connection = await database.OpenForWriteAsync();
        await connection.ExecuteAsync(
            "DELETE FROM login_nonces WHERE expires_at < @now", new { now = time.GetUtcNow().ToUnixTimeSeconds() });
        var inserted = await connection.ExecuteAsync(
            "INSERT INTO login_nonces (nonce, expires_at) VALUES (@nonce, @expiresAt) ON CONFLICT (nonce) DO NOTHING",
            new { nonce, expiresAt });
        return inserted == 1;
    }
}
