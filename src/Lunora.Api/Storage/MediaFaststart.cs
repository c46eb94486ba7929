using System.Diagnostics;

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
    public string? Program
    {
        get
        {
            var configured = settings.FfmpegPath.Trim();
            if (configured.Length > 0) return File.Exists(configured) ? configured : null;
            return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Select(folder => Path.Combine(folder, "ffmpeg")).FirstOrDefault(File.Exists);
        }
    }

    /// <summary>Writes <paramref name="source"/> with its index first to <paramref name="target"/>; a refusal names <paramref name="shown"/>.</summary>
    public async Task RewriteAsync(string source, string target, string shown)
    {
        var program = Program ?? throw new MediaException(
            $"{shown} cannot start playing before it has fully arrived (its index is at its end), and ffmpeg is not installed on the server " +
            "to move it. Save the video again with its index first (ffmpeg: -movflags +faststart) and upload that.");
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["-nostdin", "-v", "error", "-i", source, "-map", "0", "-c", "copy", "-movflags", "+faststart", "-f", "mp4", "-y", target])
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new MediaException($"{shown}: ffmpeg could not be started.");
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TIME_LIMIT);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new MediaException($"{shown} took longer than {TIME_LIMIT.TotalMinutes:0} minutes to rewrite and was not published.");
        }

        var said = (await errors).Trim();
        if (process.ExitCode != 0 || !File.Exists(target) || !MediaContent.StartsBeforeFullyArrived(target))
            throw new MediaException($"{shown} could not be rewritten to start before it has fully arrived{(said.Length > 0 ? ": " + FirstLine(said) : ".")}");
    }

    private static string FirstLine(string text) => text.Split('\n')[0].Trim();
}
