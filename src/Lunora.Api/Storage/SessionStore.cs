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
    /// <summary>Each session with its user.</summary>
    internal const string SESSION_USERS = "FROM sessions JOIN users ON users.id = sessions.user_id";

    /// <summary>
    /// On PostgreSQL lookups that come meanwhile share one query. SQLite answers one in microseconds on a reader
    /// of its own, beside the others, so there every lookup runs its own at once: sharing would only add the wait.
    /// </summary>
    private readonly SessionLookups? lookups = database.Kind == DatabaseKind.Postgres ? new(database) : null;

    public async Task StartAsync(long userId, string tokenHash)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        await database.ExecuteAsync(
            """
            INSERT INTO sessions (user_id, token_hash, created_at) VALUES (@userId, @tokenHash, @now)
            ON CONFLICT (user_id) DO UPDATE SET token_hash = excluded.token_hash, created_at = excluded.created_at
            """,
            new { userId, tokenHash, now });
    }

    public Task<SessionUser?> FindAsync(string tokenHash) =>
        lookups?.FindAsync(tokenHash)
        ?? database.ReadAsync(connection => connection.QuerySingleOrDefaultAsync<SessionUser>(
            $"SELECT users.id AS user_id, users.is_active {SESSION_USERS} WHERE sessions.token_hash = @tokenHash", new { tokenHash }));

    public Task EndAsync(long userId) => database.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId", new { userId });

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

    public ValueTask DisposeAsync() => lookups?.DisposeAsync() ?? ValueTask.CompletedTask;
}
