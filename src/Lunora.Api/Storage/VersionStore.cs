/*
 * Keeps one current version and store link per platform in app_versions. SetAsync overwrites the
 * platform's row, so no earlier version stays, and AllAsync lists the rows by platform.
 */
using Dapper;

namespace Lunora.Api.Storage;

/// <summary>The newest published app version of one platform ("android" or "ios") and its store link.</summary>
public sealed class VersionRow
{
    public string Platform { get; init; } = "";

    public string Version { get; init; } = "";

    public string Link { get; init; } = "";
}

public sealed class VersionStore(Database database, TimeProvider time)
{
    public async Task SetAsync(string platform, string version, string link)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        // The conflict clause needs a unique key on platform. Setting "ios" twice leaves one row
        // with the second call's version, link and time; the versions are not compared.
        await database.ExecuteAsync(
            """
            INSERT INTO app_versions (platform, version, link, published_at) VALUES (@platform, @version, @link, @now)
            ON CONFLICT (platform) DO UPDATE SET version = excluded.version, link = excluded.link, published_at = excluded.published_at
            """,
            new { platform, version, link, now });
    }

    public async Task<IReadOnlyList<VersionRow>> AllAsync()
    {
        var rows = await database.ReadAsync(connection => connection.QueryAsync<VersionRow>("SELECT platform, version, link FROM app_versions ORDER BY platform"));
        return rows.AsList();
    }
}
