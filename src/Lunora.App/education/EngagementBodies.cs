namespace Lunora.App.Education;

/// <summary>A watched video: its id under four keys (the video's own first), the item type under three, the client time twice.</summary>
public sealed record VideoEngagementBody(
    int id, int video_id, int content_id, int game_id, string type, string content_type, string item_type, string create_date, string createDate);

/// <summary>A completed game: its id under four keys (the game's own first), the item type under three, the client time twice.</summary>
public sealed record GameEngagementBody(
    int id, int game_id, int video_id, int content_id, string type, string content_type, string item_type, string create_date, string createDate);
