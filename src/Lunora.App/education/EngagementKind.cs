namespace Lunora.App.Education;

/// <summary>
/// What an engagement report is about: a watched video or a completed game. Each kind has its own
/// log tag, trace-id prefix, source header and order of the id keys in the body; everything else
/// about the report is the same (see <see cref="EngagementRequest"/>).
/// </summary>
public sealed record EngagementKind(string ItemType, string LogTag, string TracePrefix, string Source, IReadOnlyList<string> IdKeys)
{
    public static readonly EngagementKind Video = new(
        "video", "[Engagement][Video]", "video-", "unity-video-engagement", ["id", "video_id", "content_id", "game_id"]);

    public static readonly EngagementKind Game = new(
        "game", "[Engagement][Game]", "game-game-", "unity-game-engagement", ["id", "game_id", "video_id", "content_id"]);

    /// <summary>How the item appears in log lines: "id=7" for a video, "type=game | id=2" for a game.</summary>
    public string Subject(int itemId) => this == Video ? $"id={itemId}" : $"type={ItemType} | id={itemId}";
}
