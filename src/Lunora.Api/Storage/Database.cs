using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lunora.Api.Storage;

public enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Where the records live: a SQLite file (WAL, busy timeout) or a PostgreSQL database. The stores
/// write the same SQL for both; only the schema scripts differ.
/// </summary>
public sealed class Database : IAsyncDisposable, IDisposable
{
    public const int DEFAULT_POSTGRES_POOL = 20;

    private readonly SemaphoreSlim writeTurn = new(1, 1);

    private readonly string? sqliteConnectionString;
    private readonly NpgsqlDataSource? postgres;

    static Database()
    {
        // Columns are snake_case, row properties PascalCase.
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private Database(DatabaseKind kind, string description, string? sqliteConnectionString, NpgsqlDataSource? postgres)
    {
        Kind = kind;
        Description = description;
        this.sqliteConnectionString = sqliteConnectionString;
        this.postgres = postgres;
    }

    public DatabaseKind Kind { get; }

    /// <summary>Where the data is, for log lines; never carries a password.</summary>
    public string Description { get; }

    public static Database FromSettings(ApiSettings settings) =>
        settings.UsesPostgres
            ? Postgres(settings.PostgresConnectionString)
            : Sqlite(settings.ResolveDatabasePath());

    public static Database Sqlite(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            // Patient records and password hashes: only the owner may look in.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(DatabaseKind.Sqlite, "SQLite file " + path, builder.ToString(), null);
    }

    public static Database Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Npgsql's own default of 100 connections is the server's whole default allowance: past it requests
        // would fail with "too many clients" instead of waiting their turn for a pooled connection.
        if (!SetsPoolSize(connectionString)) builder.MaxPoolSize = DEFAULT_POSTGRES_POOL;
        var description = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        return new Database(DatabaseKind.Postgres, description, null, NpgsqlDataSource.Create(builder.ConnectionString));
    }

    private static bool SetsPoolSize(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.Keys.Cast<string>().Any(key => key.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant() is "maxpoolsize" or "maximumpoolsize");
    }

    /// <summary>
    /// A connection for writing. SQLite takes one writer at a time; here writers of this server wait their
    /// turn in order instead of retrying against the file lock, whose back-off sleeps made the slowest
    /// requests many times slower. Another process (an admin command) still waits on the busy timeout.
    /// </summary>
    public async Task<DbConnection> OpenForWriteAsync()
    {
        if (Kind != DatabaseKind.Sqlite) return await OpenAsync();
        await writeTurn.WaitAsync();
        try
        {
            var connection = await OpenAsync();
            var released = 0;
            connection.Disposed += (_, _) =>
            {
                if (Interlocked.Exchange(ref released, 1) == 0) writeTurn.Release();
            };
            return connection;
        }
        catch
        {
            writeTurn.Release();
            throw;
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(cancel);

        var connection = new SqliteConnection(sqliteConnectionString);
        await connection.OpenAsync(cancel);
        // Writers wait for each other instead of failing; foreign keys hold; WAL makes NORMAL sync safe.
        await connection.ExecuteAsync("PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;");
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction (on SQLite taking the write lock at once).</summary>
    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        await using var connection = await OpenForWriteAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var result = await work(connection, transaction);
        await transaction.CommitAsync();
        return result;
    }

    /// <summary>True when a write failed on a unique index.</summary>
    public static bool IsUniqueViolation(DbException error) => error switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode == 19 && sqlite.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException pg => pg.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        if (postgres != null) await postgres.DisposeAsync();
        else SqliteConnection.ClearPool(new SqliteConnection(sqliteConnectionString));
    }

    public void Dispose()
    {
        if (postgres != null) postgres.Dispose();
        else SqliteConnection.ClearPool(new SqliteConnection(sqliteConnectionString));
    }
}
