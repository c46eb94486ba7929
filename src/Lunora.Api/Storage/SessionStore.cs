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
public sealed class SessionStore(Database database, TimeProvider time) : IAsyncDisposable
{
    private readonly SessionLookups lookups = new(database);

    public async Task StartAsync(long userId, string tokenHash)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        await database.WriteAsync((connection, transaction) => connection.ExecuteAsync(
            """
            INSERT INTO sessions (user_id, token_hash, created_at) VALUES (@userId, @tokenHash, @now)
            ON CONFLICT (user_id) DO UPDATE SET token_hash = excluded.token_hash, created_at = excluded.created_at
            """,
            new { userId, tokenHash, now },
            transaction));
    }

    public Task<SessionUser?> FindAsync(string tokenHash) => lookups.FindAsync(tokenHash);

    public Task EndAsync(long userId) =>
        database.WriteAsync((connection, transaction) =>
            connection.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId", new { userId }, transaction));

    /// <summary>Records a login nonce; false when it was used before and has not expired.</summary>
    public async Task<bool> TryUseNonceAsync(string nonce, long expiresAt)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var inserted = await database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync("DELETE FROM login_nonces WHERE expires_at < @now", new { now }, transaction);
            return await connection.ExecuteAsync(
                "INSERT INTO login_nonces (nonce, expires_at) VALUES (@nonce, @expiresAt) ON CONFLICT (nonce) DO NOTHING",
                new { nonce, expiresAt },
                transaction);
        });
        return inserted == 1;
    }

    public ValueTask DisposeAsync() => lookups.DisposeAsync();
}
