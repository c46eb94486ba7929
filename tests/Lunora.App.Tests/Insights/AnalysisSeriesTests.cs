/*
 * Stores small sets of diary days, readings and ACT results in a test host, then checks the series
 * and counts that the analysis controller builds from them. Points run oldest first and the daily
 * windows end today, so points[^1] is today and points[^2] yesterday. Several tests store again
 * after opening the controller, to show that it reads the current records. xunit makes a new
 * instance of the class for each test case, so no stored data passes from one to the next.
 */
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.InsightsScenario;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Insights;

/// <summary>The analysis series and counts, read from small stored fixtures (today is 2025-03-14 in Hong Kong).</summary>
public sealed class AnalysisSeriesTests : IDisposable
{
    /// <summary>
    /// Attribute arguments must be constants, so these short names have to stay const to be usable
    /// in InlineData.
    /// </summary>
    private const AnalysisTimeCategory Seven = AnalysisTimeCategory.SevenDays;
    private const AnalysisTimeCategory Thirty = AnalysisTimeCategory.ThirtyDays;
    private const AnalysisTimeCategory All = AnalysisTimeCategory.All;

    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A predicted value of 0 means the player has none, which makes the FEV1 series look for one
    /// in the readings.
    /// </summary>
    private AIAnalysisController Open(float predicted = 5f) => host.OpenAsGuest(predicted).Analysis;

    /// <summary>
    /// The compact text goes into the JSON unescaped, so it must hold no quote or backslash.
    /// </summary>
    private static string V3(string compact) => "{\"schema\":\"v3\",\"baseSignalLevel\":1,\"finalSignalLevel\":1,\"compact\":\"" + compact + "\"}";

    /// <summary>Days back from today for each stored day, the window, the points expected and which of them have a record.</summary>
    [Theory]
    [InlineData(new[] { 1 }, Seven, 7, new[] { 5 })]
    [InlineData(new[] { 13, 4 }, All, 14, new[] { 0, 9 })]
    [InlineData(new int[0], All, 0, new int[0])]
    [InlineData(new[] { -1, 0 }, Seven, 7, new[] { 6 })]
    [InlineData(new[] { 7, 6 }, Seven, 7, new[] { 0 })]
    [InlineData(new[] { 30, 29, 2 }, Thirty, 30, new[] { 0, 27 })]
    public void Every_day_of_the_window_gets_one_point_oldest_first(int[] daysAgo, AnalysisTimeCategory category, int count, int[] recorded)
    {
        // In a window of n days, a day d days ago is point n - 1 - d: one day ago in seven is 7 -
        // 1 - 1 = 5. All starts at the oldest stored day, so 13 days ago gives 14 points and 4
        // days ago is point 9. Tomorrow (-1) and a day just before the window, such as 7 of seven,
        // give no record.
        host.StoreDiary([.. daysAgo.Select(d => Day(Today.AddDays(-d), 1))]);

        // The call succeeds with nothing stored too: All then gives an empty list, not false.
        Assert.True(Open().TryBuildDailySignalPoints(category, out var points));

        Assert.Equal(count, points.Count);
        Assert.Equal(recorded, points.Select((p, i) => (p, i)).Where(x => x.p.hasRecord).Select(x => x.i));
        if (count > 0) Assert.Equal(Today, points[^1].date);
        // Level 0 is also a real answer, a day without symptoms, so hasRecord is what tells a
        // missing day from a good one.
        Assert.All(points.Where(p => !p.hasRecord), p => Assert.Equal(0, p.level));
    }

    [Fact]
    public void Days_on_one_date_merge_to_the_highest_level_and_an_impossible_date_is_skipped()
    {
        // 2025 is not a leap year, so 29 February cannot become a date and must be passed over
        // without an exception.
        host.StoreDiary(Day(Today, 1), Day(Today, 2), Day(Today.AddDays(-1), 7), new() { year = 2025, month = 2, day = 29, levelofSignal = 2 });

        Open().TryBuildDailySignalPoints(Seven, out var points);

        Assert.Equal((true, 2), (points[^1].hasRecord, points[^1].level));
        // The stored level 7 is brought down to 2, the highest level a point takes here.
        Assert.Equal((true, 2), (points[^2].hasRecord, points[^2].level));
        Assert.Equal(2, points.Count(p => p.hasRecord));
    }

