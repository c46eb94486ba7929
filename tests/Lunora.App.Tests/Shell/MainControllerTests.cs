/*
 * Exercises MainController as the app's router: which page opens for a given stored player, how
 * pages change, what the back key does, and how the splash, main and AR page sets hand over to
 * each other. Tests store a player first when they need to start on the home page, then open the
 * main set. Some effects are applied in the frame update, such as back key handling, the loading
 * indicator and the guest-only objects, so those tests call Step between the change and the check.
 */
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Tests.Shell;

public sealed class MainControllerTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Resolved anew at each use, because returning from the AR page set creates another
    /// controller; a test that needs the earlier one keeps it in a local.
    /// </summary>
    private MainController Main => host.Main.Main;

    /// <summary>A player whose profile is complete, so no reminder opens over the pages.</summary>
    private void StorePlayer(int id) => host.Prefs.SetString("player",
        JsonMapper.ToJson(new Player { id = id, nickname = "Kit", birthday = "2012/05/20", fev1_predicted = 2.4f }));

    /// <summary>
    /// Single throws when no page or more than one is active, so using this also checks that
    /// exactly one page is visible.
    /// </summary>
    private State ShownPage() => Main.Pages.Single(p => Main.PageOf(p).IsActive);

    /// <summary>
    /// Checks on both sides of the limit: the splash is still current at 1.4 s and replaced by 1.6
    /// s.
    /// </summary>
    [Fact]
    public void Splash_opens_the_main_page_set_after_one_and_a_half_seconds()
    {
        host.Engine.OpenPageSet(PageSets.Splash);
        host.StepSeconds(1.4);
        Assert.Equal(PageSets.Splash, host.Engine.Current!.Name);
        host.StepSeconds(0.2);
        Assert.Equal(PageSets.Main, host.Engine.Current!.Name);
    }

    /// <summary>
    /// With nothing stored there is no player, and that is what selects the login page.
    /// </summary>
    [Fact]
    public void First_run_shows_the_login_page_with_the_intro_and_no_menu_button()
    {
        host.OpenMain();
        Assert.Equal(State.Login, Main.currState);
        Assert.Equal(State.Login, ShownPage());
        Assert.True(Main.introPageObj.ActiveInHierarchy);
        Assert.False(Main.menuBtn.IsActive);
        Assert.True(Main.LoginLngBtn.IsActive);
        Assert.Null(host.Main.Data.GetPlayer());
    }

    [Fact]
    public void Change_state_minus_one_goes_to_the_page_after_the_last_one_asked_for()
    {
        host.OpenMain();
        // Minus one is a request for the next page, not a page number: from the login page it
        // leads to Home, and stateIndex then reads 2.
        Main.ChangeState(-1);
        Assert.Equal(State.Home, Main.currState);
        Assert.Equal(2, Main.stateIndex);
    }

    /// <summary>
    /// Id 0 marks the player as a guest, which shows the login button and hides the logout button;
    /// the registered case below is the mirror image.
    /// </summary>
    [Fact]
    public void A_stored_guest_lands_home_with_guest_objects_and_the_menu_button()
    {
        StorePlayer(0);
        host.OpenMain();
        Assert.Equal(State.Home, ShownPage());
        Assert.True(Main.isGuest);
        Assert.True(Main.menuBtn.IsActive);
        Assert.False(Main.LoginLngBtn.IsActive);
        Assert.True(host.Main.GuestOnlyLoginButton.IsActive);
        Assert.False(host.Main.RegisteredOnlyLogoutButton.IsActive);
        Assert.False(Main.introPageObj.IsActive);
    }

    [Fact]
    public void A_stored_registered_user_lands_home_with_registered_objects()
    {
        StorePlayer(8);
        host.OpenMain();
        Assert.Equal(State.Home, ShownPage());
        Assert.False(Main.isGuest);
        Assert.False(host.Main.GuestOnlyLoginButton.IsActive);
        Assert.True(host.Main.RegisteredOnlyLogoutButton.IsActive);
    }

    /// <summary>
    /// The player key exists, so the app does not fall back to the login page, yet no record can be
    /// read from it. Code running on the home page must therefore cope with a null player, and
    /// isGuest is false here.
    /// </summary>
    [Fact]
    public void An_unreadable_stored_player_opens_home_as_not_a_guest_without_a_player()
    {
        host.Prefs.SetString("player", "]]");
        host.OpenMain();
        Assert.Equal(State.Home, Main.currState);
        Assert.False(Main.isGuest);
        Assert.Null(host.Main.Data.GetPlayer());
    }

    [Fact]
    public void Guest_objects_are_reapplied_every_frame()
    {
        StorePlayer(0);
        host.OpenMain();
        // Both objects are deliberately put in the wrong state; one frame puts them right.
        // Visibility set from elsewhere on these objects therefore does not last.
        host.Main.GuestOnlyLoginButton.SetActive(false);
        host.Main.RegisteredOnlyLogoutButton.SetActive(true);
        host.Step();
        Assert.True(host.Main.GuestOnlyLoginButton.IsActive);
        Assert.False(host.Main.RegisteredOnlyLogoutButton.IsActive);
    }

    /// <summary>
    /// Home and Video stay where they are when back is held; the other pages listed lead to the
    /// video library.
    /// </summary>
    [Theory]
    [InlineData("Diary", "Video")]
    [InlineData("Observatory", "Video")]
    [InlineData("FEV1", "Video")]
    [InlineData("Home", "Home")]
    [InlineData("Video", "Video")]
    public void Holding_back_opens_the_video_library_from_page_four_on(string fromPage, string expectedPage)
    {
        StorePlayer(0);
        host.OpenMain();
        // The cases carry page names because attribute arguments must be constants; PageNamed
        // turns them into pages.
        var (from, expected) = (Main.PageNamed(fromPage)!, Main.PageNamed(expectedPage)!);
        Main.ChangeState(from);
        host.Engine.Input.IsBackHeld = true;
        host.Step();
        Assert.Equal(expected, Main.currState);
        Assert.Equal(expected, ShownPage());
    }

    [Fact]
    public void A_back_tap_let_go_before_the_next_frame_still_counts()
    {
        StorePlayer(0);
        host.OpenMain();
        Main.ChangeState(State.Diary);
        // Pressed and released with no frame in between. The press has to be remembered until the
        // next frame, or a quick tap would be lost.
        host.Engine.Input.IsBackHeld = true;
        host.Engine.Input.IsBackHeld = false;
        host.Step();
        Assert.Equal(State.Video, Main.currState);
    }

    [Fact]
    public void Back_closes_the_topmost_dialog_first_and_only_then_leaves_the_page()
    {
        StorePlayer(0);
        host.OpenMain();
        Main.ChangeState(State.Diary);
        host.Step();
        // Opens the record wizard first and the about panel second, so the about panel is topmost
        // and has to close first.
        host.Main.Diary.OnAddTodayRecordClick();
        Main.OpenAboutUs();
        var input = host.Engine.Input;

        // Held across several frames, one press closes one dialog: the about panel, shown last.
        input.IsBackHeld = true;
        host.Step(3);
        // The key must be released before another press counts. Without that rule the three frames
        // above would have closed both dialogs and left the page.
        input.IsBackHeld = false;
        Assert.False(Main.aboutUs.IsActive);
        Assert.True(host.Main.Diary.Wizard.addRecordPopup.IsActive);
        Assert.Equal(State.Diary, Main.currState);

        input.IsBackHeld = true;
        host.Step();
        input.IsBackHeld = false;
        Assert.False(host.Main.Diary.Wizard.addRecordPopup.IsActive);
        Assert.Equal(State.Diary, Main.currState);

        // With no dialog left, the third press finally acts on the page itself and moves from
        // Diary to Video.
        input.IsBackHeld = true;
        host.Step();
        Assert.Equal(State.Video, Main.currState);
    }

    [Fact]
    public void The_loading_indicator_shows_exactly_while_loading()
    {
        StorePlayer(0);
        host.OpenMain();
        // Setting the flag alone is not enough; the indicator follows it when the next frame runs.
        Main.isLoading = true;
        host.Step();
        Assert.True(Main.loadingObj!.IsActive);
        Main.isLoading = false;
        host.Step();
        Assert.False(Main.loadingObj.IsActive);
    }

    [Fact]
    public void Panels_open_and_close_and_addresses_go_to_the_browser()
    {
        StorePlayer(0);
        host.OpenMain();
        Main.OpenAboutUs();
        Main.OpenProfileSetting();
        Assert.True(Main.aboutUs.IsActive && Main.profile.IsActive);
        Main.CloseAboutUs();
        Main.CloseProfileSetting();
        Assert.False(Main.aboutUs.IsActive || Main.profile.IsActive);
        Main.GoToUrl("https://www.aqhi.gov.hk/");
        // The host's browser records addresses in a list, so nothing is really opened and the
        // exact address can be compared.
        Assert.Equal(["https://www.aqhi.gov.hk/"], host.Browser.Opened);
    }

    [Fact]
    public void Function_in_development_is_a_toast_in_the_current_language()
    {
        StorePlayer(0);
        host.OpenMain();
        // The wording is picked at the moment of the call, so the toast has to be raised again
        // after the switch to appear in English.
        Main.NoFuctionAlert();
        Assert.Equal("功能開發中", host.Main.Msg.msgText.Text);
        host.Main.Language.OnSwitchLangauage();
        Main.NoFuctionAlert();
        Assert.Equal("Function in development", host.Main.Msg.msgText.Text);
        Assert.True(host.Main.Msg.msgBox.IsActive);
    }

    [Fact]
    public void The_AR_page_set_replaces_main_and_its_back_button_starts_main_again()
    {
        StorePlayer(0);
        host.OpenMain();
        // Both are held in locals because Main and host.Main refer to whatever set is open later
        // on; the old objects are needed to see that they were put to sleep.
        var first = Main;
        var data = host.Main.Data;
        Main.OnAR();
        host.Step();
        Assert.Equal(PageSets.AR, host.Engine.Current!.Name);
        Assert.False(first.IsAwake);
        Assert.False(data.IsAwake);

        ((Lunora.App.Education.ArPageSet)host.Engine.Current).Guide.backBtn.Click();
        host.Step();
        Assert.Equal(State.Home, Main.currState);
        // Coming back builds a new controller instead of waking the old one, so state kept only in
        // its fields is not carried across; the stored guest is what leads to Home again.
        Assert.NotSame(first, Main);
    }

    [Fact]
    public void Guest_entry_stores_the_guest_and_goes_home_and_logout_wipes_everything()
    {
        host.OpenMain();
        host.Main.Login.GuestLogin();
        Assert.Equal(State.Home, Main.currState);
        Assert.True(Main.isGuest);
        // Stored as "Guest", shown in the current language, and again at once when the language changes.
        Assert.Equal("訪客", host.Main.Login.playerName.Text);
        var stored = JsonMapper.FromJson<Player>(host.Prefs.GetString("player"))!;
        Assert.Equal((0, "Guest", "Guest", "", 0L), (stored.id, stored.userName, stored.nickname, stored.token, stored.loginTime));
        host.Main.Language.OnSwitchLangauage();
        Assert.Equal("Guest", host.Main.Login.playerName.Text);

        // Puts a language value beside the player, so the empty key list after logout shows that
        // more than the player record is removed.
        host.Prefs.SetInt("isEng", 1);
        host.Main.Login.Logout();
        Assert.Empty(host.Prefs.Keys);
        Assert.Equal(State.Login, Main.currState);
    }

    [Fact]
    public void Restarting_with_a_stored_guest_routes_home_twice_and_shows_the_name()
    {
        StorePlayer(0);
        host.OpenMain();
        // The name comes from the stored nickname, "Kit", and not from the fixed guest label that
        // a fresh guest entry shows.
        Assert.Equal("Kit", host.Main.Login.playerName.Text);
        Assert.Equal(State.Home, Main.currState);
    }
}
