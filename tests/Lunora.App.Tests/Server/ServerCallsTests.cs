/*
 * Checks how the app copes with odd, refused, late or missing replies, using a peer on this
 * machine in place of the API server. A test either queues replies, used in order, or sets an
 * Answer function that works one out from the request, and does so before starting the call. Call
 * steps a routine until its callback reports, and DownloadFev1 steps the paged download until its
 * routine ends. The tests then read what the peer received, the preferences, the log and the texts
 * on the pages. xUnit gives each case a new peer and host, and the shared collection keeps these
 * tests from running beside the other loopback tests.
 */
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;
using Xunit;

namespace Lunora.App.Tests.Server;

/// <summary>
/// The app's server calls (profile, uploads and alerts, the full download, login, version check) against a
/// scripted peer, for replies a correct server never gives.
/// </summary>
[Collection(LoopbackCollection.Name)]
public sealed class ServerCallsTests : IDisposable
{
    /// <summary>
    /// Built without a standing reply, so each test states the replies it depends on.
    /// </summary>
    private readonly ScriptedPeer peer;
    private readonly TestHost host;

    public ServerCallsTests()
    {
        peer = new ScriptedPeer();
        host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        // This token is what the header checks look for as "Bearer tok-7". Tests that need a guest
        // or nobody signed in replace or remove this player first.
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 7, token = "tok-7" }));
        peer.StartQuietly(host);
    }

    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
    }

    private AppAuthManager Auth => host.Main.Login.authManager;

    /// <summary>Runs a call that reports success or failure and returns what it reported.</summary>
    private bool Call(Func<Action<bool>, System.Collections.IEnumerator> call)
    {
        // Null means the callback has not run yet. A plain bool could not tell a reported failure
        // from a call still under way.
        bool? result = null;
        host.Run(call(r => result = r), () => result != null);
        return result!.Value;
    }

    /// <summary>
    /// All items share one time, so a page can be full by count yet hold a single distinct reading.
    /// The extra text is pasted in after the array and must begin with its own comma.
    /// </summary>
    private static string Fev1Page(int count, string extra = "", string at = "2025-01-01 08:00:00")
    {
        var items = string.Join(",", Enumerable.Range(0, count).Select(_ => $"{{\"fev1_record\":2.5,\"fev1_predicted\":3,\"create_date\":\"{at}\",\"level_of_signal\":0}}"));
        return $"{{\"ok\":true,\"records\":[{items}]{extra}}}";
    }

    private void DownloadFev1()
    {
        // The paged download takes no callback, so a wrapping routine raises this flag once the
        // inner one has finished. The long timeout leaves room for the test that walks up to the
        // page cap.
        var done = false;
        host.Main.Login.StartRoutine(Wrap());
        host.StepUntil(() => done, timeoutSeconds: 120);

        System.Collections.IEnumerator Wrap()
        {
            yield return Auth.DownloadAllFev1RecordsPaged();
            done = true;
        }
    }

    /// <summary>
    /// Listed in order of arrival at the peer. It parses each body as a map of whole numbers with
    /// an offset, so it fits only tests where page requests are all the peer has seen.
    /// </summary>
    private List<int> Offsets() => peer.Requests.Select(r => JsonMapper.FromJson<Dictionary<string, int>>(r.Body)!["offset"]).ToList();

    /// <summary>
    /// The same profile comes once inside "data" and once at the top level, and both must be
    /// accepted from the first GET, without the POST that follows when no profile is found.
    /// </summary>
    [Theory]
    [InlineData("{\"ok\":true,\"data\":{\"id\":7,\"nickname\":\"A\"}}")]
    [InlineData("{\"id\":7,\"nickname\":\"A\"}")]
    public void A_profile_reads_from_an_envelope_or_bare(string reply)
    {
        peer.Queue((200, reply));
        UserProfile? got = null;
        // A failed call is turned into an empty profile, so the wait ends and the comparison below
        // fails at once instead of the test running into its timeout.
        host.Run(Auth.GetProfile((ok, p) => got = ok ? p : new UserProfile()), () => got != null);
        Assert.Equal((7, "A"), (got!.id, got.nickname));
        Assert.Equal(["app/profile"], peer.Requests.Select(r => r.Operation));
        Assert.Equal("Bearer tok-7", peer.Requests[0].Header("Authorization"));
        Assert.Equal("tok-7", peer.Requests[0].Header("X-Access-Token"));
        Assert.Contains("\"nickname\":\"A\"", host.Prefs.GetString("Lunora_Profile"));
    }

    /// <summary>
    /// The server's copy wins for nickname and character, but its data lacks sex and equation. The
    /// sync must fill those from the player here and then push them up in a second request.
    /// </summary>
    [Fact]
    public void A_profile_from_a_server_without_sex_and_equation_keeps_the_ones_chosen_here_and_sends_them()
    {
        var player = host.Main.Data.GetPlayer()!;
        (player.sex, player.fev1_equation) = (Player.SEX_FEMALE, "gli_global");
        // Two replies are queued because the sync is expected to send twice: the profile GET, then
        // the update.
        peer.Queue((200, "{\"ok\":true,\"data\":{\"id\":7,\"nickname\":\"A\",\"data\":{\"character\":2,\"medications\":[]}}}"), (200, "{\"ok\":true}"));
        var profile = host.Main.Profile;

        profile.SyncProfileFromServerIfOnline();
        // Both conditions are needed, since the update is a separate request and the stored player
        // is read right after this wait.
        host.StepUntil(() => !profile.isLoading && peer.Requests.Count == 2);

        var stored = JsonMapper.FromJson<Player>(host.Prefs.GetString(DataController.PLAYER_KEY))!;
        Assert.Equal(("A", 2, Player.SEX_FEMALE, "gli_global"), (stored.nickname, stored.data.character, stored.sex, stored.fev1_equation));
        Assert.Equal("app/profile/update", peer.Requests[1].Operation);
        Assert.EndsWith("\"data\":{\"character\":2,\"medications\":[],\"sex\":\"female\",\"fev1_equation\":\"gli_global\"}}", peer.Requests[1].Body);
        // The player's own copy of the data carries neither: the player keeps them in its own members.
        Assert.Contains("\"data\":{\"character\":2,\"medications\":[]}", host.Prefs.GetString(DataController.PLAYER_KEY));
    }

    /// <summary>
    /// The first reply has status 200, so it is its content that is refused: a bare object with id
    /// 0 is taken as no profile, and the app asks again by POST with an empty object.
    /// </summary>
    [Fact]
    public void A_refused_get_falls_back_to_post_and_a_bare_id_0_counts_as_no_profile()
    {
        peer.Queue((200, "{\"id\":0,\"nickname\":\"ghost\"}"), (200, "{\"ok\":true,\"data\":{\"id\":7,\"nickname\":\"B\"}}"));
        UserProfile? got = null;
        host.Run(Auth.GetProfile((_, p) => got = p ?? new UserProfile()), () => got != null);
        Assert.Equal("B", got!.nickname);
        Assert.Equal([("GET", "app/profile"), ("POST", "app/profile/get")], peer.Requests.Select(r => (r.Method, r.Operation)));
        Assert.Equal("{}", peer.Requests[1].Body);
    }

    /// <summary>
    /// This 401 speaks of an expired token, which ends the session. A 401 about a missing bearer
    /// leads to a resend instead, so the wording of the reply decides between the two.
    /// </summary>
    [Fact]
    public void An_expired_token_on_get_logs_out_without_trying_post()
    {
        peer.Queue((401, "{\"error\":\"token expired\"}"));
        bool? ok = null;
        host.Run(Auth.GetProfile((s, _) => ok = s), () => ok != null);
        Assert.False(ok);
        // A POST attempt would show up as a second request.
        Assert.Single(peer.Requests);
        Assert.Null(host.Main.Data.GetPlayer());
    }

    [Fact]
    public void A_profile_update_retries_once_with_compatible_headers_and_patches_the_stored_profile()
    {
        // The second reply succeeds by its status alone; its text cannot be parsed, so the stored
        // profile has to be built from the values that were sent.
        peer.Queue((401, "{\"error\":\"Missing bearer token\"}"), (200, "not even json"));
        Assert.True(Call(done => Auth.UpdateProfile("Kit", "2015/06/01", 130.5f, 1.8f, new UserData { character = 2 }, done)));
        // The token is repeated under extra header names only on the resend; the first request
        // must go without them.
        Assert.Equal("Bearer tok-7", peer.Requests[1].Header("REDIRECT_HTTP_AUTHORIZATION"));
        Assert.Null(peer.Requests[0].Header("HTTP_AUTHORIZATION"));
        Assert.Equal("{\"nickname\":\"Kit\",\"birthday\":\"2015/06/01\",\"height\":130.5,\"fev1_predicted\":1.8,\"data\":{\"character\":2,\"medications\":[]}}", peer.Requests[0].Body);
        // Nothing in this exchange supplied a profile id, so it stays 0; the player's id 7 is not
        // copied in.
        Assert.Equal((0, "Kit", 2), (Auth.storedProfile!.id, Auth.storedProfile.nickname, Auth.storedProfile.data.character));
    }

    /// <summary>
    /// An empty time drops create_date and a year of 0 drops year, month and day, each
    /// independently: the second row has a year but no time. 2.3456 rounds to 2.346 and 2.35 is
    /// padded to 2.350. The stray quote in the last row must come out escaped.
    /// </summary>
    [Theory]
    [InlineData(2.3456f, 3.1f, "", 0, "{\"fev1_record\":2.346,\"fev1_predicted\":3.100}")]
    [InlineData(2.35f, 3.1f, "", 2025, "{\"fev1_record\":2.350,\"fev1_predicted\":3.100,\"year\":2025,\"month\":3,\"day\":1}")]
    [InlineData(1f, 2f, "2025-03-01 12:00:00\"", 2025, "{\"fev1_record\":1.000,\"fev1_predicted\":2.000,\"create_date\":\"2025-03-01 12:00:00\\\"\",\"year\":2025,\"month\":3,\"day\":1}")]
    public void The_fev1_body_rounds_to_three_decimals_and_carries_dates_only_when_known(float value, float predicted, string createDate, int year, string expected)
    {
        Assert.Equal(expected, AppAuthManager.BuildFev1UploadBody(value, predicted, createDate, year, year > 0 ? 3 : 0, year > 0 ? 1 : 0));
    }

    [Fact]
    public void A_fev1_upload_missing_its_bearer_is_sent_again_once()
    {
        // The refusal is plain text here and JSON in the profile update test, so the phrase must
        // be recognised in either form.
        peer.Queue((401, "Missing bearer token"), (200, "{\"ok\":true}"));
        Assert.True(Call(done => Auth.UploadFev1Record(2.5f, 3f, "2025-03-14 10:00:00", done)));
        Assert.Equal(2, peer.Requests.Count);
        Assert.All(peer.Requests, r => Assert.Equal("app/fev1-record/upload", r.Operation));
        // The retry must not write the token to the log.
        Assert.DoesNotContain(host.Log, l => l.Contains("tok-7"));
    }

    /// <summary>
    /// Only a 404 says the path is unknown, so only then is the other spelling tried. After a 500
    /// the same alert is not sent again, which makes three requests in all: two, then one.
    /// </summary>
    [Fact]
    public void An_alert_tries_the_second_path_after_404_but_not_after_500()
    {
        peer.Queue((404, "{\"ok\":false,\"error\":\"Route not found\"}"), (200, "{\"ok\":true}"));
        Assert.True(Call(done => Auth.UploadUserAlertRecord(2, 2, done)));
        Assert.Equal(["app/user-alert-record/upload", "app/user-aleart-record/upload"], peer.Requests.Select(r => r.Operation));
        Assert.Equal("{\"record_type\":2,\"reccord_type\":2,\"signal_level\":2,\"signallevel\":2,\"isProcessed\":0}", peer.Requests[0].Body);

        peer.Queue((500, "{\"ok\":false}"));
        Assert.False(Call(done => Auth.UploadUserAlertRecord(2, 1, done)));
        Assert.Equal(3, peer.Requests.Count);
    }

    [Fact]
    public void An_alert_with_an_impossible_level_is_refused_before_any_request()
    {
        // Level 3 is turned down locally: the callback still reports false, so a caller waiting on
        // it is not left hanging.
        Assert.False(Call(done => Auth.UploadUserAlertRecord(2, 3, done)));
        Assert.Empty(peer.Requests);
        Assert.Contains("⚠️ 無效的 signalLevel: 3", host.Log);
    }

    [Fact]
    public void A_guest_upload_reports_success_without_sending()
    {
        // Replaces the signed-in player with a guest. Both uploads then report true although
        // nothing was sent, so true alone does not prove that the server has the data.
        host.Main.Login.GuestLogin();
        Assert.True(Call(done => Auth.UploadFev1Record(2f, 3f, "", done)));
        Assert.True(Call(done => Auth.UploadUserAlertRecord(2, 2, done)));
        Assert.Empty(peer.Requests);
    }

    /// <summary>
    /// The peer claims more pages for ever and gives no total, so the cap is the only thing that
    /// can end the loop.
    /// </summary>
    [Fact]
    public void Full_pages_without_a_total_stop_at_the_page_cap()
    {
        peer.Answer = _ => (200, Fev1Page(200, ",\"has_more\":true"));
        DownloadFev1();
        Assert.Equal(AppAuthManager.DOWNLOAD_ALL_MAX_PAGES, peer.Requests.Count);
        // Page 1000 starts at 999 * 200 = 199800. Taking the last arrival as the last page works
        // because pages go out one after another while the total is unknown.
        Assert.Equal(999 * 200, Offsets()[^1]);
        Assert.All(peer.Requests, r => Assert.Equal("Bearer tok-7", r.Header("HTTP_AUTHORIZATION")));
    }

    /// <summary>
    /// The total outranks has_more, which stays true throughout. 450 readings need offsets 0, 200
    /// and 400, the last page holding 50, and exactly 200 need a single page.
    /// </summary>
    [Theory]
    [InlineData(450, new[] { 0, 200, 400 })]
    [InlineData(200, new[] { 0 })]
    public void A_total_decides_how_many_pages_are_asked_for(int total, int[] offsets)
    {
        peer.Answer = r =>
        {
            var offset = JsonMapper.FromJson<Dictionary<string, int>>(r.Body)!["offset"];
            // Each page gets its own minute, so readings of different pages do not share a time:
            // offset 400 becomes 08:02:00.
            return (200, Fev1Page(Math.Min(200, total - offset), $",\"total\":{total},\"has_more\":true", $"2025-01-01 08:{offset / 200:D2}:00"));
        };
        DownloadFev1();
        // Pages after the first are out several at a time, so they may arrive in any order.
        Assert.Equal(offsets, Offsets().Order());
        Assert.All(peer.Requests, r => Assert.StartsWith("{\"limit\":200,\"offset\":", r.Body));
    }

    /// <summary>
    /// A page of <paramref name="total"/> readings at <paramref name="offset"/>: one a minute, and first on every
    /// page the same shared reading at the page's own level, so the page merged last decides its level.
    /// </summary>
    private static string NumberedFev1Page(int offset, int total)
    {
        // An offset at or past the total gives an empty page: with a total of 1000, offset 800
        // gives 200 items and offset 1000 gives none. The lower bound matters because
        // Enumerable.Range throws on a negative count.
        var count = Math.Max(0, Math.Min(200, total - offset));
        // The shared reading takes the place of the page's first own reading, so a full page
        // brings 199 of its own. Its level follows the page number: offset 400 gives 400 / 200 % 3
        // = 2.
        var items = Enumerable.Range(offset, count).Select(i => i == offset
            ? $"{{\"fev1_record\":2.5,\"fev1_predicted\":3,\"create_date\":\"2024-12-31 08:00:00\",\"level_of_signal\":{offset / 200 % 3}}}"
            : $"{{\"fev1_record\":2.4,\"fev1_predicted\":3,\"create_date\":\"{new DateTime(2025, 1, 1).AddMinutes(i):yyyy-MM-dd HH:mm:ss}\",\"level_of_signal\":0}}");
        return $"{{\"ok\":true,\"records\":[{string.Join(",", items)}],\"total\":{total}}}";
    }

    private static int OffsetOf(SeenRequest r) => JsonMapper.FromJson<Dictionary<string, int>>(r.Body)!["offset"];

    /// <summary>
    /// Reads the preferences, not the objects in memory, so it shows what a restart would find. No
    /// stored collection counts as an empty list.
    /// </summary>
    private List<FEV1Record> StoredReadings() =>
        JsonMapper.FromJson<FEV1RecordCollection>(host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY))?.records ?? [];

    [Fact]
    public void Pages_go_out_a_few_at_a_time_once_the_total_is_known_and_merge_in_page_order_whatever_order_replies_come_in()
    {
        const int total = 1000;
        var inFlight = 0;
        var mostInFlight = 0;
        peer.Answer = r =>
        {
            // Replies can be worked out on several threads at once, hence the atomic counter; the
            // maximum needs a lock because it is read, compared and written back.
            var now = Interlocked.Increment(ref inFlight);
            lock (peer) mostInFlight = Math.Max(mostInFlight, now);
            // Later pages answer sooner, so the replies arrive in reverse.
            var offset = OffsetOf(r);
            // The page at 200 waits 200 ms and the one at 800 only 50 ms. The first page is not
            // held back, since the others go out only after it has given the total.
            if (offset > 0) Thread.Sleep((total - offset) / 4);
            Interlocked.Decrement(ref inFlight);
            return (200, NumberedFev1Page(offset, total));
        };
        var progress = new List<int>();
        var storedWhileArriving = new List<string>();
        // Each event records the running count together with the stored text at that moment, so
        // the order of merging and the time of writing can both be checked afterwards.
        Auth.DownloadProgressed += (_, received) =>
        {
            progress.Add(received);
            storedWhileArriving.Add(host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY));
        };

        DownloadFev1();

        Assert.Equal([0, 200, 400, 600, 800], Offsets().Order());
        Assert.True(mostInFlight > 1, $"at most {mostInFlight} page request out at a time");
        // The counts rise page by page although the replies come in backwards: an early reply has
        // to wait until the pages before it are merged.
        Assert.Equal([200, 400, 600, 800, 1000], progress);
        // The store keeps its document until the last page is in, then is written once.
        Assert.All(storedWhileArriving, text => Assert.Equal("", text));
        var stored = StoredReadings();
        Assert.Equal(total - 4, stored.Count); // the shared reading is one, on five pages
        Assert.Equal(4 % 3, stored.Single(x => x.createDate == "2024-12-31 08:00:00").levelofSignal);
        Assert.Contains("✅ 已同步完整 FEV1 記錄 (download-all)", host.Log);
    }

    [Fact]
    public void A_page_that_fails_ends_the_download_keeping_the_pages_before_it_and_sending_nothing_after()
    {
        // A total of 2000 means ten pages, and the third one fails. Two good pages come before it
        // and plenty would follow if the download went on.
        peer.Answer = r => OffsetOf(r) == 400 ? (500, "{\"ok\":false}") : (200, NumberedFev1Page(OffsetOf(r), 2000));
        DownloadFev1();
        Assert.Equal(399, StoredReadings().Count); // two pages, the shared reading once
        Assert.Contains(host.Log, l => l.StartsWith("⚠️ FEV1 download-all 失敗 - HTTP 500", StringComparison.Ordinal));
        // Pages already out when it failed are given up; none is sent after it.
        Assert.True(Offsets().Max() <= 400 + AppAuthManager.DOWNLOAD_PAGES_IN_FLIGHT * 200);
        // A server error is no reason to end the session.
        Assert.NotNull(host.Main.Data.GetPlayer());
    }

    [Fact]
    public void A_save_made_during_the_download_is_kept_and_a_download_cut_short_writes_nothing()
    {
        var local = new FEV1Record { fev1_record = 1.9f, fev1_predicted = 3f, createDate = "2026-01-05 10:00:00" };
        // Holds back the reply to the second page, so the local save is certain to fall between
        // the two pages. The waits on it are limited to 20 seconds, so a broken test cannot block
        // the peer for good.
        var release = new ManualResetEventSlim();
        peer.Answer = r =>
        {
            if (OffsetOf(r) == 200) release.Wait(TimeSpan.FromSeconds(20));
            return (200, NumberedFev1Page(OffsetOf(r), 400));
        };
        void SaveMeanwhile(string _, int received)
        {
            // The FEV1 page saves a new reading while the second page is still on its way.
            if (received != 200) return;
            // Saving before the gate opens is the point of the order: the download has already
            // begun when the stored readings change, and its final write must merge with them, not
            // replace them.
            Fev1Records.In(host.Prefs).Save(new FEV1RecordCollection { records = [local] }, 0);
            release.Set();
        }

        Auth.DownloadProgressed += SaveMeanwhile;
        DownloadFev1();
        // Without this, the first page of the second download would trigger another save and open
        // the gate.
        Auth.DownloadProgressed -= SaveMeanwhile;
        var stored = StoredReadings();
        // One local reading plus 399 from two pages of 200 that share one reading.
        Assert.Equal(1 + 399, stored.Count);
        // The local reading is dated after all the downloaded ones and is found first in the list.
        Assert.Equal(local.createDate, stored[0].createDate);

        // Stopped mid-way (the page set closed), a download whose first page was new writes nothing.
        var before = host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY);
        // The gate stays open until reset, and then the second page would be answered at once,
        // leaving no moment to stop the download half-way.
        release.Reset();
        // Clears the first download's requests, or the wait for offset 200 below would be met by
        // an old one.
        peer.Seen.Clear();
        peer.Answer = r =>
        {
            if (OffsetOf(r) == 200) release.Wait(TimeSpan.FromSeconds(20));
            return (200, Fev1Page(200, ",\"total\":400", "2023-05-05 08:00:00"));
        };
        host.Main.Login.StartRoutine(Auth.DownloadAllFev1RecordsPaged());
        host.StepUntil(() => peer.Requests.Any(r => OffsetOf(r) == 200));
        // Stops the routine while its second page is still out. The reply is let go only
        // afterwards, and a few steps follow so that a late write would have had its chance.
        host.Main.Login.StopAllRoutines();
        release.Set();
        host.Step(3);
        // Compares references, which is stricter than comparing text: even writing the same
        // content again as a new string would fail.
        Assert.Same(before, host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY));
    }

    /// <summary>
    /// An empty top-level list must not be taken as the answer when the nested one has items.
    /// </summary>
    [Fact]
    public void Items_under_data_are_used_when_the_top_level_list_is_empty()
    {
        peer.Answer = _ => (200, "{\"ok\":true,\"records\":[],\"data\":{\"records\":[{\"uid\":0,\"fev1_record\":1.8,\"fev1_predicted\":2.5,\"create_date\":\"2025-02-02 09:00:00\",\"level_of_signal\":5}],\"total\":1}}");
        Auth.SaveToLocal();
        DownloadFev1();
        var stored = JsonMapper.FromJson<FEV1RecordCollection>(host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY))!.records;
        var r = Assert.Single(stored);
        // Level 5 is out of range and is stored as 2. A reading that came from the server is
        // marked as uploaded, and so is its alert.
        Assert.Equal((1.8f, 2, true, true), (r.fev1_record, r.levelofSignal, r.uploadedToServer, r.alertUploadedToServer));
        // The reply carries no timestamp, so the app has to fill it in itself.
        Assert.True(r.timestamp > 0);
    }

    [Fact]
    public void A_missing_bearer_reply_is_answered_by_sending_the_page_once_more()
    {
        // Relies on the peer noting a request before asking for its answer, so the count is
        // already 1 for the first one.
        peer.Answer = _ => peer.Requests.Count == 1 ? (401, "{\"message\":\"Missing bearer token\"}") : (200, Fev1Page(3));
        DownloadFev1();
        // The same offset twice: the refused page is repeated, not skipped.
        Assert.Equal([0, 0], Offsets());
        Assert.NotNull(host.Main.Data.GetPlayer());
    }

    [Fact]
    public void Permission_denied_with_the_network_down_does_not_log_out()
    {
        // Only the app's own view of the network changes; the peer still answers, so the 403 does
        // arrive and is judged while the app believes it is offline.
        host.Network.IsReachable = false;
        peer.Answer = _ => (403, "{\"message\":\"Permission denied\"}");
        bool? ok = null;
        host.Run(Auth.UploadFev1Record(2f, 3f, "", r => ok = r), () => ok != null);
        Assert.False(ok);
        Assert.NotNull(host.Main.Data.GetPlayer());
        Assert.True(host.Prefs.HasKey("player"));
    }

    [Fact]
    public void A_login_reply_without_a_profile_is_a_failed_login()
    {
        // Signs out the player stored by the constructor, so a null player at the end means that
        // this login created none.
        host.Main.Login.Logout();
        peer.Answer = _ => (200, "{\"token\":\"abc\",\"login_time\":1741900000}");
        host.Main.Login.nameInput.Text = "kit";
        host.Main.Login.pwInput.Text = "secret";
        host.Main.Login.Login();
        host.StepUntil(() => !host.Main.Login.isLoading);

        Assert.Equal("帳號 / 密碼 錯誤", host.Main.Msg.msgText.Text);
        // The reply did hold a token, but without a profile it must not be kept.
        Assert.False(host.Prefs.HasKey("Lunora_Token"));
        Assert.Null(host.Main.Data.GetPlayer());
        var login = peer.Requests.Single(r => r.Operation == "app/login");
        Assert.Equal("{\"username\":\"kit\",\"password\":\"secret\"}", login.Body);
        Assert.Null(login.Header("Authorization"));
        // Timestamp and nonce are chosen by the app for the request, so the expected signature is
        // worked out from the values found in its own headers.
        Assert.Equal(Auth.GenerateSignature("kit", "secret", long.Parse(login.Header("X-App-Timestamp")!), login.Header("X-App-Nonce")!), login.Header("X-App-Signature"));
    }

    [Fact]
    public void A_login_that_reaches_no_server_says_so_instead_of_blaming_the_password()
    {
        // Port 1 on this machine: nothing listens, so the connection is refused at once.
        using var offline = new TestHost(settings: TestHost.ServerSettings("http://127.0.0.1:1/api"));
        // A second host with its own pages and preferences is used here, because the address of
        // the server is part of a host's settings.
        var login = offline.OpenMain().Login;
        login.nameInput.Text = "kit";
        login.pwInput.Text = "secret";
        login.Login();
        offline.StepUntil(() => !login.isLoading);

        Assert.Equal("無法連接伺服器，請檢查網絡連線後再試。", offline.Main.Msg.msgText.Text);
        Assert.Null(offline.Main.Data.GetPlayer());
    }

    [Fact]
    public void A_login_that_breaks_part_way_ends_as_a_failed_login_and_the_next_one_goes_through()
    {
        var disk = new FailingDisk();
        using var other = new TestHost(disk, settings: TestHost.ServerSettings(peer.BaseUrl));
        peer.StartQuietly(other);
        // One function answers the login and whatever the app asks after it; empty lists let the
        // downloads that follow a login finish.
        peer.Answer = r => r.Operation == "app/login"
            ? (200, "{\"token\":\"abc\",\"login_time\":1741900000,\"profile\":{\"id\":9,\"nickname\":\"Kit\"}}")
            : (200, "{\"ok\":true,\"records\":[]}");
        var login = other.Main.Login;
        login.nameInput.Text = "kit";
        login.pwInput.Text = "secret";

        // The session cannot be written: the login routine throws half-way.
        disk.FailingSaves = 1;
        login.Login();
        other.StepUntil(() => !login.isLoading);
        // A fault inside the routine ends with the same message as a wrong password, and loading
        // must be over, or the form would stay blocked.
        Assert.Equal("帳號 / 密碼 錯誤", other.Main.Msg.msgText.Text);
        Assert.Null(other.Main.Data.GetPlayer());
        // Nothing of the half-made session may remain, neither the player nor the token.
        Assert.False(disk.HasKey("Lunora_Token"));

        // The fields are still filled and the one failing save is used up, so the second try runs
        // the same path to its end.
        login.Login();
        other.StepUntil(() => !login.isLoading);
        Assert.Equal(9, other.Main.Data.GetPlayer()!.id);
    }

    [Fact]
    public void A_guest_login_whose_account_diary_does_not_come_down_changes_nothing_and_says_why()
    {
        host.Main.Login.Logout();
        // The guest has a diary day that is not uploaded, which is why the login has to compare it
        // with the account's diary before changing anything.
        host.Main.Data.CreatePlayer(Player.CreateGuest());
        var day = "{\"records\":[{\"year\":2025,\"month\":3,\"day\":12,\"levelofSignal\":1,\"data\":\"v2|s=0|t=0|i=|p=-1|r=-1|x=\",\"uploadedToServer\":false}]}";
        host.Prefs.SetString(DiaryRecords.PREFERENCE_KEY, day);
        // The login itself succeeds and only the diary download fails, so the refusal must come
        // from the comparison step.
        peer.Answer = r => r.Operation switch
        {
            "app/login" => (200, "{\"token\":\"abc\",\"login_time\":1741900000,\"profile\":{\"id\":9,\"nickname\":\"Kit\"}}"),
            "app/diary/download-all" => (500, "{\"ok\":false}"),
            _ => (200, "{\"ok\":true,\"records\":[]}"),
        };
        var login = host.Main.Login;
        login.nameInput.Text = "kit";
        login.pwInput.Text = "secret";

        login.Login();
        var asked = false;
        // The flag keeps a popup that was open at any step. The wait also ends when the popup
        // opens, and the next one then waits for the login to finish.
        host.StepUntil(() => (asked |= login.guestRecordsPopup.IsActive) || !login.isLoading);
        host.StepUntil(() => !login.isLoading);

        Assert.False(asked);
        Assert.Equal("未能下載你的日記，所以無法與這部電腦上的日記比較。所有記錄保持不變，請再試一次。", host.Main.Msg.lightAlertText.Text);
        // Id 0 is the guest, who is still the current player.
        Assert.Equal(0, host.Main.Data.GetPlayer()!.id);
        // The diary text is compared whole, so even a harmless rewrite of it would fail.
        Assert.Equal(day, host.Prefs.GetString(DiaryRecords.PREFERENCE_KEY));
        Assert.False(host.Prefs.HasKey("Lunora_Token"));
        // The server had already opened a session for this login, so giving up includes ending it
        // there.
        Assert.Contains(peer.Requests, r => r.Operation == "app/logout");
    }

    /// <summary>A disk that refuses the next saves by throwing, as a failing one can.</summary>
    private sealed class FailingDisk : MemoryPreferenceStore
    {
        public int FailingSaves;

        /// <summary>
        /// The counter is tested and then lowered: with 1, the first save throws and leaves 0, and
        /// the next one goes through to the real store.
        /// </summary>
        public override bool Save() => FailingSaves-- > 0 ? throw new IOException("the disk failed") : base.Save();
    }

    [Fact]
    public void An_empty_login_field_asks_for_both_without_sending()
    {
        // Only the name is filled in; the missing password must be noticed before a request is
        // made.
        host.Main.Login.nameInput.Text = "kit";
        host.Main.Login.Login();
        Assert.Equal("帳號 / 密碼 未填寫", host.Main.Msg.msgText.Text);
        Assert.Empty(peer.Requests);
    }

    [Fact]
    public void A_version_in_a_refused_get_is_used_but_a_422_asks_again_by_post()
    {
        var version = host.Main.Version;
        // Status 500 does not matter here as long as the body holds a version: 2.0 is above the
        // app's 1.3, so the panel opens without a POST.
        peer.Answer = _ => (500, "{\"android_version\":\"2.0\",\"android_link\":\"https://store.example.org/a\"}");
        version.CheckVersionNow();
        host.StepUntil(version.IsVersionCheckFinished);
        Assert.Equal(["GET"], VersionChecks().Select(r => r.Method));
        Assert.True(version.VersionPanel.IsActive);

        // Old requests and the open panel are cleared, so what is checked next belongs to the
        // second check alone.
        peer.Seen.Clear();
        version.OnClose();
        // The 422 carries version 9.0 as a trap: had it been used, the panel would open. The POST
        // reply, 1.2.9, is below 1.3 and keeps it closed.
        peer.Answer = r => r.Method == "GET" ? (422, "{\"android_version\":\"9.0\"}") : (200, "{\"data\":{\"latest_version\":\"1.2.9\"}}");
        version.CheckVersionNow();
        host.StepUntil(version.IsVersionCheckFinished);
        Assert.Equal(["GET", "POST"], VersionChecks().Select(r => r.Method));
        Assert.Equal("{\"version\":\"1.3\",\"app_version\":\"1.3\",\"current_version\":\"1.3\",\"device\":\"Android\",\"platform\":\"Android\"}", VersionChecks()[1].Body);
        Assert.False(version.VersionPanel.IsActive);
    }

    /// <summary>The version check's own requests; what else the app asks on its own meanwhile (the clinic's replies) is left out.</summary>
    private SeenRequest[] VersionChecks() => [.. peer.Seen.Where(r => r.Operation == "app/version/check")];

    /// <summary>
    /// The app is at 1.3. A leading "v" is ignored and 1.10 counts as higher because 10 is above 3.
    /// In the comma form the second field decides: 1.5 opens the panel, but an empty one does not,
    /// even with 1.4 in front.
    /// </summary>
    [Theory]
    [InlineData("{\"latest_version\":\"v1.10\"}", true)]
    [InlineData("{\"data\":{\"latest_version\":\"1.3.0\"}}", false)]
    [InlineData("{\"data\":{\"latest_version\":\"1.2.9\"}}", false)]
    [InlineData("1.4,1.5,a,b", true)]
    [InlineData("1.4,,1.5", false)]
    public void The_popup_shows_only_for_a_higher_version(string reply, bool shown)
    {
        var version = host.Main.Version;
        // Starts from a closed panel, so an open one can only come from this reply.
        version.OnClose();
        version.TryApplyVersionResponse(reply);
        Assert.Equal(shown, version.VersionPanel.IsActive);
    }

    [Fact]
    public void The_link_of_this_kind_of_device_is_taken_from_wherever_it_is()
    {
        var version = host.Main.Version;
        // Version and link sit at different depths, so finding one in "data" must not limit the
        // search for the other.
        Assert.True(version.TryApplyVersionResponse("{\"data\":{\"latest_version\":\"2.0\"},\"android_link\":\"https://store.example.org/android\"}"));
        Assert.Equal("https://store.example.org/android", version.downloadLink);
        Assert.True(version.TryApplyVersionResponse("1.4,1.5,a,b"));
        // In the comma form this device's link is the fourth field.
        Assert.Equal("b", version.downloadLink);
    }

    /// <summary>
    /// The result is 1, 0 or -1. Missing parts count as 0, so 1.3.0 equals 1.3, and so does a part
    /// that is not a number, so 2.x equals 2.0. Two empty versions are equal.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.3", 1)]
    [InlineData("1.3.0", "1.3", 0)]
    [InlineData("1.2.9", "1.3", -1)]
    [InlineData("", "", 0)]
    [InlineData("2.x", "2.0", 0)]
    public void Versions_compare_part_by_part_as_numbers(string a, string b, int expected) => Assert.Equal(expected, VersionController.CompareVersion(a, b));
}