    [Fact]
    public void A_day_from_year_one_does_not_stretch_All_back_two_thousand_years()
    {
        host.StoreDiary(new() { year = 1, month = 3, day = 1, levelofSignal = 1, data = EmptyCompact }, Day(Today.AddDays(-2), 0));

        var analysis = Open();
        analysis.TryBuildDailySignalPoints(All, out var points);

        // All starts at the oldest plausible day, two days ago: that day, yesterday and today make
        // three points.
        Assert.Equal(3, points.Count);
        Assert.Contains(host.Log, l => l.Contains("0001-03-01", StringComparison.Ordinal));
    }

    /// <summary>A compact record (bare or in its v3 text) → the symptom values, attack level and medication flags of its day.</summary>
    [Theory]
    [InlineData("v2|s=0,2|t=1|i=|p=-1|r=-1|x=3,3", true, 2, 0, 2, 0, 2, 0, 0)]
    [InlineData("v2|s=1|t=0|i=|p=-1|r=-1|x=", false, 0, 1, 0, 0, 1, 0, 0)]
    [InlineData("v2|s=|t=|i=|p=0|r=-1|x=", true, 0, 0, 0, 0, 0, 0, 1)]
    [InlineData("v2|s=3,9|t=0,1|i=0|p=2:My+puffer|r=1|x=", false, 0, 0, 0, 2, 2, 1, 1)]
    [InlineData("v1|s=0|t=1", false, 0, 0, 0, 0, 0, 0, 0)]
    public void Answers_give_symptom_heights_by_attack_time_and_medication_flags(string compact, bool wrapped,
        int cough, int wheeze, int shortness, int chest, int attack, int reliever, int preventer)
    {
        // In the compact text s lists symptoms (0 cough, 1 wheeze, 2 shortness, 3 chest tightness)
        // and t attack times (0 gives level 1, 1 gives level 2). A listed symptom takes the height
        // of the day's highest attack level, so s=3,9 with t=0,1 gives chest 2, and the unknown 9
        // is dropped. For p and r, -1 means not used.
        host.StoreDiary(Day(Today, 1, wrapped ? V3(compact) : compact));
        var analysis = Open();

        analysis.TryBuildDailySymptomAttackPoints(Seven, out var symptoms);
        analysis.TryBuildDailyMedicationPoints(Seven, out var medication);

        var s = symptoms[^1];
        var m = medication[^1];
        Assert.Equal((cough, wheeze, shortness, chest, attack), (s.cough, s.wheeze, s.shortness, s.chestTightness, s.attackLevel));
        Assert.Equal((reliever, preventer, Math.Max(reliever, preventer)), (m.relieverUsed, m.preventerUsed, m.anyMedicationUsed));
        // A v2 text with no symptoms still counts as a record, while a v1 text leaves the day
        // without one.
        Assert.Equal(compact.StartsWith("v2", StringComparison.Ordinal), s.hasRecord);
    }

    [Theory]
    [InlineData("{\"schema\":\"V3\",\"compact\":\"v2|s=0|t=0|i=|p=-1|r=-1|x=\"}", true)]
    [InlineData("{\"schema\":\"v3\",\"compact\":\"\"}", false)]
    [InlineData("{\"schema\":\"v4\",\"compact\":\"v2|s=0\"}", false)]
    [InlineData("{not json", false)]
    [InlineData("  v2|s=0", false)]
    [InlineData("", false)]
    public void The_v3_wrapper_is_read_whatever_the_case_of_its_schema(string data, bool readable)
    {
        // A text is readable when both steps succeed. Leading spaces, an empty compact text and an
        // unknown schema each have to fail at one of the two.
        var ok = AIAnalysisController.TryExtractCompactData(data, out var compact)
                 && AIAnalysisController.TryParseCompactSymptomAttack(compact, out _);
        Assert.Equal(readable, ok);
    }

