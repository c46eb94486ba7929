/*
 * Covers the language switch, the toast and alert boxes, and the menu cover, driven through the
 * opened main page set. Language tests check three things together: the stored isEng value, the
 * texts on screen and the change event. Message tests move time on with StepSeconds, because a
 * toast hides itself after a while whereas an alert waits for its close call.
 */
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Storage;
using Xunit;

namespace Lunora.App.Tests.Shell;

public sealed class LanguageAndMessageTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_machine_that_never_switched_starts_in_Chinese_and_switching_is_stored_and_announced()
    {
        var set = host.OpenMain();
        Assert.False(set.Language.isEng);
        Assert.Equal("主頁", set.MenuTexts["home"].Text);
        Assert.Equal("繁", set.Language.langBtnTxt.Text);

        var heard = new List<bool>();
        // The handler receives the new isEng value, so two switches from Chinese record true and
        // then false.
        set.Language.OnLanguageChanged += heard.Add;
        try
        {
            set.Language.OnSwitchLangauage();
            Assert.Equal(1, host.Prefs.GetInt("isEng"));
            Assert.Equal("Home", set.MenuTexts["home"].Text);
            Assert.Equal("Continue as Guest", set.LoginTexts["guest"].Text);
            Assert.Equal(("En", 0f, 0f), (set.Language.langBtnLoginTxt.Text, set.Language.slider.Value, set.Language.sliderLogin.Value));

            set.Language.OnSwitchLangauage();
            Assert.Equal(0, host.Prefs.GetInt("isEng"));
            Assert.Equal("主頁", set.MenuTexts["home"].Text);
            Assert.Equal([true, false], heard);
        }
        finally
        {
            // Removal works although heard.Add is written out again, because delegates with the
            // same target and method compare equal.
            set.Language.OnLanguageChanged -= heard.Add;
        }
    }

    [Fact]
    public void The_language_survives_a_restart_and_logout_forgets_it()
    {
        // One store shared by two hosts stands for a restart: the first host is disposed before
        // the second opens, so only stored values can carry the language over.
        var prefs = new MemoryPreferenceStore();
        using (var first = new TestHost(prefs))
        {
            first.OpenMain().Language.OnSwitchLangauage();
        }

        using var second = new TestHost(prefs);
        var set = second.OpenMain();
        Assert.True(set.Language.isEng);
        Assert.Equal("Settings", set.SettingsTexts["title"].Text);

        set.Login.GuestLogin();
        set.Login.Logout();
        Assert.False(prefs.HasKey("isEng"));
    }

    [Fact]
    public void A_second_toast_replaces_the_first_and_gets_its_full_time()
    {
        var msg = host.OpenMain().Msg;
        msg.OnMsg("first");
        // The second toast starts at 1 s. It is still up at 2.5 s and gone at 3.1 s, so it lasts
        // between 1.5 and 2.1 s by its own count; a timer left over from the first would have
        // hidden it before the first check.
        host.StepSeconds(1);
        msg.OnMsg("second");
        host.StepSeconds(1.5);
        Assert.True(msg.msgBox.IsActive);
        Assert.Equal("second", msg.msgText.Text);
        host.StepSeconds(0.6);
        Assert.False(msg.msgBox.IsActive);
    }

    /// <summary>
    /// The choice is not a plain character count: the 41-character English line is still a toast,
    /// while the 24-character Chinese one goes to the alert box.
    /// </summary>
    [Theory]
    [InlineData("帳號 / 密碼 錯誤", false)]
    [InlineData("At least one attack time must be selected", false)]
    [InlineData("有其他裝置已經登入帳戶，如有任何疑請與我們聯絡。", true)]
    [InlineData("Another device has logged in to your account. If you have any questions, please contact us.", true)]
    public void A_message_too_long_for_a_toast_stays_in_the_alert_box(string text, bool stays)
    {
        var msg = host.OpenMain().Msg;
        msg.Show(text);
        Assert.Equal(stays, msg.lightAlertBox.IsActive);
        Assert.Equal(!stays, msg.msgBox.IsActive);
        host.StepSeconds(3);
        Assert.Equal(stays, msg.lightAlertBox.IsActive);
    }

    [Fact]
    public void Alerts_stay_until_closed_while_toasts_come_and_go()
    {
        // Severe and light alerts use separate boxes, each with its own close call. A second
        // severe alert reuses the box and replaces its text, so the first is no longer shown.
        var msg = host.OpenMain().Msg;
        msg.OnAlert("severe 1");
        msg.OnAlert("severe 2");
        msg.OnLightAlert("caution");
        msg.OnMsg("toast");
        host.StepSeconds(3);
        Assert.False(msg.msgBox.IsActive);
        Assert.True(msg.AlertBox.IsActive && msg.lightAlertBox.IsActive);
        Assert.Equal("severe 2", msg.alertText.Text);
        msg.CloseAlert();
        msg.CloseLightAlert();
        Assert.False(msg.AlertBox.IsActive || msg.lightAlertBox.IsActive);
    }

    [Fact]
    public void The_menu_opens_with_its_cover_and_the_cover_closes_it()
    {
        // A stored guest makes the app open on the home page, where the menu button is available;
        // a first run would stop at login without it.
        host.Prefs.SetString("player", "{\"id\":0}");
        var set = host.OpenMain();
        set.Main.menuBtn.Click();
        Assert.True(set.Menu.MenuAtor.GetBool(AnimationController.IS_OPEN));
        Assert.True(set.Menu.coverForScreen.IsActive);
        set.Menu.coverForScreen.Click();
        Assert.False(set.Menu.MenuAtor.GetBool(AnimationController.IS_OPEN));
        Assert.False(set.Menu.coverForScreen.IsActive);
    }
}
