using Npgsql;

namespace Lunora.Api.Tests;

/// <summary>
/// A fresh, empty place for a server's records: a SQLite file in a temporary folder, or a new database in
/// the PostgreSQL cluster named by LUNORA_TEST_POSTGRES (test.sh starts one when it can). Removed on dispose.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string POSTGRES_VARIABLE = "LUNORA_TEST_POSTGRES";

    private readonly string? folder;
    private readonly string? postgresAdmin;
    private readonly string? postgresName;

    private TestDatabase(IReadOnlyDictionary<string, string?> settings, string? folder, string? postgresAdmin, string? postgresName)
    {
        Settings = settings;
        this.folder = folder;
        this.postgresAdmin = postgresAdmin;
        this.postgresName = postgresName;
    }

    public enum Kind
    {
        Sqlite,
        Postgres,
    }

    /// <summary>The settings that point a server at this database.</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; }

    public static string? PostgresCluster => Environment.GetEnvironmentVariable(POSTGRES_VARIABLE) is { Length: > 0 } value ? value : null;

    /// <summary>Skips the running test when PostgreSQL is asked for and none is at hand.</summary>
    public static async Task<TestDatabase> CreateAsync(Kind kind)
    {
        if (kind == Kind.Sqlite)
        {
            var folder = Directory.CreateTempSubdirectory("lunora-api-test-").FullName;
            return new TestDatabase(
                new Dictionary<string, string?>
                {
                    ["Lunora:DatabasePath"] = Path.Combine(folder, "lunora.db"),
                    ["Lunora:PostgresConnectionString"] = "",
                },
                folder, null, null);
        }

        var cluster = PostgresCluster;
        Assert.SkipWhen(cluster == null, $"PostgreSQL is not available: {POSTGRES_VARIABLE} is not set (test.sh sets it when it can start a cluster).");
        var name = "lunora_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(cluster))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }

        var connectionString = new NpgsqlConnectionStringBuilder(cluster) { Database = name }.ConnectionString;
        return new TestDatabase(
            new Dictionary<string, string?> { ["Lunora:PostgresConnectionString"] = connectionString },
            null, cluster, name);
    }

    public async ValueTask DisposeAsync()
    {
        if (folder != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }

        if (postgresAdmin != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(postgresAdmin);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {postgresName} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
