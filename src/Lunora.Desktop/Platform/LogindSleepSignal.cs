using Lunora.Platform.Logging;
using Lunora.Platform.Services;
using Tmds.DBus.Protocol;

namespace Lunora.Desktop.Platform;

/// <summary>
/// Word of the computer waking from sleep: logind's PrepareForSleep signal on the system bus, sent with
/// true as the computer goes to sleep and with false once it has woken. A system without a system bus or
/// without logind gets one log line; reminders then show at the next wall-clock look instead.
/// </summary>
public sealed class LogindSleepSignal : ISystemSleep, IDisposable
{
    private const string Service = "org.freedesktop.login1";

    private DBusConnection? connection;
    private IDisposable? match;
    private bool disposed;

    /// <summary>Listens on the bus at <paramref name="busAddress"/>: the system bus, or a test's own.</summary>
    public LogindSleepSignal(string? busAddress)
    {
        Listening = ListenAsync(busAddress);
    }

    /// <summary>The system bus.</summary>
    public LogindSleepSignal() : this(DBusAddress.System)
    {
    }

    public event Action? Resumed;

    /// <summary>Ends once the signal is subscribed to, or given up on (logged); true when subscribed.</summary>
    public Task<bool> Listening { get; }

    public void Dispose()
    {
        disposed = true;
        match?.Dispose();
        connection?.Dispose();
    }

    private async Task<bool> ListenAsync(string? busAddress)
    {
        if (string.IsNullOrWhiteSpace(busAddress))
        {
            AppLog.Warning("⚠️ No word of waking from sleep (there is no system bus); reminders due meanwhile show at the next clock check.");
            return false;
        }

        try
        {
            var bus = new DBusConnection(busAddress);
            connection = bus;
            await bus.ConnectAsync().ConfigureAwait(false);
            var rule = new MatchRule
            {
                Type = MessageType.Signal,
                Sender = Service,
                Path = "/org/freedesktop/login1",
                Interface = "org.freedesktop.login1.Manager",
                Member = "PrepareForSleep",
            };
            match = await bus.AddMatchAsync(rule, static (Message m, object? _) => m.GetBodyReader().ReadBool(),
                (Notification<bool> signal) =>
                {
                    // False: the computer has woken (true comes as it goes to sleep).
                    if (signal.HasValue && !signal.Value && !disposed) Resumed?.Invoke();
                }, emitOnCapturedContext: false, ObserverFlags.None, null).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            AppLog.Warning("⚠️ No word of waking from sleep (" + ex.Message + "); reminders due meanwhile show at the next clock check.");
            connection?.Dispose();
            connection = null;
            return false;
        }
    }
}
