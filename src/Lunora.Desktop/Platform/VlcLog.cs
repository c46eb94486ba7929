using System.Collections.Concurrent;
using LibVLCSharp.Shared;
using Lunora.Platform.Logging;
using LogLevel = LibVLCSharp.Shared.LogLevel;

namespace Lunora.Desktop.Platform;

/// <summary>
/// LibVLC's messages go into our log instead of standard output: warnings and errors only, each cause once
/// (a missing sound card makes LibVLC repeat the same complaint for every clip and every buffer).
/// </summary>
public sealed class VlcLog(Action<string>? warn = null)
{
    private readonly ConcurrentDictionary<string, int> seen = new(StringComparer.Ordinal);
    private readonly Action<string> warn = warn ?? AppLog.Warning;

    /// <summary>Takes over <paramref name="vlc"/>'s messages, which it would otherwise print.</summary>
    public void Follow(LibVLC vlc) => vlc.Log += (_, e) => Write(e.Level, e.Module, e.Message);

    /// <summary>
    /// Logs one LibVLC message at warning level the first time its cause (module and text, numbers aside)
    /// comes; true when it was logged.
    /// </summary>
    public bool Write(LogLevel level, string? module, string? message)
    {
        if (level < LogLevel.Warning || string.IsNullOrWhiteSpace(message)) return false;
        var cause = (module ?? "") + ": " + new string([.. message.Where(c => !char.IsAsciiDigit(c))]);
        if (seen.AddOrUpdate(cause, 1, (_, n) => n + 1) > 1) return false;
        warn($"⚠️ LibVLC {module}: {message.Trim()} (said once; repeats are not logged)");
        return true;
    }
}
