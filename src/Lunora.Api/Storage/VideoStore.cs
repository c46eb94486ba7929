using Dapper;

namespace Lunora.Api.Storage;

/// <summary>A published education video, in both languages.</summary>
public sealed class VideoRow
{
    public long Id { get; init; }

    public string Title { get; init; } = "";

    public string Content { get; init; } = "";

    public string TitleEn { get; init; } = "";

    public string ContentEn { get; init; } = "";

    public string Link { get; init; } = "";

    public string ImgLink { get; init; } = "";

    public string CreateDate { get; init; } = "";

    /// <summary>Where the app lists it: the lowest first.</summary>
    public long Position { get; init; }
}

/// <summary>The published education videos, in the order the app lists them; a new one goes last.</summary>
public sealed class VideoStore(Database database)
{
    private const string COLUMNS = "id, title, content, title_en, content_en, link, img_link, create_date, position";

    public Task<long> AddAsync(VideoRow video) =>
        database.ExecuteScalarAsync<long>(
            """
            INSERT INTO videos (title, content, title_en, content_en, link, img_link, create_date, position)
            VALUES (@Title, @Content, @TitleEn, @ContentEn, @Link, @ImgLink, @CreateDate, (SELECT COALESCE(MAX(position), 0) + 1 FROM videos)) RETURNING id
            """,
            video);

    /// <summary>
    /// Moves a video one place earlier (<paramref name="later"/> false) or later in the list, changing places with
    /// its neighbour; false when there is no such video or it is already first or last.
    /// </summary>
    public Task<bool> MoveAsync(long id, bool later) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            var videos = (await connection.QueryAsync<VideoRow>($"SELECT {COLUMNS} FROM videos ORDER BY position, id", transaction: transaction)).AsList();
            var at = videos.FindIndex(v => v.Id == id);
            var other = later ? at + 1 : at - 1;
            if (at < 0 || other < 0 || other >= videos.Count) return false;
            // Positions may repeat in rows listed before positions were kept; the list's own order decides.
            for (var i = 0; i < videos.Count; i++)
            {
                var place = i == at ? other : i == other ? at : i;
                await connection.ExecuteAsync("UPDATE videos SET position = @place WHERE id = @id", new { place = place + 1L, id = videos[i].Id }, transaction);
            }

            return true;
        });

    /// <summary>Withdraws a video from the list; false when there is none with that id.</summary>
    public async Task<bool> RemoveAsync(long id) =>
        await database.ExecuteAsync("DELETE FROM videos WHERE id = @id", new { id }) > 0;

    public async Task<IReadOnlyList<VideoRow>> AllAsync()
    {
        var rows = await database.ReadAsync(connection => connection.QueryAsync<VideoRow>(
            $"SELECT {COLUMNS} FROM videos ORDER BY position, id"));
        return rows.AsList();
    }
}
