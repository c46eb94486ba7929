/*
 * Seeds the preference store with local records, passes a list of download items to the merge
 * method for that kind of record, and reads the stored JSON back as tuples to compare content and
 * order at once. The constructor opens the pages, because Auth is reached through the login page;
 * local records are stored after that and before the merge. Each merge returns whether it changed
 * the collection. Null entries are mixed into the local lists and the pages to show that they
 * neither stop a merge nor shift the records around them.
 */
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Server;

/// <summary>
/// One downloaded page merged into each stored collection: what is left, what the server's copy replaces in
/// place, what is appended, and in which order the stored document then holds them.
/// </summary>
public sealed class DownloadMergeTests : IDisposable
{
    private readonly TestHost host = new();

    public DownloadMergeTests() => host.OpenMain();

    public void Dispose() => host.Dispose();

    private AppAuthManager Auth => host.Main.Login.authManager;

    /// <summary>
    /// Takes plain numbers and builds no DateTime, so a test can pass month 13 or day 0 and leave
    /// the rejection to the merge.
    /// </summary>
    private static DiaryDownloadItem DayItem(int month, int day, int level, string data) =>
        new() { year = 2025, month = month, day = day, level_of_signal = level, data = data };

    [Fact]
    public void Diary_days_match_the_first_local_day_of_their_date_and_replace_it_unless_it_is_current()
    {
        // The four local days cover the cases: one equal to the server's copy and uploaded, one
        // equal but not yet marked as uploaded, and two that share 3 March, of which the first is
        // the one to be replaced.
        var current = Day(new DateTime(2025, 3, 1), 0, "a", uploaded: true);
        var pending = Day(new DateTime(2025, 3, 2), 1, "b");
        var first = Day(new DateTime(2025, 3, 3), 0, "c", uploaded: true);
        var second = Day(new DateTime(2025, 3, 3), 1, "second", uploaded: true);
        host.Prefs.SetString(DiaryController.RECORDS_KEY, JsonMapper.ToJson(new DiaryRecordCollection { records = [current, pending, null!, first, second] }));

        // Items are merged one after another against the growing list. The "e" for 5 March is
        // appended, then "f" finds that new day and replaces it, so one day is left with level 2.
        // The null and the two impossible dates add nothing.
        Assert.True(Auth.MergeDiaryDownloadRecords(
        [
            DayItem(3, 1, 0, "a"), DayItem(3, 2, 1, "b"), DayItem(3, 3, 2, "d"), null,
            DayItem(3, 5, 1, "e"), DayItem(3, 5, 2, "f"), DayItem(13, 1, 0, "no such month"), DayItem(3, 0, 0, "no such day"),
        ]));

        var stored = host.StoredDiary().records;
        // The null keeps its place as the third entry, shown here as day 0. The day marked
        // "second" is untouched because the match stops at the first day of that date.
        Assert.Equal(
            [(1, "a", true), (2, "b", true), (0, "", false), (3, "d", true), (3, "second", true), (5, "f", true)],
            stored.Select(r => r == null ? (0, "", false) : (r.day, r.data, r.uploadedToServer)));
        Assert.Equal(2, stored[5].levelofSignal);

        var text = host.Prefs.GetString(DiaryController.RECORDS_KEY);
        // Both items now equal what is stored, so the merge reports no change. The same string
        // instance afterwards shows that the document was not written again.
        Assert.False(Auth.MergeDiaryDownloadRecords([DayItem(3, 1, 0, "a"), DayItem(3, 3, 2, "d")]));
        Assert.Same(text, host.Prefs.GetString(DiaryController.RECORDS_KEY));
    }

