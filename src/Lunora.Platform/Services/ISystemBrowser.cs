using Lunora.Platform.Logging;

namespace Lunora.Platform.Services;

/// <summary>Opens a web address in the system browser.</summary>
public interface ISystemBrowser
{
    /// <summary>Opens <paramref name="address"/>; done with false (and a log line) when it is refused or nothing opened it.</summary>
    Launch Open(string address);
}

/// <summary>
/// Opens only absolute http and https addresses, by handing the address as one argument to the
/// desktop's opener (xdg-open); never through a shell string, so no address can run a command.
/// </summary>
public sealed class SystemBrowser(Func<string, IReadOnlyList<string>, Task<bool>>? launch = null) : ISystemBrowser
{
    private readonly Func<string, IReadOnlyList<string>, Task<bool>> launch = launch ?? DesktopOpener.Run;

    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }

    public Launch Open(string address)
    {
        if (!IsOpenable(address, out var uri))
        {
            AppLog.Warning($"⚠️ Not opened in the browser (only http and https addresses are): '{address}'");
            return Launch.Done(false);
        }

        return Launch.Of(launch(DesktopOpener.Program, [uri!.AbsoluteUri]));
    }
}
