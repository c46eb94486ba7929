using Npgsql;

namespace Lunora.Api.Testing;

/// <summary>
/// A fresh, empty place for a server's records: a SQLite file in a temporary folder, or a new database in
/// the PostgreSQL cluster named by LUNORA_TEST_POSTGRES (test.sh starts one when it can). Removed on dispose.
/// </summary>
public sealed class ScratchDatabase : IAsyncDisposable
{
    public const string POSTGRES_VARIABLE = "LUNORA_TEST_POSTGRES";

    private readonly string? folder;
    private readonly string? postgresName;

    private ScratchDatabase(IReadOnlyDictionary<string, string?> settings, string? folder, string? postgresName)
    {
        Settings = settings;
        this.folder = folder;
        this.postgresName = postgresName;
    }

    public enum Kind
    {
        Sqlite,
        Postgres,
    }

    /// <summary>The settings that point a server at this database.</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; }

    /// <summary>The connection string of the PostgreSQL cluster to make databases in; null when there is none.</summary>
    public static string? PostgresCluster => Environment.GetEnvironmentVariable(POSTGRES_VARIABLE) is { Length: > 0 } value ? value : null;

    public static IReadOnlyList<Kind> Available => PostgresCluster == null ? [Kind.Sqlite] : [Kind.Sqlite, Kind.Postgres];

    public static async Task<ScratchDatabase> CreateAsync(Kind kind)
    {
        if (kind == Kind.Sqlite)
        {
            var folder = Directory.CreateTempSubdirectory("lunora-api-test-").FullName;
            var settings = new Dictionary<string, string?>
            {
                ["Lunora:DatabasePath"] = Path.Combine(folder, "lunora.db"),
                ["Lunora:PostgresConnectionString"] = "",
            };
            return new ScratchDatabase(settings, folder, null);
        }

        var cluster = PostgresCluster ?? throw new InvalidOperationException($"No PostgreSQL cluster: {POSTGRES_VARIABLE} is not set.");
        var name = "lunora_test_" + Guid.NewGuid().ToString("N")[..12];
        await AdministerAsync($"CREATE DATABASE {name}");
        var connectionString = new NpgsqlConnectionStringBuilder(cluster) { Database = name }.ConnectionString;
        return new ScratchDatabase(new Dictionary<string, string?> { ["Lunora:PostgresConnectionString"] = connectionString }, null, name);
    }

    public async ValueTask DisposeAsync()
    {
        if (folder != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }

        if (postgresName != null)
        {
            NpgsqlConnection.ClearAllPools();
            await AdministerAsync($"DROP DATABASE IF EXISTS {postgresName} WITH (FORCE)");
        }
    }

    /// <summary>Runs a statement on the cluster's own database (the name is made here, never taken from outside).</summary>
    private static async Task AdministerAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(PostgresCluster);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
