/*
 * Walks the shell as a user would, by clicks, arrow keys, Tab and Escape, and checks the page
 * state, the side menu, the intro, alerts and scroll positions that result. Some tests start at
 * the splash and step time past it before touching the main page set; others open straight into a
 * guest's main page. Input is followed by a step so that layout, animation and focus settle before
 * anything is asserted. Controller state and drawn controls are often checked side by side,
 * because either could change without the other.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Desktop.Shell;
using Lunora.Desktop.Tests.Support;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Shell;

public sealed class ShellFlowTests
{
    [AvaloniaFact]
    public void A_long_word_of_success_shows_a_tick_and_a_caution_the_warning_sign()
    {
        using var ui = new UiHost();
        var set = ui.App.OpenAsGuest(english: true);
        ui.Step();
        set.Msg.ShowDone("Your question was sent. The clinical team will reply soon.");
        ui.Step();
        // Both marks are compared as one pair, so a tick and a caution sign shown together would
        // fail as surely as the wrong one alone.
        Assert.Equal((true, false), (ui.IsShown<Border>("DoneMark"), ui.IsShown<TextBlock>("CautionMark")));
        Assert.Empty(Legibility.Problems(ui.Window));
        ui.Screenshot("light-alert-done");
        // The first alert is closed so that the second is judged from a fresh showing.
        set.Msg.CloseLightAlert();

        set.Msg.Show("The question could not be sent. Check the connection and try again; your text is kept.");
        ui.Step();
        Assert.Equal((false, true), (ui.IsShown<Border>("DoneMark"), ui.IsShown<TextBlock>("CautionMark")));
    }

    [AvaloniaFact]
    public void The_introduction_turns_its_pages_with_the_arrow_keys_and_its_dots()
    {
        using var ui = new UiHost();
        ui.App.Engine.OpenPageSet(PageSets.Splash);
        // The main page set is read only after these 1.6 seconds, once the splash has given way to
        // it.
        ui.StepSeconds(1.6);
        var intro = ui.App.Main.Shell.Intro;
        // Within this test the name Key means this helper, so the enum's values are written out in
        // full. The second stepped after the release lets the page slide end before its offset is
        // compared.
        void Key(Avalonia.Input.Key key, PhysicalKey physical)
        {
            ui.Press(key, physical);
            ui.Release(key, physical);
            ui.StepSeconds(1);
        }

        Key(Avalonia.Input.Key.Right, PhysicalKey.ArrowRight);
        Key(Avalonia.Input.Key.Right, PhysicalKey.ArrowRight);
        Assert.Equal((3, -2 * 430d), (intro.currentPage, intro.panel.X));
        Assert.False(intro.moreHint.IsActive);
        // Past the last page the arrow does nothing; back one page with the other.
        Key(Avalonia.Input.Key.Right, PhysicalKey.ArrowRight);
        // This shows that the extra Right was not counted: from page 3 one Left gives page 2 at
        // -430, whereas a hidden step to a fourth page would have left the intro on 3.
        Key(Avalonia.Input.Key.Left, PhysicalKey.ArrowLeft);
        Assert.Equal((2, -430d), (intro.currentPage, intro.panel.X));

        // The first page's dot, as drawn on screen, leads back to it.
        var dots = ui.Find<ItemsControl>("Dots").GetVisualDescendants().OfType<Button>().Where(b => b.IsEffectivelyVisible).ToList();
        Assert.Equal(3, dots.Count);
        ui.Click(dots[0]);
        ui.StepSeconds(1);
        Assert.Equal((1, 0d), (intro.currentPage, intro.panel.X));
        Assert.True(intro.moreHint.IsActive);
    }

    [AvaloniaFact]
    public void A_new_user_goes_from_the_splash_to_guest_home_then_through_the_menu_and_back()
    {
        using var ui = new UiHost();
        ui.App.Engine.OpenPageSet(PageSets.Splash);
        // Checked before any time is stepped, while the splash is still the page set on show.
        Assert.IsType<SplashView>(ui.Find<ContentControl>("PageSetHost").Content);
        ui.StepSeconds(1.6);
        var set = ui.App.Main;

        // First run: the login page under the introduction, no menu button.
        Assert.Equal(State.Login, set.Main.currState);
        ui.Click(ui.Find<Button>("IntroStart"));
        var menuButton = ui.Find<Button>("MenuButton");
        // The button can be found in the tree even now, so the test is whether it is shown, not
        // whether it exists.
        Assert.False(ui.IsShown(menuButton));
        ui.Screenshot("login-first-run");

        ui.Click(ui.Find<Button>("GuestButton"));
        ui.Step();
        Assert.Equal(State.Home, set.Main.currState);
        Assert.True(ui.IsShown(menuButton));

        ui.Click(menuButton);
        ui.Step();
        Assert.True(set.Menu.MenuAtor.GetBool(AnimationController.IS_OPEN));
        ui.Screenshot("menu-open");

        ui.Click(ui.FindByText("哮喘日記"));
        ui.Step();
        Assert.Equal(State.Diary, set.Main.currState);
        Assert.False(set.Menu.MenuAtor.GetBool(AnimationController.IS_OPEN));
        Assert.True(ui.IsShown(menuButton));
        // The menu entry carried the same words, but the menu is closed by now, so the text found
        // shown has to be the page's own.
        Assert.True(ui.IsShown(ui.FindByText("哮喘日記")));

        // The birthday reminder a new guest saw on Home stays behind with that page.
        Assert.False(set.Profile.birthdayRequiredPopup.IsActive);

        // Escape, even a quick tap, on a feature page opens the video library.
        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Release(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        Assert.Equal(State.Video, set.Main.currState);
        Assert.True(ui.IsShown(ui.FindByText("教育影片")));
        var file = ui.Screenshot("video-after-escape");
        Assert.True(new FileInfo(file).Length > 5_000);
    }

    [AvaloniaFact]
    public void Every_menu_entry_reaches_its_page_in_menu_order()
    {
        using var ui = new UiHost();
        ui.App.Prefs.SetString("player", "{\"id\":0,\"nickname\":\"Guest\"}");
        var set = ui.App.OpenMain();
        ui.Step();
        // The menu is what the feature parts declare, in their order; a guest sees all but the registered-only entries.
        var declared = set.MenuItems.Where(i => i.Entry.Audience != Audience.RegisteredOnly).ToList();
        // Entries whose Page is not a State, such as the health analysis opened at the end, drop
        // out here and are left to the label check.
        var menuOrder = declared.Select(i => i.Page).OfType<State>().ToList();
        // Looks the button up afresh on each call by the state in its Tag; Single throws if a page
        // has no entry or two.
        Button Entry(State page) => ui.Find<ItemsControl>("Entries").GetVisualDescendants().OfType<Button>().Single(b => Equals(b.Tag, page));

        ui.Click(ui.Find<Button>("MenuButton"));
        ui.Step();
        var buttons = ui.Find<ItemsControl>("Entries").GetVisualDescendants().OfType<Button>().Where(ui.IsShown).ToList();
        Assert.Equal(menuOrder, buttons.Where(b => b.Tag is State).Select(b => (State)b.Tag!));
        // Relies on the entry's layout: its content is a StackPanel whose second child holds the
        // label. A change to that template must be matched here and in the check of the ACT entry
        // below.
        var labels = buttons.Select(b => UiHost.TextOf(((StackPanel)b.Content!).Children[1])).ToList();
        Assert.Equal(declared.Select(i => i.Label.Text), labels);
        // The design's entries in the design's order, whatever a part adds between them: between the pages the
        // analysis and the inhaler guide; the action plan only for a registered user.
        string[] designed = ["主頁", "哮喘日記", "肺功能 (FEV1)", "健康分析", "哮喘控制測試", "教育影片", "小遊戲", "吸入器使用指南", "問醫生", "空氣質素健康指數", "個人資料"];
        // Labels outside the list are filtered out first, so an added entry passes while a
        // missing, repeated or reordered one fails.
        Assert.Equal(designed, labels.Where(designed.Contains));
        Assert.Equal("哮喘控制測試", UiHost.TextOf(((StackPanel)Entry(State.ACT).Content!).Children[1]));

        // The first entry is skipped and Home is put last, so the round ends on Home, where the
        // analysis check below expects to be.
        foreach (var page in menuOrder.Skip(1).Append(State.Home))
        {
            // The first pass finds the menu still open from the checks above; it is opened again
            // only when the last choice has closed it.
            if (!set.Menu.MenuAtor.GetBool(AnimationController.IS_OPEN)) ui.Click(ui.Find<Button>("MenuButton"));
            ui.Step();
            ui.Click(Entry(page));
            ui.Step();
            Assert.Equal(page, set.Main.currState);
            Assert.Equal(1, set.Main.stateObjs.Count(p => p.IsActive));
        }

        ui.Click(ui.Find<Button>("MenuButton"));
        ui.Step();
        ui.Click(ui.FindByText("健康分析"));
        ui.Step();
        // The analysis opens over the current page instead of becoming a state of its own, so
        // currState stays Home.
        Assert.Equal(State.Home, set.Main.currState);
        Assert.True(set.Analysis.analysisPageObject.IsActive);
        Assert.False(set.Menu.MenuAtor.GetBool(AnimationController.IS_OPEN));
    }

    [AvaloniaFact]
    public void A_page_entered_again_opens_at_its_top_as_it_did_the_first_time()
    {
        using var ui = new UiHost();
        var set = Lunora.App.Tests.Support.DiaryScenario.OpenAsGuest(ui.App, english: true);
        ui.Step();
        // Picks a visible scroller whose content is taller than its view; one without overflow
        // would hold its offset at 0 and prove nothing.
        var home = ui.Window.GetVisualDescendants().OfType<ScrollViewer>()
            .First(s => s.IsEffectivelyVisible && s.Name != "Frame" && s.Extent.Height > s.Viewport.Height);
        home.Offset = new Avalonia.Vector(0, 150);
        ui.Step();
        // Confirms the scroll took hold; otherwise the 0 expected at the end could simply mean it
        // never moved.
        Assert.Equal(150, home.Offset.Y);

        set.Main.ChangeState(State.Diary);
        ui.Step();
        set.Main.ChangeState(State.Home);
        ui.Step();
        Assert.Equal(0, home.Offset.Y);
    }

    [AvaloniaFact]
    public void A_popup_shown_again_opens_at_its_top_too()
    {
        using var ui = new UiHost();
        var set = Lunora.App.Tests.Support.DiaryScenario.OpenAsGuest(ui.App, english: true);
        ui.Step();
        ui.Click(ui.Find<Button>("OpenAnalysisButton"));
        ui.Step();
        var scroll = ui.Find<ScrollViewer>("AnalysisScroll");
        scroll.Offset = new Avalonia.Vector(0, 400);
        ui.Step();
        Assert.Equal(400, scroll.Offset.Y);

        ui.Press(Avalonia.Input.Key.Escape, Avalonia.Input.PhysicalKey.Escape);
        ui.Release(Avalonia.Input.Key.Escape, Avalonia.Input.PhysicalKey.Escape);
        ui.Step();
        Assert.False(set.Analysis.analysisPageObject.IsActive);
        ui.Click(ui.Find<Button>("OpenAnalysisButton"));
        ui.Step();

        // The view must be the same one as before: a newly made scroller would start at 0 without
        // any reset having happened.
        Assert.Same(scroll, ui.Find<ScrollViewer>("AnalysisScroll"));
        Assert.Equal(0, scroll.Offset.Y);
    }

    [AvaloniaFact]
    public void Tab_skips_the_closed_side_menu_and_stays_in_the_open_one()
    {
        using var ui = new UiHost();
        Lunora.App.Tests.Support.DiaryScenario.OpenAsGuest(ui.App, english: true);
        ui.Step();
        var menu = ui.FindVisible<SideMenu>();
        // Sends one Tab to the window, runs the queued UI work so that focus is up to date, and
        // returns the focused control, or null when there is none.
        Control? Tab()
        {
            ui.Window.KeyPress(Key.Tab, RawInputModifiers.None, PhysicalKey.Tab, null);
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            return ui.Window.FocusManager!.GetFocusedElement() as Control;
        }

        // No focus counts as outside the menu, so null passes the closed check but fails the open
        // one.
        bool InMenu(Control? c) => c != null && c.GetVisualAncestors().Contains(menu);

        // Closed, the menu lies off screen: the keyboard never lands on its hidden entries.
        for (var i = 0; i < 30; i++) Assert.False(InMenu(Tab()), $"Tab {i + 1} focused a control of the closed menu");

        ui.Click(ui.Find<Button>("MenuButton"));
        ui.Step();
        // Thirty presses go past the last entry if the menu has fewer stops than that, so focus
        // has to wrap round inside it.
        for (var i = 0; i < 30; i++) Assert.True(InMenu(Tab()), $"Tab {i + 1} left the open menu");
    }
}
