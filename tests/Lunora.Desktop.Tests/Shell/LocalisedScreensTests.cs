/*
 * Drives the desktop window headless through the intro, login, menu, log-out and language switch,
 * checking what is drawn as well as the controllers behind it. Each test puts its language, player
 * and readings into the preferences first and only then calls OpenMain, so the app starts from
 * that state. Clicks and drags go through UiHost, and a step afterwards lets the window catch up
 * before ScreenText reads it. The log-out tests share two helpers, one that opens a registered
 * user's home page and one that walks to the log-out question.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Lunora.Desktop.Tests.Support;
using Xunit;

namespace Lunora.Desktop.Tests.Shell;

/// <summary>The shell's screens in both languages: drawn, every glyph present, nothing left untranslated.</summary>
public sealed class LocalisedScreensTests
{
    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Intro_login_and_menu_read_fully_in_each_language(bool english)
    {
        using var ui = new UiHost();
        if (english) ui.App.Prefs.SetInt("isEng", 1);
        var set = ui.App.OpenMain();
        ui.Step();

        Assert.True(set.Main.introPageObj.ActiveInHierarchy);
        ScreenText.AssertReadable(ui, english, "intro");

        ui.Click(ui.Find<Button>("IntroStart"));
        ui.Step();
        Assert.False(set.Main.introPageObj.IsActive);
        ScreenText.AssertReadable(ui, english, "login");

        ui.Click(ui.Find<Button>("GuestButton"));
        ui.Click(ui.Find<Button>("MenuButton"));
        ui.Step();
        ScreenText.AssertReadable(ui, english, "menu");
    }

    /// <summary>A registered user on the home page, offline, in the chosen language.</summary>
    private static (UiHost Ui, Lunora.App.Shell.MainPageSet Set) OpenRegistered(bool english, string playerJson, string? readings = null)
    {
        // The host is handed back open, so the caller owns it and must dispose it; the tests below
        // do so with a discarded using variable.
        var ui = new UiHost();
        if (english) ui.App.Prefs.SetInt("isEng", 1);
        // The network is cut before the window opens, so nothing these tests check can depend on a
        // server's answer.
        ui.App.Network.IsReachable = false;
        ui.App.Prefs.SetString("player", playerJson);
        if (readings != null) ui.App.Prefs.SetString("Lunora_FEV1_Records", readings);
        var set = ui.App.OpenMain();
        ui.Step();
        return (ui, set);
    }

    /// <summary>Settings, then its "log out" entry.</summary>
    private static void AskToLogOut(UiHost ui, Lunora.App.Shell.MainPageSet set, bool english)
    {
        set.Main.OpenProfileSetting();
        ui.Step();
        ui.Click(ui.FindByText(english ? "Log Out" : "登出"));
        ui.Step();
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Logging_out_asks_first_and_cancel_keeps_everything(bool english)
    {
        var (ui, set) = OpenRegistered(english, "{\"id\":7,\"nickname\":\"Kit\",\"birthday\":\"2012/05/20\",\"fev1_predicted\":2.4,\"token\":\"t\"}");
        using var _ = ui;

        AskToLogOut(ui, set, english);
        Assert.True(set.Login.logoutConfirmPopup.IsActive);
        ScreenText.AssertReadable(ui, english, "logout-confirm");
        ui.Click(ui.Find<Button>("LogoutCancel"));
        ui.Step();
        // Cancel must leave the stored player in place: id 7 is the one seeded above. The second
        // request then starts from that untouched login.
        Assert.Equal(7, set.Data.GetPlayer()!.id);

        AskToLogOut(ui, set, english);
        ui.Click(ui.Find<Button>("LogoutConfirm"));
        ui.Step();
        Assert.Null(set.Data.GetPlayer());
        Assert.Equal(Lunora.App.Shell.MainController.State.Login, set.Main.currState);
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Logging_out_with_records_not_yet_sent_says_how_many_and_offers_to_send_them(bool english)
    {
        // The reading's uid 7 matches the player's id, and there is one such record, which is
        // where the 1 in both expected sentences comes from.
        var (ui, set) = OpenRegistered(english, "{\"id\":7,\"nickname\":\"Kit\",\"fev1_predicted\":2.4,\"token\":\"t\"}",
            "{\"records\":[{\"uid\":7,\"fev1_record\":2.1,\"fev1_predicted\":2.4,\"createDate\":\"2025-03-14 08:00:00\",\"levelofSignal\":0}]}");
        using var _ = ui;

        AskToLogOut(ui, set, english);

        Assert.True(ui.Find<Button>("LogoutSendFirst").IsEffectivelyVisible);
        Assert.StartsWith(english ? "1 FEV1 reading has not reached the server yet." : "有 1 個 FEV1 讀數尚未傳送到伺服器。", ui.Find<TextBlock>("LogoutUnsent").Text);
        ScreenText.AssertReadable(ui, english, "logout-unsent");
    }

    [AvaloniaFact]
    public void Switching_on_the_login_page_changes_every_visible_text_at_once()
    {
        using var ui = new UiHost();
        // No isEng is stored, so the page starts in Chinese and a single click on the switch has
        // to bring English.
        ui.App.Prefs.SetString("player", "{\"id\":0}");
        var set = ui.App.OpenMain();
        set.Main.OnLogin();
        ui.Step();
        var before = ScreenText.Visible(ui.Window);

        var languageSwitch = ui.FindVisible<Lunora.Desktop.Shell.LanguageSwitch>();
        ui.Click(languageSwitch.GetVisualDescendants().OfType<Button>().First());
        ui.Step();
        var after = ScreenText.Visible(ui.Window);

        Assert.True(set.Language.isEng);
        // The switch's own two labels are left out, since 繁 may rightly stay on an English page.
        Assert.DoesNotContain(after.Where(t => t != "繁" && t != "En"), ScreenText.HasChinese);
        Assert.NotEqual(before, after);
    }

    [AvaloniaFact]
    public void The_intro_pages_can_be_swiped_through_with_the_mouse()
    {
        using var ui = new UiHost();
        var set = ui.App.OpenMain();
        ui.Step();
        var viewport = ui.Find<Panel>("Viewport");

        // Each pass drags 240 to the left and waits for the page to settle, as the offset is
        // compared exactly. Pages are 430 wide: page 2 rests at -430 and page 3 at -860.
        for (var page = 2; page <= 3; page++)
        {
            ui.Drag(viewport, fromX: 360, toX: 120);
            ui.StepSeconds(0.7);
            Assert.Equal(page, set.Intro.currentPage);
            Assert.Equal(-(page - 1) * 430.0, set.Intro.panel.X);
        }

        ui.Screenshot("intro-page3");
        // A drag the other way, 280 to the right, goes back one page, from 3 to 2.
        ui.Drag(viewport, fromX: 100, toX: 380);
        ui.StepSeconds(0.7);
        Assert.Equal(2, set.Intro.currentPage);
    }
}
