using Lunora.Platform.Logging;
using Lunora.Platform.Services;
using Tmds.DBus.Protocol;

namespace Lunora.Desktop.Platform;

/// <summary>
/// Desktop popups through the freedesktop notification service on the session bus. The call is sent off
/// the UI thread; a desktop without a session bus or without a notification service gets one log line,
/// and the app's own banner still shows every reminder.
/// </summary>
public sealed class FreedesktopNotifier(string? busAddress) : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>Milliseconds a popup stays; the service's own default when -1.</summary>
    private const int ExpireDefault = -1;

    private readonly SemaphoreSlim gate = new(1, 1);
    private DBusConnection? connection;
    private bool reportedMissing;

    /// <summary>The user's session bus.</summary>
    public FreedesktopNotifier() : this(DBusAddress.Session)
    {
    }

    public void Show(string appName, string title, string body) => _ = ShowAsync(appName, title, body);

    /// <summary>Sends the popup; the service's identifier for it, or none when no service took it.</summary>
    public async Task<uint?> ShowAsync(string appName, string title, string body)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (await ConnectAsync().ConfigureAwait(false) is not { } bus) return null;
            var message = NotifyCall(bus, appName, title, body);
            return await bus.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or InvalidOperationException)
        {
            Missing("the desktop notification service did not take a notification: " + ex.Message);
            connection?.Dispose();
            connection = null;
            return null;
        }
        finally
        {
            gate.Release();
        }
    }

    public void Dispose()
    {
        connection?.Dispose();
        gate.Dispose();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (connection != null) return connection;
        if (string.IsNullOrWhiteSpace(busAddress))
        {
            Missing("there is no session bus");
            return null;
        }

        var bus = new DBusConnection(busAddress);
        await bus.ConnectAsync().ConfigureAwait(false);
        connection = bus;
        return bus;
    }

    /// <summary>Notify(app_name, replaces_id, app_icon, summary, body, actions, hints, expire_timeout).</summary>
    private static MessageBuffer NotifyCall(DBusConnection bus, string appName, string title, string body)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        writer.WriteInt32(ExpireDefault);
        return writer.CreateMessage();
    }

    private void Missing(string why)
    {
        if (reportedMissing) return;
        reportedMissing = true;
        AppLog.Warning($"⚠️ No desktop popups ({why}); reminders show in the app only.");
    }
}
