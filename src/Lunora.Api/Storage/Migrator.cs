using System.Reflection;
using Dapper;

namespace Lunora.Api.Storage;

/// <summary>
/// Brings the schema up to date with the numbered scripts shipped in the assembly
/// ("Migrations/sqlite/0001_initial.sql", …); each script runs once, in its own transaction.
/// </summary>
public static class Migrator
{
    private const string VERSION_TABLE =
        "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)";

    /// <summary>Applies the scripts not applied yet; returns the versions it applied.</summary>
    public static async Task<IReadOnlyList<int>> MigrateAsync(Database database, TimeProvider time)
    {
        await using (var connection = await database.OpenForWriteAsync())
        {
            // Write-ahead logging lets readers go on while one request writes; it stays set in the file.
            if (database.Kind == DatabaseKind.Sqlite) await connection.ExecuteAsync("PRAGMA journal_mode = WAL;");
            await connection.ExecuteAsync(VERSION_TABLE);
        }

        var applied = new List<int>();
        foreach (var (version, script) in Scripts(database.Kind))
        {
            var ran = await database.InTransactionAsync(async (connection, transaction) =>
            {
                // A second server starting at the same moment waits here and then finds the script applied.
                if (database.Kind == DatabaseKind.Postgres)
                    await connection.ExecuteAsync("LOCK TABLE schema_version IN EXCLUSIVE MODE", transaction: transaction);
                var done = await connection.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM schema_version WHERE version = @version", new { version }, transaction);
                if (done > 0) return false;
                await connection.ExecuteAsync(script, transaction: transaction);
                await connection.ExecuteAsync(
                    "INSERT INTO schema_version (version, applied_at) VALUES (@version, @now)",
                    new { version, now = time.GetUtcNow().ToUnixTimeSeconds() },
                    transaction);
                return true;
            });
            if (ran) applied.Add(version);
        }

        return applied;
    }

    /// <summary>The schema version the database is at (0 when empty).</summary>
    public static async Task<int> CurrentVersionAsync(Database database)
    {
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteScalarAsync<int>("SELECT COALESCE(MAX(version), 0) FROM schema_version");
    }

    private static IEnumerable<(int Version, string Script)> Scripts(DatabaseKind kind)
    {
        var assembly = Assembly.GetExecutingAssembly();
        var prefix = kind == DatabaseKind.Sqlite ? "Migrations/sqlite/" : "Migrations/postgres/";
        return assembly.GetManifestResourceNames()
            .Where(name => name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(".sql", StringComparison.Ordinal))
            .Select(name => (Version: int.Parse(name.AsSpan(prefix.Length, 4), provider: System.Globalization.CultureInfo.InvariantCulture), Name: name))
            .OrderBy(script => script.Version)
            .Select(script => (script.Version, ReadResource(assembly, script.Name)));
    }

    private static string ReadResource(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)
            ?? throw new StartupException($"The schema script {name} is missing from the server.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
