using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

public sealed record VideoWire(long id, string title, string content, string title_en, string content_en, string link, string img_link, string create_Date)
{
    public static VideoWire From(VideoRow video) =>
        new(video.Id, video.Title, video.Content, video.TitleEn, video.ContentEn, video.Link, video.ImgLink, video.CreateDate);
}

public sealed record VideoListReply(bool ok, IReadOnlyList<VideoWire> data);

/// <summary>"app/video/v2": the published education videos, open to everyone.</summary>
public static class VideoOperations
{
    public static async Task<object> List(OperationContext op)
    {
        var videos = await op.Get<VideoStore>().AllAsync();
        return new VideoListReply(true, videos.Select(VideoWire.From).ToList());
    }
}
