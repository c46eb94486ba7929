using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Widgets;

namespace Lunora.App.Insights;

/// <summary>
/// Fires the notifications that fall due while the app runs, and shows each as a banner over the page,
/// one at a time, whether or not the desktop showed a popup too. A tap opens the page it is about.
/// </summary>
public sealed class NotificationBanner : Behaviour
{
    private readonly Queue<LocalNotification> waiting = new();
    private LocalNotification? shown;
    private DateTimeOffset? wakeArmedFor;

    public NotificationBanner()
    {
        bannerTitle.Parent = banner;
        bannerBody.Parent = banner;
    }

    /// <summary>The page state machine, which a tap on the banner moves to the page it is about.</summary>
    public required MainController? main { get; init; }

    public PageObject banner { get; } = new("notificationBanner", active: false);

    public TextWidget bannerTitle { get; } = new("bannerTitle");

    public TextWidget bannerBody { get; } = new("bannerBody");

    /// <summary>
    /// What fell due while the app was closed is taken at wake, before the reminders rebuild their schedule
    /// on the first frame and cancel it.
    /// </summary>
    protected override void Awake() => TakeDue();

    protected override void Update()
    {
        TakeDue();
        if (shown == null && waiting.TryDequeue(out var next)) Show(next);
        WakeWhenNextDue();
    }

    /// <summary>
    /// The window runs no frames while nothing moves; a delayed call brings one when the next notification
    /// falls due. It is armed again whenever the schedule's first fire time changes, and after it runs.
    /// </summary>
    private void WakeWhenNextDue()
    {
        var next = Services.Notifications.Scheduled is [var first, ..] ? first.FireTime : (DateTimeOffset?)null;
        if (next == wakeArmedFor) return;
        CancelInvoke();
        wakeArmedFor = next;
        if (next is { } at) Invoke(() => wakeArmedFor = null, Math.Max(0, (at - Clock.UtcNow).TotalSeconds));
    }

    /// <summary>A tap on the banner: the page it is about, and the banner goes.</summary>
    public void OnBannerClick()
    {
        var page = shown?.Page;
        OnBannerClose();
        if (main?.PageNamed(page) is { } state && !main.IsStartPage(main.currState))
        {
            main.ChangeState(state);
        }
    }

    public void OnBannerClose()
    {
        shown = null;
        banner.SetActive(false);
    }

    private void TakeDue()
    {
        foreach (var due in Services.Notifications.TakeDue()) waiting.Enqueue(due);
    }

    private void Show(LocalNotification n)
    {
        shown = n;
        bannerTitle.Text = n.Title;
        bannerBody.Text = n.Body;
        banner.SetActive(true);
        AppLog.Info($"🔔 Notification {n.Id} shown: {n.Title}");
    }
}
