using Dapper;

namespace Lunora.Api.Storage;

/// <summary>
/// On SQLite, watches the count of ended sessions and changed users that the triggers of
/// "0012_session_changes.sqlite.sql" keep, for changes made by another process on the same file (an admin
/// command): when it moves, the <see cref="SessionCache"/> forgets every token. Changes made by this server
/// reach the cache at once through <see cref="SessionStore"/>; another process's within <see cref="Every"/>.
/// A read that fails turns the cache off until a read succeeds again.
/// </summary>
internal sealed class SessionChanges : IAsyncDisposable
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(1);

    private const string SQL = "SELECT changes FROM session_changes WHERE id = 1";

    private readonly Database database;
    private readonly SessionCache cache;
    private readonly ILogger? log;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task running;
    private long? seen;

    /// <summary>Starts with a first read; the cache serves once that has succeeded.</summary>
    public SessionChanges(Database database, SessionCache cache, ILogger? log)
    {
        this.database = database;
        this.cache = cache;
        this.log = log;
        running = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Every);
        do
        {
            await ReadAsync();
        }
        while (await WaitAsync(timer));
    }

    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stopping.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task ReadAsync()
    {
        try
        {
            var changes = await database.ReadAsync(connection => connection.ExecuteScalarAsync<long>(SQL));
            if (seen == changes) return;
            // The first read, a change, or reads back after a failure: nothing remembered before may still be right.
            cache.StopListening();
            cache.StartListening();
            seen = changes;
        }
        catch (Exception error)
        {
            cache.StopListening();
            if (stopping.IsCancellationRequested) return;
            if (seen != null) log?.LogWarning("Session changes could not be read ({Reason}); every request asks the database until they can.", error.Message);
            seen = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        await running;
        cache.StopListening();
        stopping.Dispose();
    }
}
