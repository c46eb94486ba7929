using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.Platform.Services;

/// <summary>
/// The local notification service of the desktop: the schedule is one document in the preference store,
/// so it survives a restart, and the running app fires what falls due, through the desktop's notification
/// popups when there are any. A notification that fell due while the app was closed is still shown at the
/// next start when it is of the same day; older ones are dropped, never replayed.
/// </summary>
public sealed class LocalNotificationSchedule(IPreferenceStore prefs, TimeProvider clock, IDesktopNotifier? desktop = null, string appName = "Lunora")
    : INotificationService
{
    public const string SCHEDULE_KEY = "Lunora_NotificationSchedule";

    private readonly List<NotificationChannel> channels = [];
    private Document document = new();
    private string? documentText;
    private bool unsaved;

    public NotificationPermission Permission => Current().permission;

    public IReadOnlyList<LocalNotification> Scheduled =>
        [.. Current().pending.OrderBy(p => p.fireAt).ThenBy(p => p.id).Select(p => p.ToNotification())];

    /// <summary>Channels are registered at every start, so they are kept in memory only.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        channels.RemoveAll(c => c.Id == channel.Id);
        channels.Add(channel);
    }

    /// <summary>A desktop app may post without asking anyone: the first request grants it; a denial stays.</summary>
    public NotificationPermission RequestPermission()
    {
        var doc = Current();
        if (doc.permission != NotificationPermission.NotAsked) return doc.permission;
        doc.permission = NotificationPermission.Granted;
        Write(doc);
        return doc.permission;
    }

    /// <summary>Denies or grants the permission (the user's choice in the settings).</summary>
    public void SetPermission(bool granted)
    {
        var doc = Current();
        doc.permission = granted ? NotificationPermission.Granted : NotificationPermission.Denied;
        Write(doc);
    }

    public void Schedule(LocalNotification notification)
    {
        var doc = Current();
        if (channels.All(c => c.Id != notification.ChannelId))
        {
            AppLog.Warning($"⚠️ Notification {notification.Id} names the unregistered channel '{notification.ChannelId}'.");
        }

        doc.pending.RemoveAll(p => p.id == notification.Id);
        doc.pending.Add(Pending.Of(notification));
        Write(doc);
    }

    public void CancelAll()
    {
        var doc = Current();
        if (doc.pending.Count == 0) return;
        doc.pending.Clear();
        Write(doc);
    }

    public void Cancel(int id)
    {
        var doc = Current();
        if (doc.pending.RemoveAll(p => p.id == id) > 0) Write(doc);
    }

    public IReadOnlyList<LocalNotification> TakeDue()
    {
        // A rebuild changes the schedule many times in one frame; the disk gets it once, here.
        if (unsaved) Save();
        var doc = Current();
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (!doc.pending.Exists(p => p.fireAt <= now)) return [];

        var due = doc.pending.Where(p => p.fireAt <= now).OrderBy(p => p.fireAt).ThenBy(p => p.id).ToList();
        doc.pending.RemoveAll(p => p.fireAt <= now);
        Write(doc);
        Save();

        var today = LocalDate(now);
        var current = due.Where(p => LocalDate(p.fireAt) == today).Select(p => p.ToNotification()).ToList();
        if (current.Count < due.Count) AppLog.Info($"🔕 {due.Count - current.Count} notification(s) due on an earlier day were dropped.");
        if (doc.permission == NotificationPermission.Denied) return [];

        foreach (var n in current) desktop?.Show(appName, n.Title, n.Body);
        return current;
    }

    private DateOnly LocalDate(long unixSeconds) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(unixSeconds), clock.LocalTimeZone).DateTime);

    /// <summary>The schedule as stored; read again only when the stored text changed (a logout wipes it).</summary>
    private Document Current()
    {
        var text = prefs.GetString(SCHEDULE_KEY);
        if (ReferenceEquals(text, documentText)) return document;
        if (string.IsNullOrWhiteSpace(text)) document = new Document();
        else if (JsonMapper.TryFromJson<Document>(text, out var stored, out var error)) document = stored;
        else
        {
            AppLog.Error("❌ The notification schedule could not be read; it starts empty: " + error);
            document = new Document();
        }

        document.pending ??= [];
        documentText = text;
        return document;
    }

    private void Write(Document doc)
    {
        var text = JsonMapper.ToJson(doc);
        prefs.SetString(SCHEDULE_KEY, text);
        documentText = prefs.GetString(SCHEDULE_KEY);
        unsaved = true;
    }

    private void Save()
    {
        unsaved = false;
        if (!prefs.Save()) AppLog.Error("❌ The notification schedule could not be saved.");
    }

    private sealed class Document
    {
        public NotificationPermission permission;
        public List<Pending> pending = [];
    }

    private sealed class Pending
    {
        public int id;
        public string channelId = "";
        public string title = "";
        public string body = "";
        public long fireAt;
        public string page = "";

        public static Pending Of(LocalNotification n) =>
            new() { id = n.Id, channelId = n.ChannelId, title = n.Title, body = n.Body, fireAt = n.FireTime.ToUnixTimeSeconds(), page = n.Page };

        public LocalNotification ToNotification() =>
            new(id, channelId, title, body, DateTimeOffset.FromUnixTimeSeconds(fireAt), page);
    }
}
