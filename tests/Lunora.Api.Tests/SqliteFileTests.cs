using Dapper;
using Lunora.Api.Storage;
using Microsoft.Extensions.Configuration;

namespace Lunora.Api.Tests;

/// <summary>
/// The server's SQLite file on disk: how its commits are synced, and that it and its log and shared-memory files
/// are the server user's alone, a file others can read stopping the server with the command that fixes it.
/// </summary>
public sealed class SqliteFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lunora-api-file-").FullName;

    private string DatabasePath => Path.Combine(folder, "lunora.db");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private Database Open(string? synchronous = null)
    {
        var values = new Dictionary<string, string?> { ["Lunora:DatabasePath"] = DatabasePath };
        if (synchronous != null) values["Lunora:SqliteSynchronous"] = synchronous;
        return Database.FromSettings(ApiSettings.From(new ConfigurationBuilder().AddInMemoryCollection(values).Build()));
    }

    /// <summary>PRAGMA synchronous as the writer's connection has it: 1 NORMAL, 2 FULL, 3 EXTRA.</summary>
    private static Task<long> WriterSynchronousAsync(Database database) =>
        database.WriteAsync((connection, transaction) => connection.ExecuteScalarAsync<long>("PRAGMA synchronous", transaction: transaction));

    [Theory]
    [InlineData(null, 2)]
    [InlineData("", 2)]
    [InlineData("FULL", 2)]
    [InlineData("normal", 1)]
    [InlineData(" Extra ", 3)]
    public async Task CommitsAreSyncedInFullUnlessTheSettingWeakensIt(string? setting, long expected)
    {
        await using var database = Open(setting);

        Assert.Equal(expected, await WriterSynchronousAsync(database));
    }

    [Theory]
    [InlineData("OFF")]
    [InlineData("2")]
    [InlineData("FULL; DROP TABLE users")]
    public void AnyOtherSynchronousSettingStopsTheServerWithWhatItMayBe(string setting)
    {
        var refused = Assert.Throws<StartupException>(() => Open(setting));

        Assert.Equal($"Lunora:SqliteSynchronous must be FULL (the default), EXTRA or NORMAL; it is \"{setting}\".", refused.Message);
        Assert.False(File.Exists(DatabasePath));
    }

    [Fact]
    public async Task ANewDatabaseAndItsLogAndSharedMemoryFilesAreTheOwnersAlone()
    {
        // Under the usual umask (022) SQLite alone would make all three readable by everyone.
        await using var database = Open();
        await Migrator.MigrateAsync(database, TimeProvider.System);
        await database.ExecuteAsync("INSERT INTO attempts (kind, address, account, at) VALUES ('login', 'a', '', 1)");

        Assert.All(["", "-wal", "-shm"], suffix => Assert.Equal(PrivateSqliteFiles.OWNER_ONLY, File.GetUnixFileMode(DatabasePath + suffix)));
    }

    [Theory]
    [InlineData("", UnixFileMode.OtherRead)]
    [InlineData("", UnixFileMode.GroupRead)]
    [InlineData("-wal", UnixFileMode.OtherRead)]
    [InlineData("-shm", UnixFileMode.GroupWrite)]
    public async Task ADatabaseOthersCanReadStopsTheServerWithTheCommandThatFixesItAndKeepsItsRecords(string suffix, UnixFileMode opening)
    {
        await using (var first = Open())
        {
            await Migrator.MigrateAsync(first, TimeProvider.System);
            await first.ExecuteAsync("INSERT INTO attempts (kind, address, account, at) VALUES ('login', 'kept', '', 1)");
        }

        // The log and shared-memory files go when the last connection closes; an earlier server left them behind.
        foreach (var left in new[] { "-wal", "-shm" }.Where(s => !File.Exists(DatabasePath + s))) File.WriteAllBytes(DatabasePath + left, []);
        foreach (var file in new[] { "", "-wal", "-shm" }) File.SetUnixFileMode(DatabasePath + file, PrivateSqliteFiles.OWNER_ONLY);
        File.SetUnixFileMode(DatabasePath + suffix, PrivateSqliteFiles.OWNER_ONLY | opening);

        var refused = Assert.Throws<StartupException>(() => Open());

        Assert.Contains($"{DatabasePath + suffix} is 0{Convert.ToString((int)(PrivateSqliteFiles.OWNER_ONLY | opening), 8)}", refused.Message);
        Assert.EndsWith($"chmod 600 '{DatabasePath}' '{DatabasePath}-wal' '{DatabasePath}-shm'", refused.Message);

        foreach (var file in new[] { "", "-wal", "-shm" }) File.SetUnixFileMode(DatabasePath + file, PrivateSqliteFiles.OWNER_ONLY);
        await using var fixedUp = Open();
        Assert.Equal("kept", await fixedUp.ReadAsync(connection => connection.ExecuteScalarAsync<string>("SELECT address FROM attempts")));
    }
}
