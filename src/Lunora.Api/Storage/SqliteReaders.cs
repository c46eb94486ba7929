using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Lunora.Api.Storage;

/// <summary>
/// Open SQLite connections for reading, each set up once and used again and again: in WAL mode readers do
/// not wait for the writer, so each request that reads takes one of its own. A few more than the machine
/// has cores stay open between bursts; the rest are closed when handed back.
/// </summary>
internal sealed class SqliteReaders(Func<SqliteConnection> open) : IDisposable
{
    private static readonly int KEPT = Environment.ProcessorCount * 2;

    private readonly ConcurrentBag<SqliteConnection> idle = [];
    private bool disposed;

    public async Task<T> ReadAsync<T>(Func<SqliteConnection, Task<T>> work)
    {
        var connection = idle.TryTake(out var kept) ? kept : open();
        try
        {
            return await work(connection);
        }
        finally
        {
            if (disposed || idle.Count >= KEPT) connection.Dispose();
            else idle.Add(connection);
        }
    }

    public void Dispose()
    {
        disposed = true;
        while (idle.TryTake(out var connection)) connection.Dispose();
    }
}
