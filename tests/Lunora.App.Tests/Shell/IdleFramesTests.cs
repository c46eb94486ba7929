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
        // Counted from the last frame, half a minute ago.
        Assert.InRange(host.Engine.NextFrameDue()!.Value, wait, wait + TimeSpan.FromSeconds(30));

        var frames = host.StepLikeTheWindow(wait.TotalSeconds + 1);

        Assert.True(frames < 200, $"{frames} frames while nothing moved");
        Assert.True(set.Banner.banner.IsActive);
        Assert.Equal(first.Title, set.Banner.bannerTitle.Text);
    }
}
