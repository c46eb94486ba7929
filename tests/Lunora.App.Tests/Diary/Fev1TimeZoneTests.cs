using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Diary;

/// <summary>
/// A reading stays on the day it was taken, as the diary day does, when the computer moves to another time zone:
/// at 07:30 in Hong Kong on 14 March it is still 13 March in London.
/// </summary>
public sealed class Fev1TimeZoneTests : IDisposable
{
    private static readonly TimeZoneInfo London = TimeZoneInfo.FindSystemTimeZoneById("Europe/London");

    /// <summary>07:30 on Friday 14 March 2025 in Hong Kong; 23:30 of the 13th in London.</summary>
    private static readonly DateTime TakenInHongKong = Today.AddHours(7.5);

    private readonly TestHost host = new(now: new DateTimeOffset(TakenInHongKong, TimeSpan.FromHours(8)));

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Readings => ["saved on the FEV1 page", "stored before the day was kept with it", "with its day and timestamp only"];

    [Theory]
    [MemberData(nameof(Readings))]
    public void A_reading_taken_in_Hong_Kong_shows_on_its_day_with_its_diary_day_after_a_move_to_London(string reading)
    {
        var unix = LocalTime.ToUnixSeconds(TakenInHongKong, TestHost.HongKong);
        if (reading == "stored before the day was kept with it") host.StoreReadings(Reading(4.25f, TakenInHongKong, level: 1));
        if (reading == "with its day and timestamp only") host.StoreReadings(new FEV1Record { fev1_record = 4.25f, fev1_predicted = 5f, levelofSignal = 1, timestamp = unix, localDate = "2025-03-14" });
        host.StoreDiary(Day(Today, 1, DiaryController.BuildDiaryDataPayload(1, 1, false, "v2|s=0|t=0|i=|p=-1|r=-1|x=", -1)));
        var set = host.OpenAsGuest(english: true);
        if (reading == "saved on the FEV1 page")
        {
            set.Fev1.OnAddRecordClick();
            set.Fev1.fev1RecordInput.Text = "4.25";
            set.Fev1.recordConfirmBtn.Click();
            host.Step(3);
            Assert.Contains("\"localDate\":\"2025-03-14\"", host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY));
        }

        // An hour later, in London: 00:30 on the 14th there too.
        host.Clock.SetLocalTimeZone(London);
        host.Clock.Advance(TimeSpan.FromHours(1));
        set.Main.ChangeState(MainController.State.FEV1);

        var row = Assert.Single(set.Fev1.readingListParent.Items);
        Assert.StartsWith("2025/03/14", row.dateText.Text);
        Assert.Equal("Today", set.Fev1.daysSinceLastRecordText.Text);
        Assert.True(set.Fev1.TryGetLatestRecordForDate(Today, out _));
        Assert.False(set.Fev1.TryGetLatestRecordForDate(Today.AddDays(-1), out _));
        Assert.Equal(4.25f, set.Diary.ResolveDiaryFev1Value(Today, set.Diary.FindRecord(Today)!.data));
        set.Analysis.TryBuildDailyFev1Points(AnalysisTimeCategory.SevenDays, out var points, out _);
        Assert.Equal([Today], points.Where(p => p.hasRecord).Select(p => p.date));
        // The moment itself is unchanged: the reading still sorts by its timestamp.
        Assert.Equal(unix, FEV1Record.SortKey(set.Fev1.recordCollection!.records.Single(), London));
    }
}
