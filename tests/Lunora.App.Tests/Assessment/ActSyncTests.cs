/*
 * Follows ACT results from the finished test to a scripted local server and checks the requests
 * sent and the flags saved afterwards. OpenRegistered stores a player with an id and a token and
 * opens the ACT page; TakeTest or TrySyncPendingRecords then starts a pass, and SyncToEnd steps
 * the host until isSyncingRecords drops. The peer answers from its queue first and with its
 * standing answer after that, so a test scripts failures by queueing them. Each record carries two
 * flags, one for the result and one for its alert, and a later pass sends whatever is still
 * unsent.
 */
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Storage;
using Xunit;

namespace Lunora.App.Tests.Assessment;

/// <summary>ACT results on their way to the server, against a scripted peer on 127.0.0.1.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class ActSyncTests : IDisposable
{
    private const string Ok = "{\"ok\":true}";

    /// <summary>
    /// Accepts everything unless a test queues other replies or replaces Answer.
    /// </summary>
    private readonly ScriptedPeer peer = new(_ => (200, Ok));
    private readonly TestHost host;

    /// <summary>
    /// The peer is a field initialiser and so exists before this body runs, which is needed because
    /// the host's settings take its address.
    /// </summary>
    public ActSyncTests() => host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));

    public void Dispose()
    {
        // The host goes first, so that nothing is still calling the peer when the peer closes.
        host.Dispose();
        peer.Dispose();
    }

    /// <summary>
    /// The player is stored before the host starts, so that the app opens with this account. The
    /// spaces around the token are deliberate: the header checks expect it trimmed.
    /// </summary>
    private MainPageSet OpenRegistered(string birthday = ActScenario.AdultBirthday)
    {
        host.StorePlayer(birthday, id: 7, token: " tok-7 ");
        peer.StartQuietly(host);
        host.Main.Main.ChangeState(MainController.State.ACT);
        return host.Main;
    }

    /// <summary>
    /// TakeTest returns while the upload is still under way, so tests call this before they look at
    /// requests or flags.
    /// </summary>
    private void SyncToEnd(MainPageSet set) => host.StepUntil(() => !set.Act.isSyncingRecords);

    /// <summary>
    /// Built anew from the peer's requests at each read, in the order they arrived.
    /// </summary>
    private string[] Operations => [.. peer.Requests.Select(r => r.Operation)];

    [Fact]
    public void A_poor_result_goes_up_with_the_exact_body_and_two_headers_then_its_alert()
    {
        var set = OpenRegistered();
        // The positions add up to 4, plus one for each of the five questions: 9, which is level 2
        // and so calls for an alert.
        set.Act.TakeTest([0, 1, 0, 1, 2]);
        SyncToEnd(set);

        Assert.Equal(["app/act-record/upload", "app/user-alert-record/upload"], Operations);
        var upload = peer.Requests[0];
        // The total goes up under three spellings and the flow type under two, and the answers
        // travel as one text of positions. The exact comparison guards all the names and their
        // order.
        Assert.Equal(
            "{\"flow_type\":1,\"total_score\":9,\"flowType\":1,\"totalScore\":9,\"totalscore\":9,\"data\":{\"child_answers\":\"\",\"caregiver_answers\":\"\",\"single_answers\":\"0,1,0,1,2\"},\"create_date\":\"2025-03-14 10:00:00\"}",
            upload.Body);
        Assert.Equal(("POST", "application/json", "Bearer tok-7"), (upload.Method, upload.Header("Content-Type"), upload.Header("Authorization")));
        // The token must appear in the Authorization header alone.
        Assert.Null(upload.Header("X-Authorization"));
        Assert.Null(upload.Header("X-Access-Token"));
        // The alert says when the test was taken, after the members every server knows.
        Assert.Equal("{\"record_type\":1,\"reccord_type\":1,\"signal_level\":2,\"signallevel\":2,\"isProcessed\":0,\"event_time\":\"2025-03-14 10:00:00\"}", peer.Requests[1].Body);
        Assert.Equal("Bearer tok-7", peer.Requests[1].Header("Authorization"));
        var stored = Assert.Single(host.StoredResults());
        Assert.True(stored.uploadedToServer && stored.alertUploadedToServer);
    }

    [Fact]
    public void A_good_result_sends_no_alert()
    {
        var set = OpenRegistered();
        set.Act.TakeTest([4, 4, 4, 4, 4]);
        SyncToEnd(set);

        Assert.Equal(["app/act-record/upload"], Operations);
        // The alert flag stays false when no alert is due, so it says nothing about waiting work
        // without the record's level.
        Assert.False(Assert.Single(host.StoredResults()).alertUploadedToServer);
    }

    /// <summary>
    /// Two replies count as an unknown path: status 404, and a 400 whose error says the route was
    /// not found, here in capitals.
    /// </summary>
    [Theory]
    [InlineData(404, "{\"ok\":false}")]
    [InlineData(400, "{\"ok\":false,\"error\":\"ROUTE NOT FOUND\"}")]
    public void An_unknown_first_path_tries_the_next_one(int status, string body)
    {
        var set = OpenRegistered();
        // Queued after the page is open, so that nothing sent while opening can use up the
        // scripted replies. The first path gets the failure and the second gets Ok.
        peer.Queue((status, body), (200, Ok));
        set.Act.TakeTest([4, 4, 4, 4, 4]);
        SyncToEnd(set);

        Assert.Equal(["app/act-record/upload", "app/act/upload"], Operations);
        Assert.True(Assert.Single(host.StoredResults()).uploadedToServer);
    }

    [Fact]
    public void A_server_error_stops_at_the_first_path_and_the_result_waits_for_the_next_pass()
    {
        var set = OpenRegistered();
        // Unlike a 404, a 500 means the path exists, so the other paths are not tried and the
        // result stays pending.
        peer.Queue((500, "{\"ok\":false,\"error\":\"boom\"}"));
        set.Act.TakeTest([4, 4, 4, 4, 4]);
        SyncToEnd(set);

        Assert.Equal(["app/act-record/upload"], Operations);
        Assert.False(Assert.Single(host.StoredResults()).uploadedToServer);
        Assert.Contains("ACT upload failed. HTTP=500 body={\"ok\":false,\"error\":\"boom\"}", host.Log);
        Assert.True(Assert.Single(set.Act.historyItems.Items).pendingText.IsActive);

        // The queue is empty by now, so this pass gets the peer's standing Ok and the pending mark
        // disappears.
        set.Act.TrySyncPendingRecords();
        SyncToEnd(set);
        Assert.True(Assert.Single(host.StoredResults()).uploadedToServer);
        Assert.False(Assert.Single(set.Act.historyItems.Items).pendingText.IsActive);
    }

    [Fact]
    public void Every_path_unknown_leaves_the_result_pending_with_the_last_reply_logged()
    {
        var set = OpenRegistered();
        // One 404 for each of the three paths, the last being the first path with a slash at its
        // end. The different bodies show whose reply is logged: c, the last.
        peer.Queue((404, "a"), (404, "b"), (404, "c"));
        set.Act.TakeTest([4, 4, 4, 4, 4]);
        SyncToEnd(set);

        Assert.Equal(["app/act-record/upload", "app/act/upload", "app/act-record/upload/"], Operations);
        Assert.Contains("ACT upload failed. HTTP=404 body=c", host.Log);
        Assert.False(Assert.Single(host.StoredResults()).uploadedToServer);
    }

    [Fact]
    public void An_alert_that_failed_is_sent_by_the_next_pass_without_sending_the_result_again()
    {
        var set = OpenRegistered();
        // The result is accepted and its alert is refused, which leaves the two flags apart.
        peer.Queue((200, Ok), (500, "{\"ok\":false}"));
        set.Act.TakeTest([2, 2, 2, 2, 2]);
        SyncToEnd(set);
        var stored = Assert.Single(host.StoredResults());
        Assert.Equal((true, false), (stored.uploadedToServer, stored.alertUploadedToServer));

        // The records are read back from the store first, so the saved flag is what keeps the
        // result from going up again.
        set.Act.ReLoadAllActRecordsAndSync();
        SyncToEnd(set);
        Assert.Equal(["app/act-record/upload", "app/user-alert-record/upload", "app/user-alert-record/upload"], Operations);
        Assert.True(Assert.Single(host.StoredResults()).alertUploadedToServer);
    }

    [Fact]
    public void A_result_without_a_time_goes_up_with_the_current_time_and_escaped_answers_and_keeps_its_empty_time()
    {
        // The record has to be stored before the app opens. The quote and the backslash in the
        // answers must be escaped to keep the body valid JSON.
        host.StoreResults(new ACTRecord { flowType = 1, totalScore = 21, levelOfSignal = 0, singleAnswers = "1\"2\\3", createDate = "" });
        var set = OpenRegistered();
        set.Act.TrySyncPendingRecords();
        SyncToEnd(set);

        var body = Assert.Single(peer.Requests).Body;
        Assert.Contains("\"single_answers\":\"1\\\"2\\\\3\"", body);
        // The seconds are left open because the clock may move on while the host is stepped.
        Assert.Matches("\"create_date\":\"2025-03-14 10:00:\\d\\d\"}$", body);
        var stored = Assert.Single(host.StoredResults());
        // The time used for the upload is not written back into the record.
        Assert.Equal((true, ""), (stored.uploadedToServer, stored.createDate));
    }

    [Fact]
    public void A_reload_during_a_sync_marks_the_reloaded_result_so_it_goes_up_once()
    {
        var set = OpenRegistered();
        set.Act.TakeTest([4, 4, 4, 4, 4]);
        Assert.True(set.Act.isSyncingRecords);
        // The added space changes the stored text but not its meaning, so a reload that compares
        // texts cannot take it as unchanged while the upload is running.
        host.Prefs.SetString(ACTRecordCollection.ACT_RECORDS_KEY, host.Prefs.GetString(ACTRecordCollection.ACT_RECORDS_KEY).Replace("}]}", "} ]}"));
        set.Act.ReLoadAllActRecordsAndSync();
        SyncToEnd(set);

        // The pass began with the record from before the reload. If only that one were marked, the
        // next pass would send the same result a second time.
        Assert.True(Assert.Single(set.Act.allActRecords).uploadedToServer);
        set.Act.TrySyncPendingRecords();
        SyncToEnd(set);
        Assert.Equal(["app/act-record/upload"], Operations);
    }

    [Fact]
    public void Offline_nothing_is_sent_and_the_pass_ends()
    {
        var set = OpenRegistered();
        // The network goes down after the page has opened. The pass must still end and leave the
        // record unsent.
        host.Network.IsReachable = false;
        set.Act.TakeTest([4, 4, 4, 4, 4]);
        SyncToEnd(set);

        Assert.Empty(peer.Requests);
        Assert.False(Assert.Single(host.StoredResults()).uploadedToServer);
    }

    [Fact]
    public void A_pass_that_fails_midway_clears_its_running_flag_so_later_results_still_go_up()
    {
        var disk = new FailingSaves();
        using var failing = new TestHost(disk, settings: TestHost.ServerSettings(peer.BaseUrl));
        failing.StorePlayer(ActScenario.AdultBirthday, id: 7, token: "tok-7");
        peer.StartQuietly(failing);
        var act = failing.Main.Act;
        act.TakeTest([4, 4, 4, 4, 4]);
        // The result itself is already saved by now, so the failure hits the save that follows the
        // upload.
        disk.Failing = true;
        // The store throws an IOException, but it reaches the caller as an
        // InvalidOperationException, and Assert.Throws accepts that exact type only.
        Assert.Throws<InvalidOperationException>(() => failing.StepUntil(() => !act.isSyncingRecords));

        disk.Failing = false;
        // A flag left set would look like a pass still running, and the result would never be
        // tried again.
        Assert.False(act.isSyncingRecords);
        act.TrySyncPendingRecords();
        failing.StepUntil(() => !act.isSyncingRecords);
        Assert.True(Assert.Single(failing.StoredResults()).uploadedToServer);
    }

    [Fact]
    public void Clearing_asks_first_and_keeps_the_results_not_yet_on_the_server()
    {
        host.StoreResults(
            new ACTRecord { flowType = 1, totalScore = 22, createDate = "2025-03-01 09:00:00", uploadedToServer = true, alertUploadedToServer = true },
            new ACTRecord { flowType = 1, totalScore = 12, levelOfSignal = 2, createDate = "2025-03-02 09:00:00" });
        // Set before the app opens, so that a pass started on opening cannot upload the second
        // record before the question is asked.
        peer.Answer = _ => (503, "{\"ok\":false}");
        var set = OpenRegistered();
        SyncToEnd(set);
        set.Act.OnRedoClick();

        Assert.True(set.Act.redoConfirmPopup.IsActive);
        // The question counts both kinds: one result to delete and one that stays because it is
        // not on the server.
        Assert.Equal("刪除這部電腦上 1 個已儲存的結果？1 個尚未送交醫護團隊的結果會保留，並會繼續上傳。", set.Act.redoConfirmText.Text);
        set.Act.OnRedoCancelClick();
        Assert.Equal(2, host.StoredResults().Count);

        peer.Answer = _ => (200, Ok);
        set.Act.OnRedoClick();
        set.Act.OnRedoConfirmClick();
        Assert.False(set.Act.redoConfirmPopup.IsActive);
        // Checked before the host is stepped: the uploaded record is gone and the pending 12
        // remains.
        Assert.Equal([12], host.StoredResults().Select(r => r.totalScore));
        Assert.True(set.Act.startPageObj.IsActive);

        // The test asks for no pass of its own here, yet the kept result must still go up after
        // the clearing.
        SyncToEnd(set);
        Assert.True(host.StoredResults().Single().uploadedToServer);
    }

    [Fact]
    public void A_guest_clearing_removes_every_result_and_the_key()
    {
        // Opened without an id or token, so no result is waiting for the server and none is held
        // back, although the record's upload flag is false.
        var set = host.OpenOnActPage(ActScenario.AdultBirthday, english: true);
        set.Act.TakeTest([4, 4, 4, 4, 4]);
        set.Act.OnRedoClick();
        Assert.Equal("Remove the saved result from this computer? This cannot be undone.", set.Act.redoConfirmText.Text);
        set.Act.OnRedoConfirmClick();

        // The key itself goes, rather than being left with an empty list.
        Assert.False(host.Prefs.HasKey(ACTRecordCollection.ACT_RECORDS_KEY));
        Assert.Empty(set.Act.allActRecords);
        Assert.False(set.Act.redoBtn.IsActive);
    }

    /// <summary>A store whose disk fails while <see cref="Failing"/> is set.</summary>
    private sealed class FailingSaves : IPreferenceStore
    {
        /// <summary>
        /// Holds the real values; calls other than SetString pass straight through to it.
        /// </summary>
        private readonly MemoryPreferenceStore inner = new();

        public bool Failing { get; set; }

        public IReadOnlyCollection<string> Keys => inner.Keys;

        public bool HasKey(string key) => inner.HasKey(key);

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public void SetString(string key, string value)
        {
            // Throws before the inner store is touched, so the text saved earlier stays readable.
            if (Failing) throw new IOException("disk full");
            inner.SetString(key, value);
        }

        public void SetInt(string key, int value) => inner.SetInt(key, value);

        public void DeleteKey(string key) => inner.DeleteKey(key);

        public void DeleteAll() => inner.DeleteAll();

        public bool Save() => inner.Save();
    }
}
