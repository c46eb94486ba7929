using System.Diagnostics;
using Lunora.Platform.Logging;

namespace Lunora.Platform.Services;

/// <summary>Opens a web address in the system browser.</summary>
public interface ISystemBrowser
{
    /// <summary>Opens <paramref name="address"/>; false (and a log line) when it is refused or cannot be opened.</summary>
    bool Open(string address);
}

/// <summary>
/// Opens only absolute http and https addresses, by handing the address as one argument to the
/// desktop's opener (xdg-open); never through a shell string, so no address can run a command.
/// </summary>
public sealed class SystemBrowser(Func<string, IReadOnlyList<string>, bool>? launch = null) : ISystemBrowser
{
    private readonly Func<string, IReadOnlyList<string>, bool> launch = launch ?? Launch;

    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }

    public bool Open(string address)
    {
        if (!IsOpenable(address, out var uri))
        {
            AppLog.Warning($"⚠️ Not opened in the browser (only http and https addresses are): '{address}'");
            return false;
        }

        return launch(OperatingSystem.IsMacOS() ? "open" : "xdg-open", [uri!.AbsoluteUri]);
    }

    private static bool Launch(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var a in arguments) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            AppLog.Error($"❌ Could not start {program}: {ex.Message}");
            return false;
        }
    }
}
