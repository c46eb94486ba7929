using SkiaSharp;

namespace Lunora.Api.Storage;

/// <summary>
/// Whether a file whose first bytes say what it is really holds it: a video has a picture stream ffprobe can read,
/// a picture decodes to pixels. A renamed text file or a damaged download is refused before anything links to it.
/// </summary>
public sealed class MediaProbe(ApiSettings settings)
{
    /// <summary>Reading a file's stream headers takes moments; one that takes longer than this is given up.</summary>
    public static readonly TimeSpan TIME_LIMIT = TimeSpan.FromSeconds(30);

    /// <summary>The largest side a thumbnail may have, in pixels.</summary>
    public const int MAX_PICTURE_SIDE = 8192;

    /// <summary>Refuses <paramref name="path"/> (shown as <paramref name="shown"/>) when it does not hold a playable <paramref name="kind"/>.</summary>
    public async Task RequireAsync(string path, MediaKind kind, string shown)
    {
        if (kind == MediaKind.Picture) RequirePicture(path, shown);
        else await RequireVideoAsync(path, shown);
    }

    private async Task RequireVideoAsync(string path, string shown)
    {
        var program = MediaTool.Find(settings, "ffprobe") ?? throw new MediaException(
            $"{shown} cannot be checked: ffprobe (Debian package \"ffmpeg\") is not installed on the server. Install it and publish the video again.");
        var (exit, output, errors) = await MediaTool.RunAsync(program,
            ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=codec_type", "-of", "default=noprint_wrappers=1", path], TIME_LIMIT, shown);
        if (exit != 0 || !output.Split('\n').Any(line => line.Trim() == "codec_type=video"))
            throw new MediaException($"{shown} is not a video that can be played{(errors.Length > 0 ? ": " + MediaTool.FirstLine(errors) : " (it has no picture stream).")}");
    }

    private static void RequirePicture(string path, string shown)
    {
        using var picture = SKBitmap.Decode(path);
        if (picture is not { Width: > 0, Height: > 0 })
            throw new MediaException($"{shown} is not a picture that can be shown (it cannot be decoded).");
        if (picture.Width > MAX_PICTURE_SIDE || picture.Height > MAX_PICTURE_SIDE)
            throw new MediaException($"{shown} is {picture.Width}×{picture.Height} pixels; a thumbnail is at most {MAX_PICTURE_SIDE} pixels on each side.");
    }
}
