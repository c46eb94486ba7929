using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Lunora.Api.Storage;

/// <summary>
/// The one writer of a SQLite file. Writes queue up while the previous transaction commits; the writer then
/// runs all of them, one after another, in a single transaction on its own long-lived connection (group
/// commit), each in a savepoint of its own so that a write that fails is undone alone. Every caller hears
/// back only after the commit, so an answer of success means the write is committed. The writer has a thread
/// of its own: SQLite works synchronously, and a thread that only writes keeps its pages in its cache.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>At most this many writes share one transaction, so one commit never holds the lock for long.</summary>
    private const int MAX_BATCH = 1000;

    private sealed record Write(Func<DbConnection, DbTransaction, Task> Work, TaskCompletionSource Done);

    /// <summary>The writer's connection with its savepoint statements, prepared once.</summary>
    private sealed class Session(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection => connection;

        public SqliteCommand Save { get; } = Prepared(connection, "SAVEPOINT one_write");

        public SqliteCommand Release { get; } = Prepared(connection, "RELEASE one_write");

        public SqliteCommand Undo { get; } = Prepared(connection, "ROLLBACK TO one_write");

        private static SqliteCommand Prepared(SqliteConnection connection, string sql)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            return command;
        }

        public void Run(SqliteCommand command, SqliteTransaction transaction)
        {
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }

        public void Dispose()
        {
            Save.Dispose();
            Release.Dispose();
            Undo.Dispose();
            connection.Dispose();
        }
    }

    private readonly Func<SqliteConnection> open;
    private readonly SqliteCheckpointer checkpointer;
    private readonly Channel<Write> queue = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread thread;
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Session? session;

    public SqliteWriter(Func<SqliteConnection> open, Func<SqliteConnection> openForCheckpoints)
    {
        this.open = open;
        checkpointer = new SqliteCheckpointer(openForCheckpoints);
        thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        thread.Start();
    }

    public Task EnqueueAsync(Func<DbConnection, DbTransaction, Task> work)
    {
        // Callers go on on the thread pool, never on the writer's thread.
        var write = new Write(work, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteWriter), "The database is closed.");
        return write.Done.Task;
    }

    private void Run()
    {
        var batch = new List<Write>(MAX_BATCH);
        var failures = new List<Exception?>(MAX_BATCH);
        try
        {
            while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                batch.Clear();
                failures.Clear();
                while (batch.Count < MAX_BATCH && queue.Reader.TryRead(out var write)) batch.Add(write);
                try
                {
                    Commit(batch, failures);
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
                    if (failures[i] is { } failure) batch[i].Done.TrySetException(failure);
                    else batch[i].Done.TrySetResult();
                }
            }
        }
        finally
        {
            CloseSession();
            stopped.TrySetResult();
        }
    }

    private void Commit(List<Write> batch, List<Exception?> failures)
    {
        session ??= new Session(open());
        using var transaction = session.Connection.BeginTransaction(deferred: false); // BEGIN IMMEDIATE
        foreach (var write in batch)
        {
            session.Run(session.Save, transaction);
            try
            {
                // SQLite's commands finish synchronously, so the work is done when it returns.
                write.Work(session.Connection, transaction).GetAwaiter().GetResult();
                failures.Add(null);
            }
            catch (Exception error)
            {
                // A write SQLite rolled back with its whole transaction leaves no savepoint: then the batch fails.
                session.Run(session.Undo, transaction);
                failures.Add(error);
            }

            session.Run(session.Release, transaction);
        }

        transaction.Commit();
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