    [Fact]
    public void Records_on_one_date_merge_member_by_member_and_triggers_count_every_listing()
    {
        // Today's first record gives cough 1 at attack level 1, the second wheeze 2 at level 2.
        // The merged day takes the higher value of each member on its own, so cough stays 1 though
        // the attack level becomes 2.
        host.StoreDiary(Day(Today, 1, "v2|s=0|t=0|i=|p=-1|r=0|x=3,3,12"), Day(Today, 1, V3("v2|s=1|t=1|i=|p=1|r=-1|x=3,7")),
            Day(Today.AddDays(-8), 1, "v2|s=0|t=1|i=|p=-1|r=-1|x=5"));
        var analysis = Open();

        analysis.TryBuildDailySymptomAttackPoints(Seven, out var symptoms);
        var today = symptoms[^1];
        Assert.Equal((1, 2, 2), (today.cough, today.wheeze, today.attackLevel));

        // The caller supplies the array and the index is the trigger's number. Trigger 3 is listed
        // twice in one record and once in the other, giving 3; the 12 has no slot and is dropped.
        var counts = new int[10];
        Assert.True(analysis.TryBuildTriggerCounts(Seven, counts));
        Assert.Equal([0, 0, 0, 3, 0, 0, 0, 1, 0, 0], counts);
        var all = new int[10];
        Assert.True(analysis.TryBuildTriggerCounts(All, all));
        // Trigger 5 stands in the record of eight days ago, which All covers and the seven days do
        // not.
        Assert.Equal(1, all[5]);
        // An array with fewer than ten slots is refused with false, not filled in part.
        Assert.False(analysis.TryBuildTriggerCounts(Seven, new int[9]));
    }

    [Fact]
    public void The_day_keeps_its_latest_reading_and_predicted_values_fill_in_from_the_first_known()
    {
        // Yesterday's 20:00 reading replaces the one from 08:00. Today's 10:00 reading is 0, which
        // is no measurement, so the 1.7 from 09:00 stands.
        host.StoreReadings(Reading(1.5f, Today.AddDays(-1).AddHours(8), predicted: 0), Reading(1.9f, Today.AddDays(-1).AddHours(20), predicted: 0),
            Reading(1.7f, Today.AddHours(9), predicted: 2.0f), Reading(0f, Today.AddHours(10)));
        var analysis = Open(predicted: 0);

        Assert.True(analysis.TryBuildDailyFev1Points(Seven, out var points, out var reference));

        Assert.Equal(7, points.Count);
        Assert.Equal((1.9f, 0f, true), (points[5].fev1Value, points[5].predictedValue, points[5].hasRecord));
        Assert.Equal((1.7f, 2.0f), (points[6].fev1Value, points[6].predictedValue));
        // A predicted value is carried forward and not back: days before the first known one keep
        // 0.
        Assert.Equal(0f, points[0].predictedValue);
        Assert.Equal(2.0f, reference);

        analysis.TryBuildDailyFev1Points(All, out var all, out _);
        // All starts at the first reading, yesterday, so it has two points.
        Assert.Equal(2, all.Count);
    }

    [Fact]
    public void The_players_predicted_value_is_the_reference_and_no_readings_give_no_points()
    {
        var analysis = Open(predicted: 3.2f);
        // Having no readings is a success with no points, and the reference is then 0 even though
        // the player has a predicted value.
        Assert.True(analysis.TryBuildDailyFev1Points(Seven, out var none, out var noReference));
        Assert.Equal((0, 0f), (none.Count, noReference));

        // One reading outside the window is enough for the seven points to be made, all without a
        // record but with the predicted value filled in.
        host.StoreReadings(Reading(2.0f, Today.AddDays(-20), predicted: 0));
        analysis.TryBuildDailyFev1Points(Seven, out var points, out var reference);
        Assert.Equal(3.2f, reference);
        Assert.All(points, p => Assert.Equal((3.2f, false), (p.predictedValue, p.hasRecord)));
    }

    /// <summary>
    /// Below means under 80 % of the predicted value: 1.5 of 2.0 is 75 %, while 1.6 is exactly 80 %
    /// and not below. A predicted value of 0 gives false.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2.0f, true)]
    [InlineData(1.6f, 2.0f, false)]
    [InlineData(0.1f, 0f, false)]
    public void Below_twenty_percent_needs_a_predicted_value(float reading, float predicted, bool below) =>
        Assert.Equal(below, AIAnalysisController.IsFev1Below20Percent(reading, predicted));

