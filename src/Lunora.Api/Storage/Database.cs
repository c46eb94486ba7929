using System.Data.Common;
using System.Globalization;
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
/// Where the records live: a SQLite file (WAL) or a PostgreSQL database. The stores write the same SQL for
/// both; only the schema scripts differ. Stores read with <see cref="ReadAsync{T}"/> and write with
/// <see cref="ExecuteAsync"/> (one statement) or <see cref="WriteAsync{T}"/> (any number, as one transaction): on
/// SQLite every write goes to the one <see cref="SqliteWriter"/>, which commits the writes queued meanwhile
/// together; on PostgreSQL single statements go to the <see cref="PostgresWriter"/>, which sends those queued
/// meanwhile as one batch, and other writes run in a transaction on a connection of the pool. SQLite
/// connections keep their statements compiled (<see cref="PreparedSqliteConnection"/>).
/// </summary>
public sealed class Database : IAsyncDisposable, IDisposable
{
    public const int DEFAULT_POSTGRES_POOL = 20;

    /// <summary>Statements each PostgreSQL connection keeps prepared: more than the server's SQL texts in use at a time.</summary>
    public const int POSTGRES_PREPARED_STATEMENTS = 64;

    private readonly string? sqliteConnectionString;
    private readonly string sqliteSynchronous;
    private readonly SqliteWriter? writer;
    private readonly SqliteReaders? readers;
    private readonly NpgsqlDataSource? postgres;
    private readonly PostgresWriter? postgresWriter;

    /// <summary>For connections held for the server's whole life, which would take a place in the pool from the requests.</summary>
    private readonly string? postgresUnpooled;

