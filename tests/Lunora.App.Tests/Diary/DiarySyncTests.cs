/*
 * Runs the diary's controller against a scripted HTTP peer and checks both ends: the requests that
 * arrived and the records left in the preferences. The constructor creates the peer before the
 * host, because the host's settings need its base URL, and stores a signed-in player. A test then
 * stores its days and starts the app through Open, scripts replies through peer.Answer, and steps
 * the host, as a rule until a busy flag of the controller falls, before it compares anything.
 */
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Diary;

/// <summary>The diary's own requests against a scripted server: uploads, the month download and the delete.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class DiarySyncTests : IDisposable
{
    private readonly ScriptedPeer peer;
    private readonly TestHost host;

    public DiarySyncTests()
    {
        peer = new ScriptedPeer(_ => (200, "{\"ok\":true}"));
        host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        // The blanks around the token are deliberate input: the headers are expected to carry
        // "tok-7" without them.
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 7, token = " tok-7 " }));
    }

    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
    }

    private DiaryController Diary => host.Main.Diary;

    /// <summary>
    /// By default the day is still pending upload, with level 1 and a compact text in which nothing
    /// is chosen.
    /// </summary>
    private static DiaryRecord Day(int day, bool uploaded = false, string data = "v2|s=|t=|i=|p=-1|r=-1|x=") =>
        new() { year = 2025, month = 3, day = day, levelofSignal = 1, data = data, uploadedToServer = uploaded };

    private void Open(params DiaryRecord[] records)
    {
        host.StoreDiary(records);
        peer.StartQuietly(host);
    }

    [Fact]
    public void Pending_days_go_up_one_at_a_time_in_list_order_and_a_refusal_does_not_stop_the_rest()
    {
        // Day 11 is already uploaded and must be skipped. Day 12's data holds quotes and two
        // backslashes, which become four in the request body, so the escaping is checked too.
        Open(Day(10), Day(11, uploaded: true), Day(12, data: "{\"a\":\"b\\\\c\"}"), Day(13));
        // Refuses day 12 and accepts the others with a blank body, which still counts as sent.
        peer.Answer = r => r.Body.Contains("\"day\":12") ? (500, "down") : (200, "");
        // Back online, the pending pass starts by itself (a second request during it would make it go round again).
        host.Step();
        host.StepUntil(() => !Diary.isSyncingDiaryRecords);

        Assert.Equal(["app/diary/upload"], peer.Requests.Select(r => r.Operation).Distinct());
        Assert.Equal([10, 12, 13], peer.Requests.Select(r => JsonMapper.FromJson<DiaryDownloadItem>(r.Body)!.day));
        Assert.Equal("{\"year\":2025,\"month\":3,\"day\":12,\"level_of_signal\":1,\"data\":\"{\\\"a\\\":\\\"b\\\\\\\\c\\\"}\"}", peer.Requests[1].Body);
        Assert.Equal("Bearer tok-7", peer.Requests[0].Header("Authorization"));
        Assert.Null(peer.Requests[0].Header("X-Access-Token"));
        // Flags are in list order 10, 11, 12, 13. The refused day stays pending, so a later pass
        // can pick it up.
        Assert.Equal([true, true, false, true], host.StoredDiary().records.Select(r => r.uploadedToServer));
        Assert.Contains("Diary upload skipped/failed: HTTP 500 down", host.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_day_changed_while_its_upload_is_on_its_way_is_not_taken_as_sent_and_goes_up_again_when_asked(bool askedAgain)
    {
        Open(Day(10));
        // Holds the reply back so the test can change the day meanwhile. The ten-second limit on
        // the wait keeps a failing test from blocking the peer for good.
        var hold = new ManualResetEventSlim();
        peer.Answer = _ =>
        {
            hold.Wait(TimeSpan.FromSeconds(10));
            return (200, "{\"ok\":true}");
        };
        // Back online, the pending pass starts by itself.
        host.StepUntil(() => peer.Seen.Any(r => r.Operation == "app/diary/upload"));
        // The body on its way says level 1, so its successful reply must not mark level 2 as sent.
        Diary.allRecords[0].levelofSignal = 2;
        // Every change asks for a pass (the confirmation by a reading does); the running pass takes that request.
        if (askedAgain) Diary.TrySyncPendingRecords();
        hold.Set();
        host.StepUntil(() => !Diary.isSyncingDiaryRecords);

        var levels = peer.Requests.Where(r => r.Operation == "app/diary/upload").Select(r => JsonMapper.FromJson<DiaryDownloadItem>(r.Body)!.level_of_signal);
        Assert.Equal(askedAgain ? [1, 2] : [1], levels);
        Assert.Equal(askedAgain, Diary.allRecords[0].uploadedToServer);
    }

    [Fact]
    public void A_month_download_is_asked_again_once_for_a_missing_bearer_and_merges_valid_days()
    {
        Open(Day(10));
        // The count includes the request being answered, so 1 means the first download: it gets
        // the 401 and the second gets the records.
        peer.Answer = seen => seen.Operation != "app/diary/download" ? (500, "{\"ok\":false}")
            : peer.Requests.Count(r => r.Operation == "app/diary/download") == 1 ? (401, "{\"message\":\"missing bearer token\"}")
            : (200, "{\"ok\":true,\"records\":[{\"year\":2025,\"month\":3,\"day\":9,\"level_of_signal\":7,\"data\":null},{\"year\":2025,\"month\":13,\"day\":1,\"level_of_signal\":0,\"data\":\"\"},{\"year\":2025,\"month\":3,\"day\":10,\"level_of_signal\":0,\"data\":\"\"}]}");
        Diary.TryDownloadMonthRecordsFromServer(2025, 3);
        host.StepUntil(() => !Diary.isDownloadingMonthRecords);

        // (Going online also tried to send the pending day 10, refused here; only the downloads count.)
        var downloads = peer.Requests.Where(r => r.Operation == "app/diary/download").ToList();
        Assert.Equal(2, downloads.Count);
        Assert.All(downloads, r => Assert.Equal("{\"year\":2025,\"month\":3}", r.Body));
        Assert.Equal("tok-7", downloads[0].Header("X-Access-Token"));
        Assert.Equal("Bearer tok-7", downloads[0].Header("REDIRECT_HTTP_AUTHORIZATION"));
        var stored = host.StoredDiary().records.OrderBy(r => r.day).ToList();
        // Day 9 is new: its level 7 is stored as 2 and its null data as blank text. Month 13 is
        // dropped. Day 10 keeps the pending local level 1 and data instead of the server's.
        Assert.Equal([(9, 2, true, ""), (10, 1, false, "v2|s=|t=|i=|p=-1|r=-1|x=")], stored.Select(r => (r.day, r.levelofSignal, r.uploadedToServer, r.data)));
    }

    /// <summary>
    /// Status 200 alone is not enough: the plain text "deleted" and an ok of false both leave the
    /// local day in place.
    /// </summary>
    [Theory]
    [InlineData(200, "", true)]
    [InlineData(200, "{\"ok\":true}", true)]
    [InlineData(200, "{\"ok\":false}", false)]
    [InlineData(200, "deleted", false)]
    [InlineData(404, "", false)]
    public void A_server_delete_counts_as_done_for_a_blank_or_ok_reply(int status, string reply, bool removed)
    {
        Open(Day(10, uploaded: true));
        peer.Answer = _ => (status, reply);
        var date = new DateTime(2025, 3, 10);
        host.Run(Diary.DeleteRecordFlow(Diary.FindRecord(date), date), () => !Diary.isDeletingRecord);

        Assert.Equal(removed ? 0 : 1, host.StoredDiary().records.Count);
        Assert.Equal("{\"year\":2025,\"month\":3,\"day\":10}", peer.Requests.Single().Body);
        Assert.Equal(removed ? "已刪除記錄" : "伺服器刪除失敗，未刪除本機記錄", host.Main.Msg.msgText.Text);
    }

    [Fact]
    public void A_guest_sends_nothing()
    {
        // Replaces the constructor's player before Open, so the app starts as a guest.
        host.Prefs.SetString("player", JsonMapper.ToJson(Player.CreateGuest()));
        Open(Day(10));
        Diary.TrySyncPendingRecords();
        Diary.TryDownloadMonthRecordsFromServer(2025, 3);
        // No busy flag marks the end of doing nothing, so a few steps give a wrong request the
        // chance to appear.
        host.Step(5);
        Assert.Empty(peer.Requests);
        Assert.False(host.StoredDiary().records.Single().uploadedToServer);
    }
}
