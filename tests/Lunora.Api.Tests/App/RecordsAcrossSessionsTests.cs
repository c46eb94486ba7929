/*
 * Follows diary days and FEV1 readings through guest use, login, forced and chosen logout, and the
 * next login. Tests seed the preference store or the server's stores, let an AppSession move the
 * records, and compare both ends. The server keeps one session per account, so a second login
 * serves to force the app out, and checks made while the app is logged in use the app's own token.
 * Uploads progress only as the host is stepped, hence the waits on the records' uploaded marks.
 */
using System.Text.Json;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

/// <summary>
/// Records across logins and logouts against the real server: a guest's records join an account only when
/// the user says so, unsent records outlive a logout for their own user, a logout ends the session on the
/// server, and neither an odd reading on the server nor a reading typed with too many decimals spoils a login.
/// </summary>
public sealed class RecordsAcrossSessionsTests(ApiServerFixture server)
{
    /// <summary>
    /// The date at a fixed eight hours ahead of UTC, whatever the machine's time zone: at 17:00 UTC
    /// on 1 March it gives 2 March. The invariant culture keeps the digits and calendar in the form
    /// the records use.
    /// </summary>
    private static readonly string Today = DateTime.UtcNow.AddHours(8).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The kind becomes part of the request path, "diary" or "fev1-record". It reads one page of up
    /// to 200 records, which is ample for the one or two a test makes.
    /// </summary>
    private async Task<List<JsonElement>> ServerItems(string kind, string token) =>
        (await server.App.PostAsync($"app/{kind}/download-all", "{\"limit\":200,\"offset\":0}", HeaderSet.Compatible, token))
        .Json.GetProperty("records").EnumerateArray().ToList();

    /// <summary>
    /// Loads from the store at every call, so a wait condition that uses it sees the latest marks.
    /// </summary>
    private static FEV1RecordCollection Readings(IPreferenceStore prefs) => Fev1Records.In(prefs).Load();

