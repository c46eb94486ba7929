namespace Lunora.Platform.Services;

/// <summary>A channel notifications are sent on, as the user may see it named in the system's settings.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>
/// One scheduled notification: its identifier (scheduling another with the same one replaces it), the
/// channel, the texts, when it is due, and the page a tap on it opens (a page name; empty opens none).
/// </summary>
public sealed record LocalNotification(int Id, string ChannelId, string Title, string Body, DateTimeOffset FireTime, string Page = "");

public enum NotificationPermission
{
    NotAsked,
    Granted,
    Denied,
}

/// <summary>
/// Local notifications: channels, a schedule by fire time, cancellation, and the permission to post.
/// The schedule outlives the app; due notifications are handed out once by <see cref="TakeDue"/>.
/// </summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);

    NotificationPermission Permission { get; }

    /// <summary>Asks for the permission to post; returns the answer.</summary>
    NotificationPermission RequestPermission();

    void Schedule(LocalNotification notification);

    void CancelAll();

    void Cancel(int id);

    /// <summary>What is scheduled now, earliest first.</summary>
    IReadOnlyList<LocalNotification> Scheduled { get; }

    /// <summary>
    /// Takes the notifications that have fallen due off the schedule and shows them on the desktop; returns
    /// those still current (due today) for the app to show too. Ones due on an earlier day are dropped.
    /// </summary>
    IReadOnlyList<LocalNotification> TakeDue();
}

/// <summary>The desktop's own notification popups.</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows a popup, without waiting for the desktop; a desktop without a notification service gets a log line.</summary>
    void Show(string appName, string title, string body);
}
