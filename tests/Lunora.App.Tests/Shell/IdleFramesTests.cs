using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Services;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Shell;

/// <summary>
/// The window runs no frames while nothing is due, so nothing the app shows or stores may wait for a frame
/// that only an idle window would run: once the frame pacer lets the window sleep, further frames change no
/// widget and no stored value, and what falls due later (a reminder) wakes the window by itself.
/// </summary>
[Collection(LoopbackCollection.Name)]
public sealed class IdleFramesTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<MainController.State, bool> Pages() => new()
    {
        { MainController.State.Home, false },
        { MainController.State.Home, true },
        { MainController.State.Diary, false },
        { MainController.State.FEV1, true },
        { MainController.State.ACT, false },
        { MainController.State.Profile, true },
        { MainController.State.Observatory, false },
        { MainController.State.Video, false },
        { MainController.State.Game, true },
        { MainController.State.DortoQNA, false },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Once_the_window_may_sleep_idle_frames_change_nothing(MainController.State page, bool english)
    {
        host.Network.IsReachable = false;
        host.StoreDiary(Day(Today.AddDays(-1), 1, uploaded: true));
        host.StoreReadings(Reading(3.1f, Today.AddDays(-1).AddHours(8)));
        var set = host.OpenAsGuest(english: english);
        host.StepLikeTheWindow(1);
        set.Main.ChangeState(page);
        // Long enough for every toast and page animation to end.
        host.StepLikeTheWindow(30);

        var due = host.Engine.NextFrameDue();
        Assert.True(due is null || due > TimeSpan.FromSeconds(2), $"the {page} page still wants a frame in {due}");
        using var watch = new WidgetWatch(set);
        Assert.True(watch.Count > 100, $"only {watch.Count} widgets watched");
        var stored = host.Prefs.Keys.ToDictionary(k => k, k => host.Prefs.GetString(k));

        host.Step(60);

        Assert.Empty(watch.Changes);
        Assert.Equal(stored, host.Prefs.Keys.ToDictionary(k => k, k => host.Prefs.GetString(k)));
    }

    [Fact]
    public void A_fetch_that_ends_while_frames_are_few_leaves_no_spinner_behind()
    {
        using var feeds = new FeedServer();
        feeds.ServeFile("en.xml", "eng.xml");
        feeds.ServeFile("tc.xml", "cht.xml");
        using var window = new TestHost(settings: new Dictionary<string, string>
        {
            ["AqhiFeedUrlEn"] = feeds.Url("en.xml"),
            ["AqhiFeedUrlTc"] = feeds.Url("tc.xml"),
        });
        // The page is open while its start-up fetch is still on its way.
        var set = window.OpenAsGuest(english: true);
        set.Main.ChangeState(MainController.State.Observatory);
        window.Step();
        Assert.True(set.Observatory.isFetching);

        window.RunLikeTheWindowUntil(() => !set.Observatory.isFetching);

        Assert.False(set.Main.loadingObj!.IsActive);
        Assert.NotEmpty(set.Observatory.locAhiObjs);
    }

    [Fact]
    public void The_home_page_sleeps_until_the_next_reminder_which_then_shows_without_input()
    {
        host.Network.IsReachable = false;
        var set = host.OpenAsGuest(english: true);
        host.StepLikeTheWindow(30);
        var first = host.Services.Notifications.Scheduled[0];
        var wait = first.FireTime - host.Clock.GetUtcNow();
        Assert.True(wait > TimeSpan.FromHours(1));
        // It only looks at the wall clock now and then until the reminder is due.
        Assert.InRange(host.Engine.NextFrameDue()!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(NotificationBanner.WALL_CHECK_SECONDS));

        var frames = host.StepLikeTheWindow(wait.TotalSeconds + 1);

        var looks = wait.TotalSeconds / NotificationBanner.WALL_CHECK_SECONDS;
        Assert.True(frames < 3 * looks + 200, $"{frames} frames while nothing moved, for {looks:F0} looks at the clock");
        Assert.True(set.Banner.banner.IsActive);
        Assert.Equal(first.Title, set.Banner.bannerTitle.Text);
    }

    /// <summary>Home open and the window asleep, with the reminder due first.</summary>
    private (MainPageSet Set, LocalNotification First) HomeAsleep()
    {
        host.Network.IsReachable = false;
        var set = host.OpenAsGuest(english: true);
        host.StepLikeTheWindow(30);
        return (set, host.Services.Notifications.Scheduled[0]);
    }

    [Fact]
    public void A_reminder_that_fell_due_while_the_computer_slept_shows_at_the_next_look_at_the_clock_without_input()
    {
        var (set, first) = HomeAsleep();

        // The lid shuts for longer than the reminder was away: the wall clock jumps, frame time does not. The
        // sleeping window's next frame is still no further off than the next look at the wall clock.
        host.Computer.Sleep(first.FireTime - host.Computer.GetUtcNow() + TimeSpan.FromMinutes(5));
        var nextFrame = host.Engine.NextFrameDue();
        Assert.True(nextFrame <= TimeSpan.FromSeconds(NotificationBanner.WALL_CHECK_SECONDS), $"the next frame is {nextFrame} away");
        host.StepLikeTheWindow(nextFrame!.Value.TotalSeconds + 1);

        Assert.True(set.Banner.banner.IsActive);
        Assert.Equal(first.Title, set.Banner.bannerTitle.Text);
    }

    [Fact]
    public void Word_that_the_computer_woke_wakes_the_sleeping_window_and_its_frame_shows_the_due_reminder()
    {
        var (set, first) = HomeAsleep();
        var woken = 0;
        host.Engine.Woken += () => woken++;

        host.Computer.Sleep(first.FireTime - host.Computer.GetUtcNow() + TimeSpan.FromHours(3));
        Assert.Equal(0, woken);
        host.Computer.SayResumed();
        Assert.Equal(1, woken);

        // The frame the window runs when woken.
        host.Step();
        Assert.True(set.Banner.banner.IsActive);
        Assert.Equal(first.Title, set.Banner.bannerTitle.Text);
    }
}
