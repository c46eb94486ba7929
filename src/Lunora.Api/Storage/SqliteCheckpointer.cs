using Microsoft.Data.Sqlite;

namespace Lunora.Api.Storage;

/// <summary>
/// Copies committed pages from the write-ahead log back into the SQLite file on a connection of its own,
/// beside the writer rather than inside its commits (where SQLite would do it), so the writer never waits for
/// it. Each commit asks for a pass; asks that come while one runs are answered by the next. A short log also
/// keeps readers quick: the longer it is, the longer each page look-up in it takes.
/// </summary>
internal sealed class SqliteCheckpointer : IAsyncDisposable
{
    private readonly Func<SqliteConnection> open;
    private readonly SemaphoreSlim asked = new(0, 1);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public SqliteCheckpointer(Func<SqliteConnection> open)
    {
        this.open = open;
        loop = Task.Run(RunAsync);
    }

    public void Ask()
    {
        if (asked.CurrentCount == 0)
        {
            try
            {
                asked.Release();
            }
            catch (SemaphoreFullException)
            {
                // Asked already by another commit.
            }
        }
    }

    private async Task RunAsync()
    {
        SqliteConnection? connection = null;
        try
        {
            while (true)
            {
                await asked.WaitAsync(stop.Token);
                try
                {
                    connection ??= open();
                    using var checkpoint = connection.CreateCommand();
                    // PASSIVE: copies what it can without waiting for the writer or for readers.
                    checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    checkpoint.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // Pages left in the log stay readable there; the next pass copies them.
                    connection?.Dispose();
                    connection = null;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Closing: the last connection to close copies the rest.
        }
        finally
        {
            connection?.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await loop;
        stop.Dispose();
        asked.Dispose();
    }
}
