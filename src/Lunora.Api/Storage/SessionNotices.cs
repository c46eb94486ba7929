using System.Globalization;
using Npgsql;

namespace Lunora.Api.Storage;

/// <summary>
/// Listens on PostgreSQL for the sessions that end, on this server or any other sharing the database (the
/// triggers of "0003_session_notices.postgres.sql" send them at commit), and tells the <see cref="SessionCache"/>.
/// A connection that fails, or stops answering its keep-alive, turns the cache off until listening again.
/// </summary>
internal sealed class SessionNotices : IAsyncDisposable
{
    public const string CHANNEL = "lunora_sessions";

    /// <summary>The listener's name in the database's list of its sessions (pg_stat_activity).</summary>
    public const string APPLICATION_NAME = "lunora session notices";

    /// <summary>How long the connection may stay quiet before it is asked whether it is still there.</summary>
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan FirstRetryWait = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan LongestRetryWait = TimeSpan.FromSeconds(30);

    private readonly Database database;
    private readonly SessionCache cache;
    private readonly ILogger? log;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task running;

    public SessionNotices(Database database, SessionCache cache, ILogger? log)
    {
        this.database = database;
        this.cache = cache;
        this.log = log;
        running = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        var retryWait = FirstRetryWait;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = await StartListeningAsync();
                retryWait = FirstRetryWait;
                await KeepListeningAsync(connection);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                cache.StopListening();
                if (stopping.IsCancellationRequested) return;
                log?.LogWarning("Session notices stopped ({Reason}); every request asks the database until they are back.", error.Message);
                try
                {
                    await Task.Delay(retryWait, stopping.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                retryWait = TimeSpan.FromTicks(Math.Min(retryWait.Ticks * 2, LongestRetryWait.Ticks));
            }
        }
    }

    /// <summary>Opens the listener's connection and listens; the cache is used from then on.</summary>
    private async Task<NpgsqlConnection> StartListeningAsync()
    {
        var connection = await database.OpenPostgresListenerAsync(APPLICATION_NAME, stopping.Token);
        try
        {
            connection.Notification += (_, notice) => Heard(notice.Payload);
            await using (var listen = new NpgsqlCommand("LISTEN " + CHANNEL, connection)) await listen.ExecuteNonQueryAsync(stopping.Token);
            cache.StartListening();
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>Waits for notices until the connection fails; a quiet connection is asked whether it is still there.</summary>
    private async Task KeepListeningAsync(NpgsqlConnection connection)
    {
        while (true)
        {
            if (await connection.WaitAsync(KeepAlive, stopping.Token)) continue;
            await using var ping = new NpgsqlCommand("SELECT 1", connection);
            await ping.ExecuteScalarAsync(stopping.Token);
        }
    }

    private void Heard(string payload)
    {
        if (long.TryParse(payload, NumberStyles.None, CultureInfo.InvariantCulture, out var userId))
        {
            cache.Forget(userId);
            return;
        }

        // Not a user id: whatever it meant, nothing remembered may still be right.
        log?.LogWarning("A session notice did not name a user ({Payload}); forgetting every session.", payload);
        cache.StopListening();
        cache.StartListening();
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        await running;
        cache.StopListening();
        stopping.Dispose();
    }
}
