/*
 * Adds, withdraws and lists the education videos of the videos table. Writes go straight to the
 * database and the list is read afresh on each call, so a change shows at the next read.
 */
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
}

public sealed class VideoStore(Database database)
{
    public Task<long> AddAsync(VideoRow video) =>
        database.ExecuteScalarAsync<long>(
            """
            INSERT INTO videos (title, content, title_en, content_en, link, img_link, create_date)
            VALUES (@Title, @Content, @TitleEn, @ContentEn, @Link, @ImgLink, @CreateDate) RETURNING id
            """,
            video);

    /// <summary>Withdraws a video from the list; false when there is none with that id.</summary>
    public async Task<bool> RemoveAsync(long id) =>
        await database.ExecuteAsync("DELETE FROM videos WHERE id = @id", new { id }) > 0;

    public async Task<IReadOnlyList<VideoRow>> AllAsync()
    {
        // Dapper buffers the rows by default, so they are all read before the connection's work
        // ends.
        var rows = await database.ReadAsync(connection => connection.QueryAsync<VideoRow>(
            "SELECT id, title, content, title_en, content_en, link, img_link, create_date FROM videos ORDER BY id"));
        return rows.AsList();
    }
}
