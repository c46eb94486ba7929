/*
 * Drives the app's controllers against a running API server and checks what logins, profile
 * changes, a password reset and a version check leave behind. A test creates its own account,
 * opens an AppSession and acts through app.Set or app.Auth. It then compares the controllers'
 * state, the preference store in app.Host.Prefs and, where it matters, the server's data. Work
 * that goes on after a call returns needs the host to be stepped, so those tests wait on a
 * condition before they assert.
 */
using Lunora.Api.Testing;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Api.Tests.App;

public sealed class LoginAndSessionTests(ApiServerFixture server)
{
    [Fact]
    public async Task A_correct_login_stores_the_user_and_token_and_opens_home()
    {
        var account = await server.CreateUserAsync(nickname: "小明");
        using var app = new AppSession(server);

        app.LogIn(account);

        var player = app.Set.Data.GetPlayer()!;
        // The player's userName is expected to be the nickname, not the account's login name.
        Assert.Equal((account.Id, "小明", "小明"), (player.id, player.nickname, player.userName));
        Assert.Equal(State.Home, app.Set.Main.currState);
        Assert.False(app.Set.Main.isGuest);
        // The store must hold the token without surrounding white space, even if the player object
        // carries some.
        Assert.Equal(player.token.Trim(), app.Host.Prefs.GetString("Lunora_Token"));
        Assert.Equal(account.Id, JsonMapper.FromJson<UserProfile>(app.Host.Prefs.GetString("Lunora_Profile"))!.id);
        Assert.Equal("", app.Set.Login.nameInput.Text);
        // The log must contain neither the session token nor the password, so a new log line that
        // prints a request or a reply can break this.
        Assert.DoesNotContain(app.Host.Log, l => l.Contains(player.token) || l.Contains(account.Password));
    }

    [Fact]
    public async Task A_wrong_password_says_so_and_stores_nothing()
    {
        var account = await server.CreateUserAsync();
        using var app = new AppSession(server);

        // The username stays valid, so the password alone causes the refusal.
        app.LogIn(account.Username, account.Password + "x");

        Assert.Equal("帳號 / 密碼 錯誤", app.Set.Msg.msgText.Text);
        Assert.Null(app.Set.Data.GetPlayer());
        Assert.False(app.Host.Prefs.HasKey("Lunora_Token"));
        Assert.Equal(State.Login, app.Set.Main.currState);
    }

    [Fact]
    public async Task After_too_many_attempts_the_right_password_is_told_when_to_try_again()
    {
        var account = await server.CreateUserAsync();
        // Ten failed logins go straight to the server before the app opens. The correct password
        // that follows must then be refused because of the count, with a different message from
        // that of a wrong password.
        for (var i = 0; i < 10; i++) await server.App.LoginAsync(account.Username, "guess " + i);
        using var app = new AppSession(server);

        app.LogIn(account);

        // The number of minutes depends on when the test runs, so only its form is checked.
        Assert.Matches(@"^登入嘗試次數過多，請於 \d+ 分鐘後再試。$", app.Set.Msg.msgText.Text);
        Assert.Null(app.Set.Data.GetPlayer());
        Assert.Equal(State.Login, app.Set.Main.currState);
    }

    [Fact]
    public async Task Logging_in_elsewhere_logs_this_machine_out_with_the_message()
    {
        var account = await server.CreateUserAsync();
        using var app = new AppSession(server);
        app.LogIn(account);
        // Gives the logout a diary entry to remove. The collection is empty, so there is no unsent
        // record to keep for the user, and the store can be expected to end up with no keys.
        app.Host.Prefs.SetString("DiaryRecordsV2", "{\"records\":[]}");

        // This login replaces the app's session on the server, but the app learns of it only from
        // its next authenticated request. The upload below is that request, and its refusal
        // triggers the logout.
        await server.LoginAsync(account);
        Assert.False(app.Call(done => app.Auth.UploadFev1Record(2.5f, 3f, "", done)));

        // Too long to read in a toast's two seconds: it stays in the alert box until closed.
        Assert.True(app.Set.Msg.lightAlertBox.IsActive);
        Assert.Equal("有其他裝置已經登入帳戶，如有任何疑請與我們聯絡。", app.Set.Msg.lightAlertText.Text);
        Assert.Null(app.Set.Data.GetPlayer());
        Assert.Empty(app.Host.Prefs.Keys);
        Assert.Equal(State.Login, app.Set.Main.currState);
    }

