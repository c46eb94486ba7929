using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

public sealed record VideoWire(long id, string title, string content, string title_en, string content_en, string link, string img_link, string create_Date)
{
    /// <summary>The row as the app reads it, with links to this server's own files made absolute on <paramref name="serverRoot"/>.</summary>
    public static VideoWire From(VideoRow video, string serverRoot) =>
        new(video.Id, video.Title, video.Content, video.TitleEn, video.ContentEn,
            MediaLibrary.Resolve(video.Link, serverRoot), MediaLibrary.Resolve(video.ImgLink, serverRoot), video.CreateDate);
}

public sealed record VideoListReply(bool ok, IReadOnlyList<VideoWire> data);

/// <summary>"app/video/v2": the published education videos, open to everyone.</summary>
public sealed class VideoOperations(VideoStore videos)
{
    public async Task<object> List(OperationContext op)
    {
        var published = await videos.AllAsync();
        var root = MediaEndpoint.ServerRoot(op.Http.Request);
        return new VideoListReply(true, published.Select(v => VideoWire.From(v, root)).ToList());
    }
}
