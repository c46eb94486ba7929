using Lunora.App.Server;

namespace Lunora.App.Education;

/// <summary>
/// What an engagement report is about: a watched video or a completed game. Each kind has its own
/// log tag, trace-id prefix, source header and body (the item's own id key first); everything else
/// about the report is the same (see <see cref="EngagementRequest"/>).
/// </summary>
public sealed record EngagementKind(string ItemType, string LogTag, string TracePrefix, string Source, Func<int, string, string> Body)
{
    public static readonly EngagementKind Video = new(
        "video", "[Engagement][Video]", "video-", "unity-video-engagement",
        (id, time) => ApiJson.Write(new VideoEngagementBody(id, id, id, id, "video", "video", "video", time, time)));

    public static readonly EngagementKind Game = new(
        "game", "[Engagement][Game]", "game-game-", "unity-game-engagement",
        (id, time) => ApiJson.Write(new GameEngagementBody(id, id, id, id, "game", "game", "game", time, time)));

    /// <summary>How the item appears in log lines: "id=7" for a video, "type=game | id=2" for a game.</summary>
    public string Subject(int itemId) => this == Video ? $"id={itemId}" : $"type={ItemType} | id={itemId}";
}
