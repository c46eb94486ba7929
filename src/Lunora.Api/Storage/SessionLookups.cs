using System.Threading.Channels;
using Dapper;

namespace Lunora.Api.Storage;

/// <summary>
/// Finds the users of session tokens on PostgreSQL, where every query is a round trip to the database server,
/// answering every request that waits meanwhile with one query: while a query runs, new lookups queue; the
/// next query takes all of them. A lookup only ever joins a query that starts after it arrived, so it sees
/// every logout and every newer login committed before then, on any server sharing the database, exactly as a
/// query of its own would.
/// </summary>
internal sealed class SessionLookups : IAsyncDisposable
{
    /// <summary>At most this many tokens go into one query.</summary>
    private const int MAX_BATCH = 500;

    private sealed record Lookup(string TokenHash, TaskCompletionSource<SessionUser?> Done);

    private sealed class Row
    {
        public string TokenHash { get; init; } = "";

        public long UserId { get; init; }

        public long IsActive { get; init; }
    }

    /// <summary>The tokens go as one array, so the statement stays one prepared text.</summary>
    private const string SQL = $"""
        SELECT sessions.token_hash, users.id AS user_id, users.is_active
        {SessionStore.SESSION_USERS}
        WHERE sessions.token_hash = ANY(@hashes)
        """;

    private readonly Database database;
    private readonly Channel<Lookup> queue = Channel.CreateUnbounded<Lookup>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task running;

    public SessionLookups(Database database)
    {
        this.database = database;
        running = Task.Run(RunAsync);
    }

    public Task<SessionUser?> FindAsync(string tokenHash)
    {
        var lookup = new Lookup(tokenHash, new TaskCompletionSource<SessionUser?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!queue.Writer.TryWrite(lookup)) throw new ObjectDisposedException(nameof(SessionLookups), "The server is stopping.");
        return lookup.Done.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Lookup>(MAX_BATCH);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MAX_BATCH && queue.Reader.TryRead(out var lookup)) batch.Add(lookup);
            try
            {
                var hashes = batch.Select(lookup => lookup.TokenHash).Distinct().ToArray();
                var rows = await database.ReadAsync(connection => connection.QueryAsync<Row>(SQL, new { hashes }));
                var found = rows.ToDictionary(row => row.TokenHash, row => new SessionUser { UserId = row.UserId, IsActive = row.IsActive });
                foreach (var lookup in batch) lookup.Done.TrySetResult(found.GetValueOrDefault(lookup.TokenHash));
            }
            catch (Exception error)
            {
                // The query failed for all of them alike; the next batch tries afresh.
                foreach (var lookup in batch) lookup.Done.TrySetException(error);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Lookups already queued are still answered.
        queue.Writer.TryComplete();
        await running;
    }
}
