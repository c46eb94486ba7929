using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Lunora.Api.Testing;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.Desktop.Tests.Server;

/// <summary>The real server on 127.0.0.1, where the clinic answers each forgotten password with a one-time one.</summary>
public sealed class OneTimePasswordServer : LoopbackServer, IAsyncLifetime
{
    ValueTask IAsyncLifetime.InitializeAsync() => new(StartAsync());

    /// <summary>A new account whose password the clinic replaced with a one-time one, and that password.</summary>
    public async Task<(TestAccount Account, string OneTime)> ForgottenAsync()
    {
        var account = await CreateUserAsync();
        await App.PostAsync("app/forgot-password", $"{{\"username\":\"{account.Username}\",\"email\":\"kit@example.org\"}}");
        var request = (await Admin.ResetRequestsAsync(includeHandled: false)).Single(r => r.Username == account.Username);
        return (account, await Admin.SetOneTimePasswordAsync(request.Id, "nurse"));
    }
}

/// <summary>
/// A login with the clinic's one-time password asks for the user's own first: drawn and readable in both
/// languages, used by keyboard alone, closed by Escape without anything sent, and then logged in with it.
/// </summary>
[Collection(LoopbackCollection.Name)]
public sealed class NewPasswordScreensTests(OneTimePasswordServer server) : IClassFixture<OneTimePasswordServer>
{
    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_new_password_is_asked_for_by_keyboard_Escape_sends_nothing_and_the_chosen_one_logs_in(bool english)
    {
        // The server's own work runs off the window's thread, which the test holds.
        var (account, oneTime) = Task.Run(server.ForgottenAsync).GetAwaiter().GetResult();
        using var ui = new UiHost(new TestHost(now: DateTimeOffset.UtcNow, settings: TestHost.ServerSettings(server.BaseUrl, server.SigningKey)));
        if (english) ui.App.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        // A guest on this computer logs into the account the clinic answered for.
        ui.App.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(Player.CreateGuest()));
        var set = ui.App.OpenMain();
        set.Main.OnLogin();
        ui.Step();
        ui.Find<TextBox>("NameBox").Text = account.Username;
        ui.Find<TextBox>("PasswordBox").Text = oneTime;

        LogIn(ui, set);
        ScreenText.AssertReadable(ui, english, "new-password");
        Assert.Empty(Legibility.Problems(ui.Window));
        Assert.True(ui.Find<TextBox>("NewPasswordBox").IsFocused);

        // Typed, Tab to the second field, Enter: checked here before anything is sent.
        Type(ui, "short", "short");
        Assert.Equal(set.LoginTexts["newPasswordTooShort"].Text, set.Msg.msgText.Text);
        Assert.True(set.Login.newPasswordPopup.IsActive);

        // Escape closes it with nothing sent: the clinic's password is still the one to change.
        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        ui.Release(Key.Escape, PhysicalKey.Escape);
        Assert.False(set.Login.newPasswordPopup.IsActive);
        Assert.Equal(0, set.Data.GetPlayer()!.id);
        Assert.Equal("password_change", ServerLogin(account.Username, oneTime).Json.GetProperty("reason").GetString());

        ui.StepSeconds(10);
        LogIn(ui, set);
        Assert.Equal("", ui.Find<TextBox>("NewPasswordBox").Text);
        Type(ui, "kits-own-password", "kits-own-password");
        ui.App.StepUntil(() => set.Data.HasRegisteredUser() && !set.Login.isLoading && !set.Login.isChangingPassword, timeoutSeconds: 60);

        Assert.False(set.Login.newPasswordPopup.IsActive);
        Assert.Equal(account.Id, set.Data.GetPlayer()!.id);
        Assert.Equal(200, ServerLogin(account.Username, "kits-own-password").Status);
        Assert.Equal(401, ServerLogin(account.Username, oneTime).Status);
    }

    private static void LogIn(UiHost ui, MainPageSet set)
    {
        ui.Click(ui.Find<Button>("LoginButton"));
        Assert.True(set.Login.isLoading);
        ui.App.StepUntil(() => !set.Login.isLoading, timeoutSeconds: 60);
        Assert.True(set.Login.newPasswordPopup.IsActive, set.Msg.msgText.Text);
        ui.Step();
    }

    private static void Type(UiHost ui, string chosen, string repeated)
    {
        ui.Window.KeyTextInput(chosen);
        ui.Press(Key.Tab, PhysicalKey.Tab);
        ui.Release(Key.Tab, PhysicalKey.Tab);
        Assert.True(ui.Find<TextBox>("RepeatPasswordBox").IsFocused);
        ui.Window.KeyTextInput(repeated);
        ui.Press(Key.Enter, PhysicalKey.Enter);
        ui.Release(Key.Enter, PhysicalKey.Enter);
        ui.Step();
    }

    private Reply ServerLogin(string username, string password) =>
        Task.Run(() => server.App.LoginAsync(username, password)).GetAwaiter().GetResult();
}
