/*
 * Measures where controls stand in a headless window to check the wide layout with its permanent
 * sidebar and the phone layout below 900 px. Most tests call OpenWide, which fills the stores,
 * opens the app as a guest and sizes the window; the introduction test starts from the splash
 * instead. The helpers turn controls into rectangles in window coordinates, and AssertSideBySide
 * and AssertDrawnWell judge columns, sidebar, clipped text and legibility from them. Positions are
 * valid only after a step, so each change of page or dialog is followed by one before anything is
 * measured.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Diary;
using Lunora.Desktop.Insights;
using Lunora.Desktop.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;
using static Lunora.App.Tests.Support.InsightsScenario;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Shell;

/// <summary>A wide window lays the pages out for a desktop: a permanent sidebar beside the page, the pages' cards in columns.</summary>
public sealed class DesktopLayoutTests
{
    /// <summary>
    /// The data is stored before the app opens, so the cards and charts have something to draw. The
    /// window is sized afterwards, and the step and the dispatcher's pending jobs must both run
    /// before the bounds can be relied on.
    /// </summary>
    private static MainPageSet OpenWide(UiHost ui, bool english, double width = 1280, double height = 900)
    {
        // Every third day is left out and the signal alternates between 0 and 1: d = 3 gives
        // signal 0, d = 4 gives signal 1 and d = 5 is skipped, which makes 27 records over 40
        // days.
        ui.App.StoreDiary([.. Enumerable.Range(0, 40).Where(d => d % 3 != 2).Select(d => Day(Today.AddDays(-d), d % 3, "v2|s=0,1|t=0|i=0|p=0|r=0|x=3,4"))]);
        // One reading every third day, cycling through 4.0, 4.2 and 4.4, the oldest 27 days back.
        ui.App.StoreReadings([.. Enumerable.Range(0, 10).Select(d => Reading(4.0f + d % 3 * 0.2f, Today.AddDays(-3 * d).AddHours(9)))]);
        ui.App.StoreActs(Act(21, Today.AddDays(-20).AddHours(9)), Act(18, Today.AddDays(-4).AddHours(9), 1));
        var set = ui.App.OpenAsGuest(predicted: 4.5f, english: english);
        set.HealthCenter.UpdateAQHIAdvisory(4);
        ui.Window.Width = width;
        ui.Window.Height = height;
        ui.Step();
        Dispatcher.UIThread.RunJobs();
        return set;
    }

    /// <summary>
    /// TranslatePoint gives null for a control that is not in the window's tree. Throwing with its
    /// name keeps that from passing as a rectangle at the window's corner.
    /// </summary>
    private static Rect InWindow(UiHost ui, Control c) =>
        new(c.TranslatePoint(default, ui.Window) ?? throw new InvalidOperationException($"{c.Name} is not in the window."), c.Bounds.Size);

    /// <summary>Two shown controls, the first left of the second, both beside the sidebar and on the same band of the screen.</summary>
    private static void AssertSideBySide(UiHost ui, Control left, Control right)
    {
        var (l, r) = (InWindow(ui, left), InWindow(ui, right));
        Assert.True(left.IsEffectivelyVisible && right.IsEffectivelyVisible);
        // Columns may touch, so equal edges pass here. The band check below is strict: a card at
        // 100 to 300 and one at 300 to 500 from the top are stacked, not side by side.
        Assert.True(l.Right <= r.Left, $"{l} is not left of {r}");
        Assert.True(l.Top < r.Bottom && r.Top < l.Bottom, $"{l} and {r} do not share a band");
        Assert.True(l.Left >= InWindow(ui, ui.Find<Border>("Drawer")).Right, $"{l} lies under the sidebar");
    }

    /// <summary>Shown texts wider than their box, or reaching past the window's right edge.</summary>
    private static List<string> Clipped(UiHost ui) =>
        ui.Window.GetVisualDescendants().OfType<TextBlock>()
            .Where(t => t.IsEffectivelyVisible && t.Bounds.Width > 0 && !string.IsNullOrWhiteSpace(UiHost.TextOf(t)))
            .Where(t => t.TextLayout.Width > t.Bounds.Width + 1 || InWindow(ui, t).Right > ui.Window.Bounds.Width + 0.5)
            .Select(t => $"\"{UiHost.TextOf(t)}\" {t.TextLayout.Width:0}px in {t.Bounds.Width:0}px at {InWindow(ui, t).Left:0}")
            .ToList();

    /// <summary>
    /// Only for the wide layout with the menu in reach, since it demands the sidebar at the left
    /// edge and neither the menu button nor the cover. The screen name also goes into the name
    /// handed to ScreenText.
    /// </summary>
    private static void AssertDrawnWell(UiHost ui, bool english, string screen)
    {
        var drawer = InWindow(ui, ui.Find<Border>("Drawer"));
        Assert.Equal((0d, 300d), (drawer.Left, drawer.Width));
        Assert.False(ui.IsShown(ui.Find<Button>("Cover")));
        Assert.False(ui.IsShown(ui.Find<Button>("MenuButton")));
        Assert.Empty(Clipped(ui));
        Assert.Empty(Legibility.Problems(ui.Window));
        ScreenText.AssertReadable(ui, english, $"desktop-{screen}");
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_1280_by_900_home_analysis_and_diary_stand_beside_the_sidebar_in_columns(bool english)
    {
        using var ui = new UiHost();
        var set = OpenWide(ui, english);

        AssertSideBySide(ui, ui.FindVisible<HealthCentreSection>(), ui.FindVisible<HomeDiaryStrip>());
        AssertSideBySide(ui, ui.FindVisible<HealthCentreSection>(), ui.FindVisible<AirQualityCard>());
        AssertDrawnWell(ui, english, "home");

        ui.Click(ui.Find<Button>("OpenAnalysisButton"));
        ui.Step();
        AssertSideBySide(ui, ui.Find<ChartView>("SignalChart"), ui.Find<ChartView>("SymptomChart"));
        AssertSideBySide(ui, ui.Find<ChartView>("Fev1Chart"), ui.Find<ChartView>("MedicationChart"));
        // Standing side by side would also hold for very narrow charts. Beside the 300 px sidebar
        // 980 px are left, so two equal columns can be at most 490 px each.
        Assert.True(InWindow(ui, ui.Find<ChartView>("SignalChart")).Width > 400);
        AssertDrawnWell(ui, english, "analysis");
        set.Analysis.OnCloseAnalysisPageButtonClick();

        // The sidebar's own entry leads to the diary, as the menu's does.
        ui.Click(ui.Window.GetVisualDescendants().OfType<Button>().First(b => b.Classes.Contains("menuItem") && Equals(b.Tag, State.Diary)));
        ui.Step();
        Assert.True(set.Main.PageOf(State.Diary).IsActive);
        AssertSideBySide(ui, ui.Find<ItemsControl>("Calendar"), ui.Find<TextBlock>("TodayMonthYear"));
        AssertDrawnWell(ui, english, "diary");
    }

    [AvaloniaFact]
    public void A_page_without_a_desktop_layout_keeps_a_readable_width_and_a_dialog_stops_the_sidebar()
    {
        using var ui = new UiHost();
        // At 1600 px there are 1300 px beside the sidebar, so the 760 px limit below is a real
        // restriction and not just the space available.
        var set = OpenWide(ui, english: true, width: 1600);
        set.Main.ChangeState(State.FEV1);
        ui.Step();
        var page = ui.Window.GetVisualDescendants().OfType<Fev1Page>().Single();
        var area = InWindow(ui, page);
        Assert.True(area.Width <= 760, $"{area}");
        Assert.True(area.Left >= 300);

        set.Fev1.OnAddRecordClick();
        ui.Step();
        // The sidebar stays in the tree while the dialog is open but takes no pointer input;
        // cancelling the dialog must give that back.
        Assert.False(ui.Window.GetVisualDescendants().OfType<Lunora.Desktop.Shell.SideMenu>().Single().IsHitTestVisible);
        set.Fev1.OnRecordCancelClick();
        ui.Step();
        Assert.True(ui.Window.GetVisualDescendants().OfType<Lunora.Desktop.Shell.SideMenu>().Single().IsHitTestVisible);
    }

    [AvaloniaFact]
    public void Where_the_menu_is_out_of_reach_a_wide_window_shows_no_sidebar_and_the_introduction_stays_phone_wide()
    {
        using var ui = new UiHost();
        ui.Window.Width = 1280;
        ui.App.Engine.OpenPageSet(PageSets.Splash);
        // The splash needs this time to hand over to the main page set, so App.Main is read only
        // afterwards. No player was stored, which is why the state is Login.
        ui.StepSeconds(1.6);
        var set = ui.App.Main;
        Assert.Equal(State.Login, set.Main.currState);
        Assert.False(ui.IsShown(ui.Find<Border>("Drawer")));
        var intro = ui.Window.GetVisualDescendants().OfType<Lunora.Desktop.Shell.IntroView>().Single();
        Assert.Equal(430, InWindow(ui, intro).Width);
        // Half of 1280, compared to one decimal. If room were still kept for a 300 px sidebar, the
        // centre would be at 790.
        Assert.Equal(640, InWindow(ui, intro).Center.X, 1);

        ui.Click(ui.Find<Button>("IntroStart"));
        ui.Click(ui.Find<Button>("GuestButton"));
        ui.Step();
        Assert.Equal(State.Home, set.Main.currState);
        // Entering as a guest reaches the home page, and the sidebar appears with it, without any
        // change of the window's size.
        Assert.True(ui.IsShown(ui.Find<Border>("Drawer")));
    }

    [AvaloniaTheory]
    [InlineData(899, false)]
    [InlineData(900, true)]
    public void The_desktop_layout_starts_at_900_px_and_below_it_the_phone_layout_is_as_before(double width, bool wide)
    {
        using var ui = new UiHost();
        var set = OpenWide(ui, english: true, width: width);
        // True only if the sidebar is shown and the menu button is hidden, so the 900 px case
        // needs both.
        Assert.Equal(wide, ui.IsShown(ui.Find<Border>("Drawer")) && !ui.IsShown(ui.Find<Button>("MenuButton")));
        // When wide, the host spans the whole window, sidebar included; below the limit it keeps
        // the fixed phone width even though the window is 899 px.
        Assert.Equal(wide ? width : Lunora.Desktop.Shell.MainWindow.PHONE_WIDTH, ui.Find<ContentControl>("PageSetHost").Bounds.Width);
        var centre = InWindow(ui, ui.FindVisible<HealthCentreSection>());
        var week = InWindow(ui, ui.FindVisible<HomeDiaryStrip>());
        // In columns the week's strip starts above the bottom edge of the health centre; stacked,
        // it starts at that edge or lower.
        Assert.Equal(wide, week.Top < centre.Bottom);
        if (!wide) Assert.True(set.Menu.coverForScreen.IsActive == false);
    }

    [AvaloniaFact]
    public void At_phone_width_a_scrolled_page_passes_under_the_menu_strip_never_under_the_button()
    {
        using var ui = new UiHost();
        OpenWide(ui, english: true, width: 430);
        var button = InWindow(ui, ui.Find<Button>("MenuButton"));
        // Frame is the scroller around the whole page set, so it is passed over to reach the
        // page's own.
        var scroll = ui.Window.GetVisualDescendants().OfType<ScrollViewer>().First(s => s.IsEffectivelyVisible && s.Name != "Frame");
        // A scroller clips its content to its own area, so starting at or below the button's
        // bottom edge keeps the content clear of the button at every scroll offset.
        Assert.True(InWindow(ui, scroll).Top >= button.Bottom, $"{InWindow(ui, scroll)} starts above {button}");
    }
}