    [Fact]
    public void Readings_match_by_moment_and_about_the_same_value_and_a_replaced_reading_is_found_by_its_new_moment()
    {
        var zone = TestHost.HongKong;
        long At(string local) => LocalTime.ToUnixSeconds(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture), zone);
        // The timestamp is seven seconds later than the written date, yet the item for 08:00:00
        // still finds this reading by its createDate. As it is already current, it keeps that
        // timestamp.
        var current = new FEV1Record { fev1_record = 2.5f, fev1_predicted = 3f, createDate = "2025-01-01 08:00:00", timestamp = At("2025-01-01 08:00:07"), uploadedToServer = true, alertUploadedToServer = true };
        var pending = new FEV1Record { fev1_record = 2f, fev1_predicted = 3f, createDate = "2025-01-02 08:00:00" };
        // With no written date, this reading can be found by its timestamp alone.
        var byTimestampOnly = new FEV1Record { fev1_record = 2.4f, fev1_predicted = 3f, createDate = "", timestamp = At("2025-01-03 08:00:00") };
        var otherValue = new FEV1Record { fev1_record = 2.2f, fev1_predicted = 3f, createDate = "2025-01-04 08:00:00" };
        // Date and timestamp differ by five seconds. Once replaced, the reading takes the
        // timestamp of the server's date, and the sixth and seventh items below depend on that.
        var tapped = new FEV1Record { fev1_record = 2.6f, fev1_predicted = 3f, createDate = "2025-01-05 08:00:00", timestamp = At("2025-01-05 08:00:05") };
        host.StoreReadings(current, pending, byTimestampOnly, null!, otherValue, tapped);
        // The uid 9 marks what came from the server: in the result, 0 is an untouched local
        // reading and 9 a replaced or appended one.
        Fev1DownloadItem Item(string at, float value, int level = 0) => new() { uid = 9, fev1_record = value, fev1_predicted = 3f, create_date = at, level_of_signal = level };

        Assert.True(Auth.MergeFev1DownloadRecords(
        [
            Item("2025-01-01 08:00:00", 2.5f),
            Item("2025-01-02 08:00:00", 2f, level: 1),
            Item("2025-01-03 08:00:00", 2.4f),
            Item("2025-01-04 08:00:00", 2.3f),
            Item("2025-01-05 08:00:00", 2.6f),
            // The same moment written otherwise: found only by the timestamp the replaced reading now has.
            Item("2025/01/05 08:00:00", 2.6f),
            // The replaced reading's old timestamp no longer finds it.
            Item("2025-01-05 08:00:05", 2.6f),
            Item("2025-01-06 08:00:00", 0f),
        ]));

