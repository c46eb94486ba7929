using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Lunora.Api.Load;

/// <summary>
/// The least a server that answers only once a write is on disk must do: each body appended to a one-table SQLite
/// file in write-ahead logging with the same synchronous setting as Lunora's, by one writer that commits whatever
/// queued meanwhile in one transaction, each caller answered after that commit. Nothing is parsed or checked.
/// </summary>
public sealed class SqliteFloor : IDisposable
{
    private readonly Channel<(byte[] Body, TaskCompletionSource Done)> queue = Channel.CreateUnbounded<(byte[], TaskCompletionSource)>();
    private readonly Thread thread;
    private readonly string folder = Directory.CreateTempSubdirectory("lunora-floor-").FullName;
    private readonly SqliteConnection connection;

    public SqliteFloor(string synchronous)
    {
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "floor.db"), Pooling = false }.ToString());
        connection.Open();
        using var setup = connection.CreateCommand();
        setup.CommandText = $"PRAGMA journal_mode = WAL; PRAGMA synchronous = {synchronous}; CREATE TABLE bodies (id INTEGER PRIMARY KEY, body BLOB NOT NULL);";
        setup.ExecuteNonQuery();
        thread = new Thread(Run) { IsBackground = true, Name = "SQLite floor writer" };
        thread.Start();
    }

    /// <summary>Answers once the body is committed.</summary>
    public Task AppendAsync(byte[] body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite((body, done))) throw new ObjectDisposedException(nameof(SqliteFloor));
        return done.Task;
    }

    private void Run()
    {
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO bodies (body) VALUES ($body)";
        var parameter = insert.Parameters.Add("$body", SqliteType.Blob);
        var batch = new List<(byte[] Body, TaskCompletionSource Done)>();
        while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < 1000 && queue.Reader.TryRead(out var write)) batch.Add(write);
            using (var transaction = connection.BeginTransaction())
            {
                insert.Transaction = transaction;
                foreach (var (body, _) in batch)
                {
                    parameter.Value = body;
                    insert.ExecuteNonQuery();
                }

                transaction.Commit();
            }

            foreach (var (_, done) in batch) done.TrySetResult();
        }
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        thread.Join();
        connection.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