    static Database()
    {
        // Columns are snake_case, row properties PascalCase.
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private Database(DatabaseKind kind, string description, string? sqliteConnectionString, NpgsqlDataSource? postgres, string? postgresUnpooled = null,
        int postgresWriteLanes = 0, string sqliteSynchronous = ApiSettings.DEFAULT_SQLITE_SYNCHRONOUS)
    {
        this.sqliteSynchronous = sqliteSynchronous;
        Kind = kind;
        Description = description;
        this.sqliteConnectionString = sqliteConnectionString;
        this.postgres = postgres;
        this.postgresUnpooled = postgresUnpooled;
        if (postgres != null) postgresWriter = new PostgresWriter(postgres, () => OpenUnpooledAsync(null, CancellationToken.None), postgresWriteLanes);
        if (sqliteConnectionString != null)
        {
            writer = new SqliteWriter(OpenSqliteWriter, OpenSqlite);
            readers = new SqliteReaders(OpenSqlite);
        }
    }

    public DatabaseKind Kind { get; }

    /// <summary>Where the data is, for log lines; never carries a password.</summary>
    public string Description { get; }

    public static Database FromSettings(ApiSettings settings) =>
        settings.UsesPostgres
            ? Postgres(settings.PostgresConnectionString)
            : Sqlite(settings.ResolveDatabasePath(), settings.RequireSqliteSynchronous());

    /// <summary>A SQLite file, made readable by its owner only; <paramref name="synchronous"/> is the writer's PRAGMA synchronous.</summary>
    public static Database Sqlite(string path, string synchronous = ApiSettings.DEFAULT_SQLITE_SYNCHRONOUS)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            // Patient records and password hashes: only the owner may look in.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        if (!OperatingSystem.IsWindows()) PrivateSqliteFiles.Prepare(path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The server keeps its connections open itself; these are for one-off connections.
            Pooling = false,
            DefaultTimeout = 30,
        };
        return new Database(DatabaseKind.Sqlite, "SQLite file " + path, builder.ToString(), null, sqliteSynchronous: synchronous);
    }

    public static Database Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var given = GivenKeys(connectionString);
        // Npgsql's own default of 100 connections is the server's whole default allowance: past it requests
        // would fail with "too many clients" instead of waiting their turn for a pooled connection.
        if (!given.Contains("maxpoolsize") && !given.Contains("maximumpoolsize")) builder.MaxPoolSize = DEFAULT_POSTGRES_POOL;
        // The stores' statements are few and fixed: prepared once per connection, each later use skips parsing
        // and planning. Nothing sets session state, so a connection handed back needs no reset, which would
        // cost a round trip.
        if (!given.Contains("maxautoprepare")) builder.MaxAutoPrepare = POSTGRES_PREPARED_STATEMENTS;
        if (!given.Contains("noresetonclose")) builder.NoResetOnClose = true;
        var description = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        // Batches of writes hold at most all but a fifth of the pool, and leave reads a connection whenever the pool has two or more.
        var writeLanes = builder.MaxPoolSize - Math.Max(1, builder.MaxPoolSize / 5);
        var unpooled = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false }.ConnectionString;
        return new Database(DatabaseKind.Postgres, description, null, NpgsqlDataSource.Create(builder.ConnectionString), unpooled, writeLanes);
    }

    private static HashSet<string> GivenKeys(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.Keys.Cast<string>().Select(key => key.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()).ToHashSet();
    }

    /// <summary>Runs a read on a connection of its own for the time of <paramref name="work"/>.</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        if (readers != null) return await readers.ReadAsync(work);
        return await OnceMoreIfBrokenAsync(async open =>
        {
            await using var connection = await open();
            return await work(connection);
        });
    }

    /// <summary>
    /// Runs <paramref name="attempt"/> on PostgreSQL with a connection of the pool; when that connection broke under it
    /// (the database restarted since the pool last used it, say) and <paramref name="mayRunAgain"/> says nothing of it
    /// was kept, the pool's idle connections, gone the same way, are dropped, and it runs once more on a connection
    /// opened for it.
    /// </summary>
    private async Task<T> OnceMoreIfBrokenAsync<T>(Func<Func<Task<NpgsqlConnection>>, Task<T>> attempt, Func<Exception, bool>? mayRunAgain = null)
    {
        try
        {
            return await attempt(async () => await postgres!.OpenConnectionAsync());
        }
        catch (Exception error) when (PostgresFaults.IsBrokenConnection(error) && (mayRunAgain?.Invoke(error) ?? true))
        {
            postgres!.Clear();
            return await attempt(() => OpenUnpooledAsync(null, CancellationToken.None));
        }
    }

    /// <summary>
    /// Runs a write of any number of statements as one transaction and answers once it is committed; it must pass
    /// the transaction to every command. On SQLite it runs in the writer's transaction, inside a savepoint of its
    /// own; on PostgreSQL in a transaction of its own on a pooled connection. Either way what it does is kept or
    /// undone as one.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (writer != null)
        {
            T result = default!;
            await writer.EnqueueAsync(async (connection, transaction) => result = await work(connection, transaction));
            return result;
        }

        // A connection that breaks before the commit is sent takes the transaction with it; one that breaks while the
        // commit is answered may have kept it, and the work is not run twice.
        var committing = false;
        return await OnceMoreIfBrokenAsync(
            async open =>
            {
                await using var connection = await open();
                await using var transaction = await connection.BeginTransactionAsync();
                var done = await work(connection, transaction);
                committing = true;
                await transaction.CommitAsync();
                return done;
            },
            mayRunAgain: error => !committing || PostgresFaults.NeverReachedTheDatabase(error));
    }

    /// <summary>
    /// Runs one statement that returns no rows as a write and answers the rows it changed, once it is committed.
    /// <paramref name="args"/> gives the parameters as Dapper takes them (<c>new { userId }</c> for @userId), read
    /// here before the write queues. On SQLite the writer runs it from its compiled copy, and a failing statement
    /// is undone alone by SQLite; on PostgreSQL it goes in the next batch, and when PostgreSQL refuses a statement of a
    /// batch, each write of that batch runs again alone.
    /// </summary>
    public async Task<int> ExecuteAsync(string sql, object? args = null)
    {
        if (writer != null) return (await writer.EnqueueAsync(sql, StatementValue.Of(args))).Changes;
        return (await postgresWriter!.EnqueueAsync(sql, StatementValue.Of(args), answersRows: false)).Changes;
    }

    /// <summary>As <see cref="ExecuteAsync"/>, answering the first value the statement returns (RETURNING id, say); default when none.</summary>
    public async Task<T?> ExecuteScalarAsync<T>(string sql, object? args = null)
    {
        if (writer != null) return As<T>((await writer.EnqueueAsync(sql, StatementValue.Of(args))).First);
        return As<T>((await postgresWriter!.EnqueueAsync(sql, StatementValue.Of(args), answersRows: true)).First);
    }

    /// <summary>
    /// Stores a row once: runs <paramref name="insert"/> (an INSERT … ON CONFLICT DO NOTHING RETURNING id) and, when
    /// it kept nothing because the same row is stored already, committed before this answer, reads that row's id
    /// with <paramref name="find"/>.
    /// </summary>
    public async Task<long> InsertOnceAsync(string insert, string find, object args) =>
        await ExecuteScalarAsync<long?>(insert, args) ?? await ReadAsync(connection => connection.ExecuteScalarAsync<long>(find, args));

    private static T? As<T>(object? value) =>
        value is null or T ? (T?)value : (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);

    /// <inheritdoc cref="WriteAsync{T}(Func{DbConnection, DbTransaction, Task{T}})"/>
    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work) =>
        WriteAsync<bool>(async (connection, transaction) =>
        {
            await work(connection, transaction);
            return true;
        });

    /// <summary>A connection of the caller's own, for one-off work outside the stores; dispose it after use.</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default) =>
        postgres != null ? await postgres.OpenConnectionAsync(cancel) : OpenSqlite();

    /// <summary>
    /// A PostgreSQL connection outside the pool, for a listener that holds it as long as it runs, named
    /// <paramref name="purpose"/> where the database lists its sessions; dispose it after use.
    /// </summary>
    internal Task<NpgsqlConnection> OpenPostgresListenerAsync(string purpose, CancellationToken cancel) => OpenUnpooledAsync(purpose, cancel);

    /// <summary>A PostgreSQL connection of its own, outside the pool, named <paramref name="purpose"/> when given.</summary>
    private async Task<NpgsqlConnection> OpenUnpooledAsync(string? purpose, CancellationToken cancel)
    {
        var unpooled = new NpgsqlConnectionStringBuilder(postgresUnpooled ?? throw new InvalidOperationException("Only PostgreSQL has unpooled connections."));
        if (purpose != null) unpooled.ApplicationName = purpose;
        var connection = new NpgsqlConnection(unpooled.ConnectionString);
        try
        {
            await connection.OpenAsync(cancel);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A SQLite connection, set up once for its whole life: writers of other processes (an admin command) are
    /// waited for instead of failing, and foreign keys hold.
    /// </summary>
    private PreparedSqliteConnection OpenSqlite()
    {
        var connection = new PreparedSqliteConnection(sqliteConnectionString!);
        try
        {
            connection.Open();
            using var setup = connection.CreateCommand();
            setup.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;";
            setup.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The writer's connection: write-ahead logging, which lets readers go on while it writes and stays set in
    /// the file; synchronous FULL unless the settings weaken it: the log is synced at every commit, so what a
    /// caller heard was stored survives a power cut too (NORMAL syncs it only at checkpoints: a commit survives
    /// the server crashing but a power cut can lose the last ones, never leaving a damaged file); and no
    /// checkpoints inside its commits, which <see cref="SqliteCheckpointer"/> runs beside it.
    /// </summary>
    private PreparedSqliteConnection OpenSqliteWriter()
    {
        var connection = OpenSqlite();
        using var setup = connection.CreateCommand();
        // One of a fixed few words, checked when the settings were read.
        setup.CommandText = $"PRAGMA journal_mode = WAL; PRAGMA synchronous = {sqliteSynchronous}; PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -65536;";
        setup.ExecuteNonQuery();
        return connection;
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
        if (postgresWriter != null) await postgresWriter.DisposeAsync();
        if (postgres != null) await postgres.DisposeAsync();
        if (writer != null) await writer.DisposeAsync();
        readers?.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
