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
public sealed class SessionStore : IAsyncDisposable
{
    /// <summary>Each session with its user.</summary>
    internal const string SESSION_USERS = "FROM sessions JOIN users ON users.id = sessions.user_id";

    private readonly Database database;
    private readonly TimeProvider time;
    private readonly ILogger<SessionStore>? log;

    /// <summary>
    /// On PostgreSQL lookups that come meanwhile share one query. SQLite answers one in microseconds on a reader
    /// of its own, beside the others, so there every lookup runs its own at once: sharing would only add the wait.
    /// </summary>
    private readonly SessionLookups? lookups;

    /// <summary>
    /// A token's user, once looked up, is remembered until a session ends or a user changes: on PostgreSQL the
    /// database tells of those on any server (<see cref="SessionNotices"/>); on SQLite, which one server serves,
    /// this server forgets at once what it changes itself, and what an admin command changed in the file within a
    /// second (<see cref="SessionChanges"/>). The watcher starts with the first lookup, so the admin commands,
    /// which look up none, never start one.
    /// </summary>
    private readonly SessionCache cache;

    private readonly Lock startingWatch = new();
    private IAsyncDisposable? watch;

    public SessionStore(Database database, TimeProvider time, ILogger<SessionStore>? log = null)
    {
        this.database = database;
        this.time = time;
        this.log = log;
        cache = new SessionCache();
        if (database.Kind == DatabaseKind.Postgres) lookups = new SessionLookups(database);
    }

    public async Task StartAsync(long userId, string tokenHash)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        await database.ExecuteAsync(
            """
            INSERT INTO sessions (user_id, token_hash, created_at) VALUES (@userId, @tokenHash, @now)
            ON CONFLICT (user_id) DO UPDATE SET token_hash = excluded.token_hash, created_at = excluded.created_at
            """,
            new { userId, tokenHash, now });
        // This server stops taking the earlier token now; the others as soon as the database's notice reaches them.
        cache.Forget(userId);
    }

    public async Task<SessionUser?> FindAsync(string tokenHash)
    {
        if (watch == null)
        {
            lock (startingWatch)
            {
                watch ??= lookups != null ? new SessionNotices(database, cache, log) : (IAsyncDisposable)new SessionChanges(database, cache, log);
            }
        }

        if (cache.Find(tokenHash) is { } known) return known;
        var noticesBefore = cache.Notices;
        var user = lookups != null
            ? await lookups.FindAsync(tokenHash)
            : await database.ReadAsync(connection => connection.QuerySingleOrDefaultAsync<SessionUser>(
                $"SELECT users.id AS user_id, users.is_active {SESSION_USERS} WHERE sessions.token_hash = @tokenHash", new { tokenHash }));
        if (user != null) cache.Remember(tokenHash, user, noticesBefore);
        return user;
    }

    /// <summary>After a change to whether the user may sign in, made here: this server goes by it at once, the others on the database's notice.</summary>
    public void UserChanged(long userId) => cache.Forget(userId);

    public async Task EndAsync(long userId)
    {
        await database.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId", new { userId });
        cache.Forget(userId);
    }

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

    public async ValueTask DisposeAsync()
    {
        if (watch != null) await watch.DisposeAsync();
        if (lookups != null) await lookups.DisposeAsync();
    }
}
