using System.Diagnostics;

namespace Lunora.Api.Storage;

/// <summary>
/// The programs of the Debian package "ffmpeg" the media folder runs: ffmpeg itself at the configured path (else the
/// first on the PATH), and ffprobe beside it. Each run is given up after a time limit.
/// </summary>
public static class MediaTool
{
    /// <summary>The program <paramref name="name"/>: beside the configured ffmpeg when there is one, else on the PATH; none when missing.</summary>
    public static string? Find(ApiSettings settings, string name)
    {
        var configured = settings.FfmpegPath.Trim();
        if (configured.Length > 0)
        {
            var path = name == "ffmpeg" ? configured : Path.Combine(Path.GetDirectoryName(configured) ?? "", name);
            return File.Exists(path) ? path : null;
        }

        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);
    }

    /// <summary>Runs <paramref name="program"/> to its end and returns its exit code, output and errors; a refusal names <paramref name="shown"/>.</summary>
    public static async Task<(int Exit, string Output, string Errors)> RunAsync(string program, IEnumerable<string> arguments, TimeSpan limit, string shown)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new MediaException($"{shown}: {Path.GetFileName(program)} could not be started.");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new MediaException($"{shown} took longer than {limit.TotalMinutes:0.#} minutes to read and was not published.");
        }

        return (process.ExitCode, (await output).Trim(), (await errors).Trim());
    }

    /// <summary>The first line a tool wrote, for a refusal's message.</summary>
    public static string FirstLine(string text) => text.Split('\n')[0].Trim();
}
