namespace Lunora.Api.Storage;

/// <summary>
/// Moves an mp4's index to its front with ffmpeg (the Debian package "ffmpeg"), copying the streams as they are,
/// so the app's player can start before the whole file has arrived. Without ffmpeg such a file is refused with a
/// message that says how to make it right.
/// </summary>
public sealed class MediaFaststart(ApiSettings settings)
{
    /// <summary>Rewriting copies the streams without decoding them; a file that takes longer than this is given up.</summary>
    public static readonly TimeSpan TIME_LIMIT = TimeSpan.FromMinutes(2);

    /// <summary>The ffmpeg to run: the setting, else the first on the PATH; none when there is none.</summary>
    public string? Program => MediaTool.Find(settings, "ffmpeg");

    /// <summary>Writes <paramref name="source"/> with its index first to <paramref name="target"/>; a refusal names <paramref name="shown"/>.</summary>
    public async Task RewriteAsync(string source, string target, string shown)
    {
        var program = Program ?? throw new MediaException(
            $"{shown} cannot start playing before it has fully arrived (its index is at its end), and ffmpeg is not installed on the server " +
            "to move it. Save the video again with its index first (ffmpeg: -movflags +faststart) and upload that.");
        var (exit, _, said) = await MediaTool.RunAsync(program,
            ["-nostdin", "-v", "error", "-i", source, "-map", "0", "-c", "copy", "-movflags", "+faststart", "-f", "mp4", "-y", target], TIME_LIMIT, shown);
        if (exit != 0 || !File.Exists(target) || !MediaContent.StartsBeforeFullyArrived(target))
            throw new MediaException($"{shown} could not be rewritten to start before it has fully arrived{(said.Length > 0 ? ": " + MediaTool.FirstLine(said) : ".")}");
    }
}
