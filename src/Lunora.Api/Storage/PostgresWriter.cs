using System.Threading.Channels;
using Npgsql;

namespace Lunora.Api.Storage;

/// <summary>
/// Single-statement writes on PostgreSQL, sent together. Writes that queue up while the earlier ones run go
/// in one batch on one pooled connection: one round trip and one commit for all of them, where each alone
/// would cost the server a transaction and both sides a round trip. Several batches run at once, each on a
/// connection of its own, so a busy moment never waits behind one connection; the rest of the pool stays for
/// reads. Every caller hears back only after its batch is committed.
/// When PostgreSQL refuses a statement, it rolls the whole batch back; each write of it is then run alone,
/// so the refusal stays the one write's own. Batches running beside each other can take the same rows' locks in
/// opposite orders; PostgreSQL then rolls one of them back as deadlocked, and its writes too run alone, each sent
/// again while it keeps losing that way.
/// </summary>
internal sealed class PostgresWriter : IAsyncDisposable
{
    /// <summary>At most this many writes share one batch.</summary>
    private const int MAX_BATCH = 256;

    /// <summary>How often a write alone is sent when it keeps being rolled back for a lock another transaction holds.</summary>
    private const int MAX_TRIES_ALONE = 5;

    /// <summary>A queued write; <paramref name="AnswersRows"/> when its statement returns rows (RETURNING id), which the reply reads.</summary>
    private sealed record Write(string Sql, StatementValue[] Values, bool AnswersRows)
    {
        public TaskCompletionSource<StatementResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly NpgsqlDataSource source;
    private readonly Func<Task<NpgsqlConnection>> openUnpooled;
    private readonly Channel<Write> queue = Channel.CreateUnbounded<Write>();
    private readonly Task[] lanes;

    /// <summary>Sends at most <paramref name="lanes"/> batches at the same time; <paramref name="openUnpooled"/> opens a connection outside the pool.</summary>
    public PostgresWriter(NpgsqlDataSource source, Func<Task<NpgsqlConnection>> openUnpooled, int lanes)
    {
        this.source = source;
        this.openUnpooled = openUnpooled;
        this.lanes = Enumerable.Range(0, Math.Max(1, lanes)).Select(_ => Task.Run(RunLaneAsync)).ToArray();
    }

    /// <summary>
    /// Queues one statement with its values; answers once it is committed. A statement that returns rows says so
    /// (<paramref name="answersRows"/>): in a batch, only those have results to read.
    /// </summary>
    public Task<StatementResult> EnqueueAsync(string sql, StatementValue[] values, bool answersRows)
    {
        var write = new Write(sql, values, answersRows);
        if (!queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(PostgresWriter), "The database is closed.");
        return write.Done.Task;
    }

    private async Task RunLaneAsync()
    {
        var batch = new List<Write>(MAX_BATCH);
        // A write wakes one waiting lane, which takes whatever else queued meanwhile along with it.
        while (await NextAsync() is { } first)
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MAX_BATCH && queue.Reader.TryRead(out var write)) batch.Add(write);
            try
            {
                var results = await RunTogetherOnLiveConnectionAsync(batch);
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
            catch (PostgresException error) when (batch.Count > 1 || LostToAnother(error))
            {
                // The server refused one of them, or lost them to another batch, and kept none: each runs again alone, to its own outcome.
                foreach (var write in batch) await RunAloneAsync(write);
            }
            catch (Exception error)
            {
                // A batch cut off on its way may or may not have been committed; sent again it could be stored twice.
                foreach (var write in batch) write.Done.TrySetException(error);
            }
        }
    }

    /// <summary>The next queued write, or null once the queue is closed and empty.</summary>
    private async Task<Write?> NextAsync()
    {
        try
        {
            return await queue.Reader.ReadAsync();
        }
        catch (ChannelClosedException)
        {
            return null;
        }
    }

    private async Task RunAloneAsync(Write write)
    {
        for (var tries = 1; ; tries++)
        {
            try
            {
                write.Done.TrySetResult((await RunTogetherOnLiveConnectionAsync([write]))[0]);
                return;
            }
            catch (PostgresException error) when (LostToAnother(error) && tries < MAX_TRIES_ALONE)
            {
                // Rolled back for a lock another transaction held: nothing of it was kept, so it is sent again.
            }
            catch (Exception error)
            {
                write.Done.TrySetException(error);
                return;
            }
        }
    }

    /// <summary>Rolled back only because of a transaction beside it (a deadlock, a serialization failure); sent again it can go through.</summary>
    private static bool LostToAnother(PostgresException error) =>
        error.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure;

    /// <summary>
    /// As <see cref="RunTogetherAsync"/>; a batch that never reached the database (whose session the database had
    /// ended since the pool last used the connection, as at a restart) goes once more on a new connection, the pool's
    /// idle ones dropped as gone the same way; it goes on a connection opened for it. A connection cut while the answer
    /// comes is another matter: the batch may have been committed.
    /// </summary>
    private async Task<StatementResult[]> RunTogetherOnLiveConnectionAsync(List<Write> writes)
    {
        try
        {
            return await RunTogetherAsync(writes, await source.OpenConnectionAsync());
        }
        catch (NpgsqlException error) when (PostgresFaults.NeverReachedTheDatabase(error))
        {
            source.Clear();
            return await RunTogetherAsync(writes, await openUnpooled());
        }
    }

    /// <summary>Sends the writes as one batch on <paramref name="connection"/> (disposed after), which PostgreSQL runs as one transaction, and reads what each did.</summary>
    private static async Task<StatementResult[]> RunTogetherAsync(List<Write> writes, NpgsqlConnection connection)
    {
        await using var _ = connection;
        await using var batch = new NpgsqlBatch(connection);
        foreach (var write in writes)
        {
            var command = new NpgsqlBatchCommand(write.Sql);
            foreach (var value in write.Values) command.Parameters.Add(new NpgsqlParameter(value.Name, value.Value ?? DBNull.Value));
            batch.BatchCommands.Add(command);
        }

        // The reader passes over statements without rows: the results belong, in order, to the writes that answer rows.
        var firsts = new object?[writes.Count];
        await using (var reader = await batch.ExecuteReaderAsync())
        {
            var next = -1;
            do
            {
                if (reader.FieldCount == 0) continue;
                next = writes.FindIndex(next + 1, write => write.AnswersRows);
                if (next < 0) throw new InvalidOperationException("A statement queued as answering no rows returned rows.");
                if (await reader.ReadAsync() && !await reader.IsDBNullAsync(0)) firsts[next] = reader.GetValue(0);
            }
            while (await reader.NextResultAsync());
        }

        var results = new StatementResult[writes.Count];
        for (var i = 0; i < writes.Count; i++) results[i] = new StatementResult(Math.Max(0, batch.BatchCommands[i].RecordsAffected), firsts[i]);
        return results;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(lanes);
    }
}