    [Fact]
    public async Task A_stored_registered_user_starts_at_home_and_refreshes_the_profile_when_online()
    {
        var account = await server.CreateUserAsync(nickname: "Old");
        using (var first = new AppSession(server))
        {
            first.LogIn(account);
            // The stored profile still says "Old" at this point, so "New" can reach the second
            // session only through a refresh from the server.
            await server.Admin.SetProfileAsync(account.Username, new Lunora.Api.Storage.ProfileChange("New", null, null, null, null, null));

            // Start again on the same store: the home page, then the server's profile.
            using var second = new AppSession(server, first.Host.Prefs);
            // Checked before waiting for the refresh: the stored user is enough to open the home
            // page.
            Assert.Equal(State.Home, second.Set.Main.currState);
            second.Host.StepUntil(() => second.Set.Data.GetPlayer()!.nickname == "New");
            Assert.Equal("New", second.Set.Login.playerName.Text);
        }
    }

    [Fact]
    public async Task The_profile_update_reaches_the_server_and_reads_back()
    {
        using var app = new AppSession(server);
        app.LogIn(await server.CreateUserAsync());

        Assert.True(app.Call(done => app.Auth.UpdateProfile("Kit", "2015/06/01", 131f, 1.85f, new UserData { character = 3 }, done)));
        UserProfile? profile = null;
        // A missing profile is replaced by an empty one, because with null the wait condition
        // would never become true.
        app.Host.Run(app.Auth.GetProfile((_, p) => profile = p ?? new UserProfile()), () => profile != null);

        Assert.Equal(("Kit", "2015/06/01", 131f, 1.85f, 3), (profile!.nickname, profile.birthday, profile.height, profile.fev1_predicted, profile.data.character));
    }

    [Fact]
    public async Task A_password_reset_request_reaches_the_clinic()
    {
        var account = await server.CreateUserAsync();
        using var app = new AppSession(server);
        var panel = app.Set.ForgetPassword;
        panel.OpenForgetPasswordPanel();
        panel.usernameInput.Text = account.Username;
        // The spaces around the address and the code must not matter: the request is accepted, and
        // the clinic sees the address without them.
        panel.emailInput.Text = " kit@example.org ";
        panel.validCodeInput.Text = " " + panel.validCodeText.Text + " ";
        panel.OnClickSend();
        app.Host.StepUntil(() => !panel.isSubmitting);

        Assert.Equal("忘記密碼申請已送出", app.Set.Msg.msgText.Text);
        Assert.False(panel.forgetPasswordPanel.IsActive);
        Assert.Contains(await server.Admin.ResetRequestsAsync(includeHandled: false), r => r.Email == "kit@example.org");
    }

    [Fact]
    public async Task A_newer_published_version_shows_the_download_popup()
    {
        // A published version applies to the whole server, so this test starts its own. On the
        // shared one, the sessions of other tests could meet the popup too.
        await using var own = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite);
        await own.Admin.SetVersionAsync("Android", "1.10", "https://store.example.org/lunora");
        using var app = new AppSession(own);
        var version = app.Set.Version;

        app.Host.StepUntil(version.IsVersionCheckFinished);

        Assert.True(version.VersionPanel.IsActive);
        Assert.Equal("https://store.example.org/lunora", version.downloadLink);
        version.OnLink();
        Assert.Equal(["https://store.example.org/lunora"], app.Host.Browser.Opened);
    }
}
