using Dapper;

namespace Lunora.Api.Storage;

/// <summary>A report that the user watched a video or completed a game.</summary>
public sealed record Engagement(string ItemType, int ItemId, string ClientTime, string TraceId);

public sealed class EngagementStore(Database database, TimeProvider time)
{
    public async Task<long> AddAsync(long userId, Engagement engagement)
    {
        await using var connection = await database.OpenForWriteAsync();
        return await connection.ExecuteScalarAsync<long>(
            """
            INSERT INTO engagements (user_id, item_type, item_id, client_time, trace_id, created_at)
            VALUES (@userId, @ItemType, @ItemId, @ClientTime, @TraceId, @now) RETURNING id
            """,
            new { userId, engagement.ItemType, engagement.ItemId, engagement.ClientTime, engagement.TraceId, now = time.GetUtcNow().ToUnixTimeSeconds() });
    }
}