        var stored = host.StoredReadings().records;
        // The six local places keep their order and two readings follow. 2.3 is too far from the
        // local 2.2 to be the same reading, and 08:00:05 no longer matches anything. The date
        // written with slashes adds no row, and neither does the value 0.
        Assert.Equal(
            [("2025-01-01 08:00:00", 2.5f, 0), ("2025-01-02 08:00:00", 2f, 9), ("2025-01-03 08:00:00", 2.4f, 9), ("", 0f, -1),
             ("2025-01-04 08:00:00", 2.2f, 0), ("2025-01-05 08:00:00", 2.6f, 9), ("2025-01-04 08:00:00", 2.3f, 9), ("2025-01-05 08:00:05", 2.6f, 9)],
            stored.Select(r => r == null ? ("", 0f, -1) : (r.createDate, r.fev1_record, r.uid)));
        Assert.Equal(current.timestamp, stored[0].timestamp);
        Assert.Equal((1, true, true), (stored[1].levelofSignal, stored[1].uploadedToServer, stored[1].alertUploadedToServer));
        Assert.Equal(At("2025-01-05 08:00:00"), stored[5].timestamp);
    }

    [Fact]
    public void Act_results_match_by_time_flow_and_score_with_a_missing_time_as_empty()
    {
        // Equal to the first item in all compared fields and fully uploaded, so it stays as it is.
        var current = new ACTRecord { flowType = 1, totalScore = 18, levelOfSignal = 1, createDate = "2025-02-01 09:00:00", singleAnswers = "3,3,4,4,4", uploadedToServer = true, alertUploadedToServer = true };
        var otherScore = new ACTRecord { flowType = 1, totalScore = 20, createDate = "2025-02-01 09:00:00", singleAnswers = "4,4,4,4,4", uploadedToServer = true, alertUploadedToServer = true };
        // The date is null here and in the matching item; both count as empty text, so they meet,
        // and the stored result holds "" instead of null.
        var undated = new ACTRecord { flowType = 0, totalScore = 15, createDate = null! };
        host.Prefs.SetString(ACTRecordCollection.ACT_RECORDS_KEY, JsonMapper.ToJson(new ACTRecordCollection { records = [current, otherScore, undated] }));
        ActDownloadItem Item(int flow, int score, string? at, string single) =>
            new() { flow_type = flow, total_score = score, level_of_signal = 1, create_date = at!, data = new ActDownloadAnswers { single_answers = single } };

        // The second item shares time and score with the first local result but has flow 0, so it
        // is appended. The fourth matches on time, flow and score and differs only in its answers,
        // so it replaces the local ones.
        Assert.True(Auth.MergeActDownloadRecords(
        [
            Item(1, 18, "2025-02-01 09:00:00", "3,3,4,4,4"),
            Item(0, 18, "2025-02-01 09:00:00", "child"),
            Item(0, 15, null, "undated"),
            Item(1, 20, "2025-02-01 09:00:00", "5,5,5,5,5"),
            null!,
        ]));

        var stored = JsonMapper.FromJson<ACTRecordCollection>(host.Prefs.GetString(ACTRecordCollection.ACT_RECORDS_KEY))!.records;
        Assert.Equal(
            [(1, 18, "3,3,4,4,4", true), (1, 20, "5,5,5,5,5", true), (0, 15, "undated", true), (0, 18, "child", true)],
            stored.Select(r => (r.flowType, r.totalScore, r.singleAnswers, r.uploadedToServer)));
        Assert.Equal("", stored[2].createDate);
    }

    [Fact]
    public void An_item_the_app_cannot_hold_is_skipped_and_the_rest_of_its_page_kept()
    {
        // The first value is beyond the range of a float, the second date is the earliest a
        // DateTime can hold, and the third is half of a surrogate pair, which is not valid text.
        // Only the last item can be stored.
        const string reply = """
            {"ok":true,"records":[
              {"fev1_record":1e39,"fev1_predicted":3,"create_date":"2025-01-07 08:00:00","level_of_signal":0},
              {"fev1_record":2.2,"fev1_predicted":3,"create_date":"0001-01-01 00:00:00","level_of_signal":1},
              {"fev1_record":2.3,"fev1_predicted":3,"create_date":"\ud800","level_of_signal":1},
              {"fev1_record":2.4,"fev1_predicted":3,"create_date":"2025-01-07 08:00:00","level_of_signal":1}]}
            """;

        var page = AppAuthManager.TryParseFev1DownloadPage(reply)!;
        Assert.True(Auth.MergeFev1DownloadRecords(page.Items));

        // The page still counts as four for the paging: the next page starts after all of them.
        Assert.Equal(4, page.Received);
        Assert.Equal(["2025-01-07 08:00:00"], host.StoredReadings().records.Select(r => r.createDate));
        // One log line for each of the three items left out.
        Assert.Equal(3, host.Log.Count(l => l.Contains("skipped")));
    }

    [Fact]
    public void A_reading_kept_with_more_decimals_than_were_sent_is_the_one_the_server_sends_back()
    {
        host.StoreReadings(new FEV1Record { fev1_record = 2.3456f, fev1_predicted = 3f, createDate = "2025-01-08 08:00:00", uploadedToServer = true });

        // The two values differ by 0.0004, which still counts as the same reading, while 2.2 and
        // 2.3 in the test above do not. The server's value then takes the place of the longer
        // local one.
        Auth.MergeFev1DownloadRecords([new Fev1DownloadItem { fev1_record = 2.346f, fev1_predicted = 3f, create_date = "2025-01-08 08:00:00", level_of_signal = 1 }]);

        var reading = Assert.Single(host.StoredReadings().records);
        Assert.Equal((2.346f, true), (reading.fev1_record, reading.alertUploadedToServer));
    }
}
