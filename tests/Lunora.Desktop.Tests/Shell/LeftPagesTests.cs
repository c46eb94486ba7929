using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Lunora.Api.Testing;
using Lunora.App.Insights;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Education;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Shell;

/// <summary>
/// A page that was left keeps nothing moving: back on the home page after every page a guest's menu leads
/// to (the video list fetched from the real server, the air-quality page showing its loading cover), the
/// engine has no frame due and no hidden progress bar animates, so the window can sleep.
/// </summary>
public sealed class LeftPagesTests(DemoVideoServer server) : IClassFixture<DemoVideoServer>
{
    [AvaloniaFact]
    public void After_every_page_the_home_page_sleeps_with_nothing_moving()
    {
        var settings = TestHost.ServerSettings(server.BaseUrl, server.SigningKey);
        // A feed the server does not have: the page waits for its answer under the loading cover, then fails.
        settings["AqhiFeedUrlEn"] = settings["AqhiFeedUrlTc"] = server.BaseUrl + "no-such-feed.xml";
        using var ui = new UiHost(new TestHost(settings: settings));
        ui.App.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = 0, nickname = "Kit", birthday = "2015/03/07", fev1_predicted = 2f }));
        ui.App.OpenMain();
        ui.Step();
        var set = ui.App.Main;

        foreach (var item in set.MenuItems.Where(i => i.Page != null && i.Entry.Audience != Audience.RegisteredOnly))
        {
            set.GoToPage(item.Page!);
            ui.Step();
            if (item.Page == State.Observatory)
            {
                // The cover's bar moves while it is seen.
                Assert.True(set.Observatory.isFetching);
                Assert.Contains(ui.Window.GetVisualDescendants().OfType<ProgressBar>(), b => b.IsEffectivelyVisible && b.IsIndeterminate);
            }

            ui.App.StepUntil(() => !set.Observatory.isFetching && !set.Video.isFetchingVideos);
            ui.Step(30);
        }

        set.GoToPage(State.Home);
        ui.Step(3);

        Assert.Equal(State.Home, set.Main.currState);
        ui.App.StepLikeTheWindow(5);
        // A minute on the fake clock, paced as the window paces it: only the frames of the reminders' looks at the wall
        // clock (a few each), where anything still moving would draw at the display's rate.
        var looks = (int)(60 / Lunora.App.Insights.NotificationBanner.WALL_CHECK_SECONDS);
        Assert.InRange(ui.App.StepLikeTheWindow(60), 1, 1 + 3 * looks);
        var hiddenAndMoving = ui.Window.GetVisualDescendants().OfType<ProgressBar>().Where(b => b.IsIndeterminate && !b.IsEffectivelyVisible);
        Assert.Empty(hiddenAndMoving.Select(b => string.Join(" < ", b.GetSelfAndVisualAncestors().OfType<Control>().Select(c => c.GetType().Name).Take(6))));
    }
}
