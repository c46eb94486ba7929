namespace Lunora.Api.Storage;

/// <summary>
/// The users of session tokens looked up before, so a request need not ask the database again. It is only used
/// while its watcher listens (<see cref="SessionNotices"/> on PostgreSQL, <see cref="SessionChanges"/> on SQLite),
/// because only then does it hear of every session that ends.
/// A lookup that was on its way while a session ended may have read the session as it was before, so it is
/// remembered only when no notice came between its start and its answer.
/// </summary>
internal sealed class SessionCache
{
    /// <summary>
    /// Past this many tokens the cache starts over, so its memory stays bounded however many users sign in. Only
    /// tokens found are remembered: made-up ones always ask the database.
    /// </summary>
    internal const int MAX_TOKENS = 100_000;

    private readonly Lock gate = new();
    private readonly Dictionary<string, SessionUser> byToken = new(StringComparer.Ordinal);
    private readonly Dictionary<long, List<string>> tokensOfUser = [];
    private bool listening;
    private long notices;

    /// <summary>Taken before a lookup starts and handed to <see cref="Remember"/> with its answer.</summary>
    public long Notices
    {
        get
        {
            lock (gate) return notices;
        }
    }

    public SessionUser? Find(string tokenHash)
    {
        lock (gate) return listening ? byToken.GetValueOrDefault(tokenHash) : null;
    }

    /// <summary>Keeps what a lookup found, unless a notice came since it started (<paramref name="noticesBefore"/>).</summary>
    public void Remember(string tokenHash, SessionUser user, long noticesBefore)
    {
        lock (gate)
        {
            if (!listening || notices != noticesBefore) return;
            if (byToken.Count >= MAX_TOKENS) Clear();
            if (!byToken.TryAdd(tokenHash, user)) return;
            if (!tokensOfUser.TryGetValue(user.UserId, out var tokens)) tokensOfUser[user.UserId] = tokens = [];
            tokens.Add(tokenHash);
        }
    }

    /// <summary>A session of this user ended, or whether the user may sign in changed.</summary>
    public void Forget(long userId)
    {
        lock (gate)
        {
            notices++;
            if (!tokensOfUser.Remove(userId, out var tokens)) return;
            foreach (var token in tokens) byToken.Remove(token);
        }
    }

    /// <summary>Notices are heard from now on; nothing remembered before can have missed one.</summary>
    public void StartListening() => SetListening(true);

    /// <summary>Notices may be missed from now on: forget everything and remember nothing until listening again.</summary>
    public void StopListening() => SetListening(false);

    private void SetListening(bool on)
    {
        lock (gate)
        {
            notices++;
            listening = on;
            Clear();
        }
    }

    private void Clear()
    {
        byToken.Clear();
        tokensOfUser.Clear();
    }
}
