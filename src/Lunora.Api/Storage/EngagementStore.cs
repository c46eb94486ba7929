using Dapper;

namespace Lunora.Api.Storage;

/// <summary>A report that the user watched a video or completed a game.</summary>
public sealed record Engagement(string ItemType, int ItemId, string ClientTime, string TraceId);

/// <summary>A stored report with who sent it and, for a video still listed, its title.</summary>
public sealed class EngagementRow
{
    public long Id { get; init; }

    public string Username { get; init; } = "";

    public string ItemType { get; init; } = "";

    public long ItemId { get; init; }

    public string ClientTime { get; init; } = "";

    public long CreatedAt { get; init; }

    public string? VideoTitle { get; init; }
}

public sealed class EngagementStore(Database database, TimeProvider time)
{
    public async Task<long> AddAsync(long userId, Engagement engagement)
    {
        var args = new { userId, engagement.ItemType, engagement.ItemId, engagement.ClientTime, engagement.TraceId, now = time.GetUtcNow().ToUnixTimeSeconds() };
        return await database.ExecuteScalarAsync<long>(
            """
            INSERT INTO engagements (user_id, item_type, item_id, client_time, trace_id, created_at)
            VALUES (@userId, @ItemType, @ItemId, @ClientTime, @TraceId, @now) RETURNING id
            """,
            args);
    }

    /// <summary>The latest reports first, of one user or of everyone, at most <paramref name="limit"/>.</summary>
    public async Task<IReadOnlyList<EngagementRow>> ListAsync(long? userId, int limit)
    {
        // Two fixed texts, so neither database has to guess the type of a null parameter.
        var filter = userId == null ? "" : "WHERE engagements.user_id = @userId";
        var rows = await database.ReadAsync(connection => connection.QueryAsync<EngagementRow>(
            $"""
            SELECT engagements.id, users.username, engagements.item_type, engagements.item_id, engagements.client_time,
                   engagements.created_at, COALESCE(NULLIF(videos.title_en, ''), videos.title) AS video_title
            FROM engagements
            JOIN users ON users.id = engagements.user_id
            LEFT JOIN videos ON engagements.item_type = 'video' AND videos.id = engagements.item_id
            {filter}
            ORDER BY engagements.id DESC
            LIMIT @limit
            """,
            new { userId, limit }));
        return rows.AsList();
    }
}