    /// <summary>
    /// Builds the store of a computer used by a guest: the guest player, one diary day not marked
    /// as sent, and one reading that is marked as sent although no server has it.
    /// </summary>
    private static MemoryPreferenceStore GuestMachine()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(Player.CreateGuest()));
        prefs.SetString(DiaryRecords.PREFERENCE_KEY, JsonMapper.ToJson(new DiaryRecordCollection
        {
            records = [new DiaryRecord { year = 2025, month = 2, day = 20, levelofSignal = 1, data = "v2|s=0|t=|i=|p=-1|r=-1|x=" }],
        }));
        // A guest's upload "succeeds" without sending anything, so its readings are marked as sent.
        prefs.SetString(Fev1Records.PREFERENCE_KEY, JsonMapper.ToJson(new FEV1RecordCollection
        {
            records = [new FEV1Record { fev1_record = 2.5f, fev1_predicted = 3f, createDate = Today + " 08:00:00", uploadedToServer = true, alertUploadedToServer = true }],
        }));
        return prefs;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_guest_logging_in_is_asked_whether_the_records_made_here_join_the_account(bool add)
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        // Puts 5 January on the server, a different day from the guest's 20 February, so the
        // history and the guest's records can be told apart.
        await server.App.PostAsync("app/diary/upload", "{\"year\":2025,\"month\":1,\"day\":5,\"level_of_signal\":0,\"data\":\"v2|s=|t=|i=|p=-1|r=-1|x=\"}", HeaderSet.BearerOnly, token);
        var prefs = GuestMachine();
        using var app = new AppSession(server, prefs);

        app.LogIn(account, addRecordsHere: add);

        // The reading is counted although it is marked as sent, because a guest's mark says
        // nothing about the server.
        Assert.Equal("要把這部電腦上記錄的 1 日日記和 1 個 FEV1 讀數加入這個帳戶嗎？", app.Question);
        Assert.Equal(account.Id, app.Set.Data.GetPlayer()!.id);
        var appToken = prefs.GetString("Lunora_Token");
        var days = DiaryRecords.In(prefs).Load().records;
        // The history came down as the user who logged in, whatever the answer.
        Assert.Contains(days, d => (d.year, d.month, d.day) == (2025, 1, 5));
        if (add)
        {
            // The guest's old mark could satisfy this wait for the reading by itself, so the
            // server is asked as well. It must hold two days, its own and the guest's, and the one
            // reading under the account's id.
            app.Host.StepUntil(() => Readings(prefs).records.All(r => r.uploadedToServer) && DiaryRecords.In(prefs).Load().records.All(d => d.uploadedToServer));
            Assert.Equal(2, (await ServerItems("diary", appToken)).Count);
            var reading = Assert.Single(await ServerItems("fev1-record", appToken));
            Assert.Equal(account.Id, reading.GetProperty("uid").GetInt64());
        }
        else
        {
            Assert.Equal([(2025, 1, 5)], days.Select(d => (d.year, d.month, d.day)));
            Assert.Empty(Readings(prefs).records);
            // Leaves time for an unwanted upload to happen before the server is checked for its
            // absence.
            app.Host.StepSeconds(0.5);
            Assert.Single(await ServerItems("diary", appToken));
            Assert.Empty(await ServerItems("fev1-record", appToken));
        }
    }

    [Fact]
    public async Task Cancelling_the_question_leaves_the_guest_as_it_was_and_the_session_ended()
    {
        var account = await server.CreateUserAsync();
        var prefs = GuestMachine();
        using var app = new AppSession(server, prefs);
        var login = app.Set.Login;
        // The login is made by hand because app.LogIn also answers the question, and here it has
        // to stay open.
        login.nameInput.Text = account.Username;
        login.pwInput.Text = account.Password;

        login.Login();
        app.Host.StepUntil(() => login.guestRecordsPopup.IsActive);
        // The token is already stored while the question is open. It is noted now, because
        // cancelling removes it and the last check needs it.
        var token = prefs.GetString("Lunora_Token");
        login.OnGuestRecordsCancelClick();
        app.Host.StepUntil(() => !login.isLoading);

        // Id 0 is the guest's, so the account has not taken over.
        Assert.Equal(0, app.Set.Data.GetPlayer()!.id);
        Assert.Single(DiaryRecords.In(prefs).Load().records);
        Assert.False(prefs.HasKey("Lunora_Token"));
        Assert.Equal("已取消登入", app.Set.Msg.msgText.Text);
        await Eventually(async () => (await server.App.GetAsync("app/profile", HeaderSet.Standard, token)).Status == 401);
    }

    [Fact]
    public async Task Readings_not_sent_before_a_forced_logout_come_back_for_their_user_only_and_are_sent()
    {
        var owner = await server.CreateUserAsync();
        var other = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        using var app = new AppSession(server, prefs);
        app.LogIn(owner);

        // Taken while offline: it waits here.
        app.Host.Network.IsReachable = false;
        // The id is narrowed because the record holds an int. Neither uploaded mark is set, so
        // both the reading and its level 2 alert are still to be sent.
        var unsent = new FEV1Record { uid = (int)owner.Id, fev1_record = 1.8f, fev1_predicted = 3f, createDate = Today + " 07:30:00", levelofSignal = 2 };
        Fev1Records.In(prefs).Save(new FEV1RecordCollection { records = [unsent] }, 1);
        app.Set.Fev1.OnEnterFev1Page();
        app.Host.Step();

        // Another device logs in; back online, this machine's upload is refused and it is logged out.
        await server.LoginAsync(owner);
        app.Host.Network.IsReachable = true;
        app.Host.StepUntil(() => app.Set.Data.GetPlayer() == null);
        // The unsent reading is the only thing left, under a key made from its owner's id. Token,
        // player and the ordinary record lists are gone.
        Assert.Equal([HeldRecords.KeptAsideKey((int)owner.Id)], prefs.Keys);

        app.LogIn(other);
        // The other user must neither see the owner's reading nor upload it under the wrong
        // account.
        Assert.Empty(Readings(prefs).records);
        Assert.Empty(await ServerItems("fev1-record", prefs.GetString("Lunora_Token")));
        app.Set.Login.Logout();

        app.LogIn(owner);
        // The pattern asks for exactly one record with both marks set, so a duplicate, or an alert
        // left behind, keeps the wait from ending.
        app.Host.StepUntil(() => Readings(prefs).records is [{ uploadedToServer: true, alertUploadedToServer: true }]);
        // Once the reading is back in the ordinary list, the copy set aside must go, or a later
        // login could bring it back again.
        Assert.False(prefs.HasKey(HeldRecords.KeptAsideKey((int)owner.Id)));
        var sent = Assert.Single(await ServerItems("fev1-record", prefs.GetString("Lunora_Token")));
        // Compared to three decimals, because the app's 1.8f is not exactly 1.8 as a double.
        Assert.Equal(1.8, sent.GetProperty("fev1_record").GetDouble(), 3);
        Assert.Contains(await server.Admin.AlertsAsync(includeProcessed: false), a => a.Username == owner.Username && a.SignalLevel == 2);
    }

    [Fact]
    public async Task A_logout_with_unsent_records_says_how_many_and_can_send_them_first()
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        using var app = new AppSession(server, prefs);
        app.LogIn(account);
        var token = prefs.GetString("Lunora_Token");
        app.Host.Network.IsReachable = false;
        // Saved while offline and without a sent mark, so the logout has one reading to name and
        // no diary day.
        Fev1Records.In(prefs).Save(new FEV1RecordCollection { records = [new FEV1Record { fev1_record = 2.9f, fev1_predicted = 3f, createDate = Today + " 09:00:00" }] }, 1);
        app.Set.Fev1.OnEnterFev1Page();
        var login = app.Set.Login;

        login.OnLogoutClick();
        Assert.True(login.logoutUnsentPanel.IsActive);
        Assert.StartsWith("有 1 個 FEV1 讀數尚未傳送到伺服器。", login.logoutUnsentText.Text);

        app.Host.Network.IsReachable = true;
        login.OnLogoutSendFirstClick();
        app.Host.StepUntil(() => app.Set.Data.GetPlayer() == null);

        // Nothing is set aside here, unlike after the forced logout, because the reading was sent
        // before the store was emptied.
        Assert.Empty(prefs.Keys);
        Assert.Single(await server.Get<Fev1Store>().AllAsync(account.Id));
        // The logout ended the session on the server too.
        await Eventually(async () => (await server.App.GetAsync("app/profile", HeaderSet.Standard, token)).Status == 401);
    }

    [Fact]
    public async Task A_reading_on_the_server_with_an_impossible_date_is_skipped_and_the_login_ends()
    {
        var account = await server.CreateUserAsync();
        var store = server.Get<Fev1Store>();
        // Written straight into the server's store, past the upload request. The usable reading
        // added next shows that the download goes on past the bad one.
        await store.AddAsync(account.Id, new Fev1Reading { Fev1Record = 2.2, Fev1Predicted = 3, CreateDate = "0001-01-01 00:00:00", LevelOfSignal = 1 });
        await store.AddAsync(account.Id, new Fev1Reading { Fev1Record = 2.4, Fev1Predicted = 3, CreateDate = "2025-02-01 08:00:00", LevelOfSignal = 1 });
        using var app = new AppSession(server);

        app.LogIn(account);

        // One unusable record must not leave the login loading or undo it.
        Assert.False(app.Set.Login.isLoading);
        Assert.Equal(account.Id, app.Set.Data.GetPlayer()!.id);
        var kept = Assert.Single(Readings(app.Host.Prefs).records);
        Assert.Equal("2025-02-01 08:00:00", kept.createDate);
        // The skipped reading is named in the log with its date, so the loss can be traced.
        Assert.Contains(app.Host.Log, l => l.Contains("cannot be kept and is skipped") && l.Contains("0001-01-01 00:00:00"));
    }

    [Fact]
    public async Task A_reading_typed_with_four_decimals_is_one_reading_after_the_next_login()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        await server.App.PostAsync("app/profile/update", "{\"nickname\":\"\",\"birthday\":\"\",\"height\":0,\"fev1_predicted\":3.0}", HeaderSet.Standard, token);
        var prefs = new MemoryPreferenceStore();
        using var app = new AppSession(server, prefs);
        app.LogIn(account);
        var fev1 = app.Set.Fev1;

        fev1.OnAddRecordClick();
        // At three decimals 2.3456 becomes 2.346. If the app kept the longer value while the
        // server returned the rounded one, the next login would take them for two readings.
        fev1.fev1RecordInput.Text = "2.3456";
        fev1.OnRecordConfirmClick();
        // The reading must be on the server before the logout; otherwise the next login would
        // restore a copy set aside and not test the download.
        app.Host.StepUntil(() => Readings(prefs).records is [{ uploadedToServer: true }]);
        app.Set.Login.Logout();
        app.LogIn(account);

        var reading = Assert.Single(Readings(prefs).records);
        Assert.Equal(2.346f, reading.fev1_record);
    }

    /// <summary>The local logout does not wait for the server's answer; the server's side follows within moments.</summary>
    private static async Task Eventually(Func<Task<bool>> condition)
    {
        // Tries up to 100 times with 50 ms between, so about five seconds plus the calls
        // themselves. The assertion runs the condition once more, so the condition must be
        // repeatable and stay true once it has been met.
        for (var i = 0; i < 100 && !await condition(); i++) await Task.Delay(50, TestContext.Current.CancellationToken);
        Assert.True(await condition());
    }
}
