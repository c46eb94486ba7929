using System.Diagnostics;
using Lunora.Platform.Logging;

namespace Lunora.Platform.Services;

/// <summary>
/// The desktop's opener (xdg-open; open on macOS), given one file, folder or address as a single argument,
/// never through a shell. It opened something when it ends with 0, or is still running after
/// <see cref="PATIENCE"/> (a browser it started in the foreground); missing, or ending otherwise (no viewer
/// for the type, no browser), it opened nothing.
/// </summary>
public static class DesktopOpener
{
    public static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(8);

    public static string Program => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public static Task<bool> Open(string target) => Run(Program, [target]);

    /// <summary><paramref name="program"/> with <paramref name="arguments"/>, each as one argument; whether it opened something.</summary>
    public static async Task<bool> Run(string program, IReadOnlyList<string> arguments)
    {
        Process? process;
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in arguments) info.ArgumentList.Add(a);
            process = Process.Start(info);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            AppLog.Warning($"⚠️ Could not start {program}: {ex.Message}");
            return false;
        }

        if (process == null) return false;
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            using var patience = new CancellationTokenSource(PATIENCE);
            try
            {
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }

            if (process.ExitCode == 0) return true;
            // What it said, unless a program it started still holds the stream.
            var said = await Task.WhenAny(errors, Task.Delay(TimeSpan.FromSeconds(1))).ConfigureAwait(false) == errors ? errors.Result.Trim() : "";
            AppLog.Warning($"⚠️ {program} ended with {process.ExitCode}: {said}");
            return false;
        }
    }
}
