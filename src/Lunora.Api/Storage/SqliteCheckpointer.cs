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
    /// <summary>What a pass found: its number (counting from 1) and how many frames the log held.</summary>
    public sealed record Pass(long Number, long LogFrames);

    private readonly Func<SqliteConnection> open;
    private readonly SemaphoreSlim asked = new(0, 1);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private TaskCompletionSource<Pass> next = NewPass();
    private Pass last = new(0, 0);

    public SqliteCheckpointer(Func<SqliteConnection> open)
    {
        this.open = open;
        loop = Task.Run(RunAsync);
    }

    /// <summary>The last pass that ended.</summary>
    public Pass Last => Volatile.Read(ref last);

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

    /// <summary>
    /// Asks for a pass and waits until one that started after this call has ended, or <paramref name="longest"/>
    /// has passed (then null). Called between the writer's commits, that pass copies the whole log.
    /// </summary>
    public Pass? CatchUp(TimeSpan longest)
    {
        var pass = Volatile.Read(ref next).Task;
        Ask();
        return pass.Wait(longest) ? pass.Result : null;
    }

    private static TaskCompletionSource<Pass> NewPass() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task RunAsync()
    {
        SqliteConnection? connection = null;
        try
        {
            while (true)
            {
                await asked.WaitAsync(stop.Token);
                // A caller waiting from now on waits for the pass after this one.
                var done = Interlocked.Exchange(ref next, NewPass());
                var logFrames = last.LogFrames;
                try
                {
                    connection ??= open();
                    using var checkpoint = connection.CreateCommand();
                    // PASSIVE: copies what it can without waiting for the writer or for readers. Its row: busy, frames in the log, frames copied.
                    checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    using var result = checkpoint.ExecuteReader();
                    if (result.Read()) logFrames = result.GetInt64(1);
                }
                catch (SqliteException)
                {
                    // Pages left in the log stay readable there; the next pass copies them.
                    connection?.Dispose();
                    connection = null;
                }
                finally
                {
                    var pass = new Pass(last.Number + 1, logFrames);
                    Volatile.Write(ref last, pass);
                    done.TrySetResult(pass);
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
            next.TrySetResult(last);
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
