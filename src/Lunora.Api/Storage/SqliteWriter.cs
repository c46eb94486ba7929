using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lunora.Api.Storage;

/// <summary>
/// The one writer of a SQLite file. Writes queue up while the previous transaction commits; the writer then
/// runs all of them, one after another, in a single transaction on its own long-lived connection (group
/// commit), each undone alone when it fails: a single statement by SQLite itself, other work in a savepoint of
/// its own. Every caller hears back only after the commit, so an answer of success means the write is
/// committed. The writer has a thread of its own: SQLite works synchronously, and a thread that only writes
/// keeps its pages in its cache.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>At most this many writes share one transaction, so one commit never holds the lock for long.</summary>
    private const int MAX_BATCH = 1000;

    /// <summary>
    /// A log this long (128 MiB of 4 KiB pages) is copied back in full before the next transaction begins.
    /// SQLite starts the log over from its first frame only when a write begins with every frame copied back;
    /// under a steady stream of writes that moment never comes by itself, and every commit would append to
    /// new, uncached file pages, which costs the writer about half as much again per write.
    /// </summary>
    private const long LONG_LOG_FRAMES = 32_768;

    /// <summary>The writer waits at most this long for that copy; a slow disk only delays the start-over.</summary>
    private static readonly TimeSpan LONGEST_CATCH_UP = TimeSpan.FromSeconds(1);

    /// <summary>A queued write; it hears back once its transaction is committed (or failed).</summary>
    private abstract record Write
    {
        public TaskCompletionSource<StatementResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>One statement with its values. SQLite undoes a failing statement by itself and keeps the rest of the transaction.</summary>
    private sealed record Statement(string Sql, IReadOnlyList<StatementValue> Values) : Write;

    /// <summary>Work of any number of statements, run in a savepoint of its own.</summary>
    private sealed record Work(Func<PreparedSqliteConnection, SqliteTransaction, Task> Run) : Write;

    /// <summary>The writer's connection with its statements, each compiled once.</summary>
    private sealed class Session(PreparedSqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, SqliteStatement> statements = new(StringComparer.Ordinal);

        public PreparedSqliteConnection Connection => connection;

        public SqliteStatement Save { get; } = new(connection, "SAVEPOINT one_write");

        public SqliteStatement Release { get; } = new(connection, "RELEASE one_write");

        public SqliteStatement Undo { get; } = new(connection, "ROLLBACK TO one_write");

        /// <summary>The compiled statement for <paramref name="sql"/>; the server's writes are a few fixed texts.</summary>
        public SqliteStatement StatementFor(string sql)
        {
            if (!statements.TryGetValue(sql, out var statement))
            {
                statement = new SqliteStatement(connection, sql);
                statements.Add(sql, statement);
            }

            return statement;
        }

        /// <summary>True when SQLite has rolled back the whole transaction, as it does after some failures (a full disk, say).</summary>
        public bool TransactionLost => raw.sqlite3_get_autocommit(connection.Handle) != 0;

        public void Dispose()
        {
            foreach (var statement in statements.Values) statement.Dispose();
            Save.Dispose();
            Release.Dispose();
            Undo.Dispose();
            connection.Dispose();
        }
    }

    private readonly Func<PreparedSqliteConnection> open;
    private readonly SqliteCheckpointer checkpointer;

    /// <summary>Synchronous continuations: the only one is the writer's own wait, so a queued write wakes it at once, not through the thread pool.</summary>
    private readonly Channel<Write> queue = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });

    private readonly Thread thread;
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Session? session;
    private long catchUpAt = LONG_LOG_FRAMES;
    private long caughtUpPass;

    public SqliteWriter(Func<PreparedSqliteConnection> open, Func<SqliteConnection> openForCheckpoints)
    {
        this.open = open;
        checkpointer = new SqliteCheckpointer(openForCheckpoints);
        thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        thread.Start();
    }

    /// <summary>Queues work of any number of statements; it runs in a savepoint of its own.</summary>
    public Task EnqueueAsync(Func<PreparedSqliteConnection, SqliteTransaction, Task> work) => Enqueue(new Work(work));

    /// <summary>Queues one statement with its values.</summary>
    public Task<StatementResult> EnqueueAsync(string sql, IReadOnlyList<StatementValue> values) => Enqueue(new Statement(sql, values));

    private Task<StatementResult> Enqueue(Write write)
    {
        // Callers go on on the thread pool, never on the writer's thread.
        if (!queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteWriter), "The database is closed.");
        return write.Done.Task;
    }

    private void Run()
    {
        var batch = new List<Write>(MAX_BATCH);
        var outcomes = new List<(StatementResult Result, Exception? Failure)>(MAX_BATCH);
        try
        {
            while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                batch.Clear();
                outcomes.Clear();
                StartLogOverWhenLong();
                while (batch.Count < MAX_BATCH && queue.Reader.TryRead(out var write)) batch.Add(write);
                try
                {
                    Commit(batch, outcomes);
                }
                catch (Exception error)
                {
                    // Nothing of the batch was kept: every one of its writes failed. The next batch starts afresh.
                    foreach (var write in batch) write.Done.TrySetException(error);
                    CloseSession();
                    continue;
                }

                checkpointer.Ask();
                for (var i = 0; i < batch.Count; i++)
                {
                    if (outcomes[i].Failure is { } failure) batch[i].Done.TrySetException(failure);
                    else batch[i].Done.TrySetResult(outcomes[i].Result);
                }
            }
        }
        finally
        {
            CloseSession();
            stopped.TrySetResult();
        }
    }

    /// <summary>Once the log is long, lets a checkpoint pass copy all of it before the next transaction begins.</summary>
    private void StartLogOverWhenLong()
    {
        var pass = checkpointer.Last;
        if (pass.LogFrames < LONG_LOG_FRAMES) catchUpAt = LONG_LOG_FRAMES;
        // The pass waited for last time still counts the log from before it started over.
        if (pass.Number <= caughtUpPass || pass.LogFrames < catchUpAt) return;
        // Readers still on older frames can keep SQLite from starting over; the log then grows as long again before the next wait.
        catchUpAt = pass.LogFrames + LONG_LOG_FRAMES;
        caughtUpPass = checkpointer.CatchUp(LONGEST_CATCH_UP)?.Number ?? pass.Number;
    }

    private void Commit(List<Write> batch, List<(StatementResult, Exception?)> outcomes)
    {
        var current = session ??= new Session(open());
        using var transaction = current.Connection.BeginTransaction(deferred: false); // BEGIN IMMEDIATE
        foreach (var write in batch)
        {
            outcomes.Add(write switch
            {
                Statement statement => RunAlone(current, statement),
                Work work => RunInSavepoint(current, work, transaction),
                _ => throw new InvalidOperationException("Unknown write."),
            });
        }

        transaction.Commit();
    }

    /// <summary>Runs a single statement; its failure, undone by SQLite, is the write's own.</summary>
    private static (StatementResult, Exception?) RunAlone(Session session, Statement statement)
    {
        try
        {
            return (session.StatementFor(statement.Sql).Run(statement.Values), null);
        }
        catch (Exception) when (session.TransactionLost)
        {
            // The earlier writes of the batch went with the transaction: then the batch fails.
            throw;
        }
        catch (Exception error)
        {
            return (default, error);
        }
    }

    /// <summary>Runs work in a savepoint, undone alone when it fails.</summary>
    private static (StatementResult, Exception?) RunInSavepoint(Session session, Work work, SqliteTransaction transaction)
    {
        session.Save.Run([]);
        Exception? failure = null;
        try
        {
            // SQLite's commands finish synchronously, so the work is done when it returns.
            work.Run(session.Connection, transaction).GetAwaiter().GetResult();
        }
        catch (Exception error)
        {
            // A write SQLite rolled back with its whole transaction leaves no savepoint: then the batch fails.
            session.Undo.Run([]);
            failure = error;
        }

        session.Release.Run([]);
        return (default, failure);
    }

    private void CloseSession()
    {
        session?.Dispose();
        session = null;
    }

    public async ValueTask DisposeAsync()
    {
        // Writes already queued are still committed.
        queue.Writer.TryComplete();
        await stopped.Task;
        await checkpointer.DisposeAsync();
    }
}