    [Fact]
    public void ACT_points_are_every_result_in_date_order_dateless_first_scores_kept_in_range()
    {
        // The total of -1 is left out, 27 is cut to 25, and the date "soon" cannot be read, which
        // gives that result DateTime.MinValue and so the first place.
        host.StoreActs(Act(22, Today.AddDays(-3)), Act(18, Today.AddDays(-40)), Act(-1, Today), Act(27, Today.AddDays(-1)), new() { totalScore = 12, createDate = "soon" });

        Assert.True(Open().TryBuildAllACTPoints(out var points));

        Assert.Equal([12, 18, 22, 25], points.Select(p => p.totalScore));
        Assert.Equal(DateTime.MinValue, points[0].date);
        Assert.Equal(Today.AddDays(-40).Date, points[1].date.Date);
    }

    [Fact]
    public void Symptom_free_days_count_distinct_level_zero_dates_of_this_month()
    {
        // Yesterday is stored twice and counts once, and the day three days ahead counts because
        // it is still in March. The level 1 day and the one in February do not, which leaves 2.
        host.StoreDiary(Day(Today.AddDays(-1), 0), Day(Today.AddDays(-1), 0), Day(Today.AddDays(3), 0), Day(Today.AddDays(-2), 1), Day(Today.AddDays(-20), 0));

        Assert.Equal(2, Open().GetSymptomFreeDaysThisMonth());
    }

    /// <summary>
    /// A save, by the diary's owner (a day's text changed in place) or as a new document read afresh in another order, reads again
    /// only the answers of the days whose text changed; the others keep the answers already read.
    /// </summary>
    [Fact]
    public void A_save_reads_again_only_the_answers_of_days_whose_text_changed()
    {
        const string Cough = "v2|s=0|t=0|i=|p=-1|r=-1|x=3", Wheeze = "v2|s=1|t=0|i=|p=-1|r=-1|x=", NightShortness = "v2|s=2|t=1|i=|p=-1|r=-1|x=";
        host.StoreDiary(Day(Today, 1, Cough), Day(Today.AddDays(-1), 1, Wheeze));
        var analysis = Open();
        var diary = DiaryRecords.In(host.Prefs);
        Assert.True(diary.TryLoad(out var owned, out _));
        diary.Hold(owned);
        var stored = StoredHealthRecords.In(host.Prefs);
        Assert.True(stored.TryGetDiary(out var first));
        // Once the document is held, the stored view hands out the owner's own record objects, so
        // the edit below changes the very object the view has read.
        Assert.Same(owned.records[0], first[0].record);
        Assert.Equal([0], first[0].Answers!.symptom);
        // Kept so that the checks below can compare references: answers read a second time would
        // be equal but not the same object.
        var wheeze = first[1].Answers;

        owned.records[0].data = NightShortness;
        Assert.True(diary.Save(owned, 1_741_917_600));

        Assert.True(stored.TryGetDiary(out var edited));
        Assert.Equal([2], edited[0].Answers!.symptom);
        Assert.Equal([1], edited[0].Answers!.attack);
        Assert.Same(wheeze, edited[1].Answers);
        // The controller was opened before the save and still gives the new answers.
        analysis.TryBuildDailySymptomAttackPoints(Seven, out var points);
        Assert.Equal((0, 2, 2), (points[^1].cough, points[^1].shortness, points[^1].attackLevel));
        Assert.Equal((1, 1), (points[^2].wheeze, points[^2].attackLevel));

        // This document has new record objects in the other order, so neither position nor object
        // can lead to the kept answers. Yesterday's text is unchanged and its answers are reused;
        // today's text differs from the last save and is read again.
        host.StoreDiary(Day(Today.AddDays(-1), 1, Wheeze), Day(Today, 1, Cough));

        Assert.True(stored.TryGetDiary(out var rewritten));
        Assert.Same(wheeze, rewritten[0].Answers);
        Assert.Equal([0], rewritten[1].Answers!.symptom);
    }

    [Fact]
    public void An_unreadable_collection_gives_false_and_empty_series_and_a_later_save_is_seen()
    {
        // The text is not valid JSON, so reading the collection itself fails, not just one record.
        host.Prefs.SetString(AIHealthCenterController.DIARY_RECORDS_KEY, "[oops");
        var analysis = Open();

        Assert.False(analysis.TryBuildDailySignalPoints(Seven, out var points));
        Assert.Empty(points);
        Assert.False(analysis.TryBuildDailyMedicationPoints(Seven, out _));

        // The failed read must not be remembered: the same controller sees the next save.
        host.StoreDiary(Day(Today, 2));
        Assert.True(analysis.TryBuildDailySignalPoints(Seven, out points));
        Assert.Equal(2, points[^1].level);
    }
}
