/*
 * Records a diary day or an FEV1 reading through the app's pages, then compares the local store,
 * the server's records and what the logout question shows. Both tests start from an account with a
 * predicted FEV1 of 3.0, so a typed 2.0, about 67 %, counts as severe and raises an alert of level
 * 2. One test stays online until nothing is unsent; the other cuts the network first, so that the
 * records wait until the user chooses to send them.
 */
using System.Text.Json;
using Lunora.Api.Testing;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

/// <summary>
/// The logout question against the real server: it counts only what the server does not have yet, and
/// names the kinds of what is waiting.
/// </summary>
public sealed class PendingAtLogoutTests(ApiServerFixture server)
{
    /// <summary>
    /// Fails unless the server holds exactly one day. Pass the token the app is using: a fresh
    /// login here would end the app's session.
    /// </summary>
    private async Task<JsonElement> ServerDay(string token) =>
        Assert.Single((await server.App.PostAsync("app/diary/download-all", "{\"limit\":200,\"offset\":0}", HeaderSet.Compatible, token))
            .Json.GetProperty("records").EnumerateArray());

    /// <summary>
    /// The predicted value is set on the server before the app logs in, so that it arrives with the
    /// login. The order matters for the session too: a server login made after app.LogIn would
    /// replace the app's token.
    /// </summary>
    private async Task<AppSession> LoggedInWithPredicted(TestAccount account, IPreferenceStore prefs)
    {
        var token = await server.LoginAsync(account);
        await server.App.PostAsync("app/profile/update", "{\"nickname\":\"\",\"birthday\":\"\",\"height\":0,\"fev1_predicted\":3.0}", HeaderSet.Standard, token);
        var app = new AppSession(server, prefs);
        app.LogIn(account);
        return app;
    }

    [Fact]
    public async Task A_day_saved_with_its_reading_reaches_the_server_as_confirmed_and_the_logout_has_nothing_pending()
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        using var app = await LoggedInWithPredicted(account, prefs);
        var diary = app.Set.Diary;

        // Today with a cough in the day and a severe reading typed in the wizard: the day is confirmed by the
        // reading just after it was saved, while its first upload is on its way.
        diary.OnAddTodayRecordClick();
        diary.symptomToggles[0].IsOn = true;
        diary.attackTimeToggles[0].IsOn = true;
        diary.diaryFev1InputField.Text = "2.0";
        diary.OnFinishStepClick();
        // The reading changes the day while its first upload may still be running. The day must
        // count as unsent until the confirmed version has gone up as well; otherwise the server
        // would keep older data and the comparison below would fail.
        app.Host.StepUntil(() => HeldRecords.CountUnsent(prefs).Total == 0);

        var local = Assert.Single(DiaryRecords.In(prefs).Load().records);
        var onServer = await ServerDay(prefs.GetString("Lunora_Token"));
        Assert.Equal((2, local.data), (onServer.GetProperty("level_of_signal").GetInt32(), onServer.GetProperty("data").GetString()));
        Assert.Contains("\"status\":\"confirmed\"", local.data, StringComparison.Ordinal);
        Assert.Contains(await server.Admin.AlertsAsync(includeProcessed: false), a => a.Username == account.Username && a.SignalLevel == 2);

        app.Set.Login.OnLogoutClick();
        Assert.True(app.Set.Login.logoutConfirmPopup.IsActive);
        // The confirmation opens as usual, but without the part that warns of unsent records.
        Assert.False(app.Set.Login.logoutUnsentPanel.IsActive);
    }

    [Fact]
    public async Task One_day_and_one_reading_waiting_are_named_in_both_languages_and_sending_them_first_logs_out()
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        using var app = await LoggedInWithPredicted(account, prefs);
        // Taken from the host's clock, so that the month and day looked up at the end follow the
        // app's time.
        var today = app.Host.Clock.GetLocalNow().Date;

        app.Host.Network.IsReachable = false;
        var diary = app.Set.Diary;
        diary.OnAddTodayRecordClick();
        diary.OnFinishStepClick();
        var fev1 = app.Set.Fev1;
        fev1.OnAddRecordClick();
        // Severe: its alert goes up after it, and sending first waits for that too.
        fev1.fev1RecordInput.Text = "2.0";
        fev1.OnRecordConfirmClick();
        // Gives the app half a second to try its uploads without a network; both records must
        // still be counted afterwards.
        app.Host.StepSeconds(0.5);
        var login = app.Set.Login;

        login.OnLogoutClick();
        Assert.True(login.logoutUnsentPanel.IsActive);
        Assert.StartsWith("有 1 日日記和 1 個 FEV1 讀數尚未傳送到伺服器。", login.logoutUnsentText.Text);
        // The question is closed and opened again around the language switch, so the second check
        // sees a text made for the new language.
        login.OnLogoutCancelClick();
        app.Set.Language.OnSwitchLangauage();
        login.OnLogoutClick();
        Assert.StartsWith("1 diary day and 1 FEV1 reading have not reached the server yet. Send them first", login.logoutUnsentText.Text);

        app.Host.Network.IsReachable = true;
        login.OnLogoutSendFirstClick();
        // Sending first ends in a logout without another click, so the missing player shows that
        // both steps are done.
        app.Host.StepUntil(() => app.Set.Data.GetPlayer() == null);

        // An empty store also means that no records were set aside for a later login, since all of
        // them were sent.
        Assert.Empty(prefs.Keys);
        // The logout took the app's token with it, so the server's stores are read directly.
        var day = Assert.Single(await server.Get<Lunora.Api.Storage.DiaryStore>().MonthAsync(account.Id, today.Year, today.Month));
        Assert.Equal(today.Day, day.Day);
        Assert.Single(await server.Get<Lunora.Api.Storage.Fev1Store>().AllAsync(account.Id));
        Assert.Contains(await server.Admin.AlertsAsync(includeProcessed: false), a => a.Username == account.Username && a.SignalLevel == 2);
    }
}
