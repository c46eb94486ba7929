/*
 * Stores diary days, lung readings and ACT results through the host, opens the analysis panel and
 * compares its texts, colours and chart data with totals worked out by hand. The scenario helpers
 * imported statically supply the record builders and a fixed Today, so dates and counts stay the
 * same from run to run. Records go in before the panel opens; a later change shows once a tab is
 * tapped. Most figures depend on the chosen tab's range of days, and the charts run from oldest to
 * newest.
 */
using Lunora.App.Insights;
using Lunora.App.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.InsightsScenario;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Insights;

/// <summary>The analysis panel: tabs, the seven boxes' counts and the six charts as drawn from the stored records.</summary>
public sealed class AnalysisPageTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With nothing stored, each box keeps its own placeholder: dashes, a phrase in the chosen
    /// language or a zero count.
    /// </summary>
    [Theory]
    [InlineData(false, "--", "無資料", "0天")]
    [InlineData(true, "No records", "No Data", "0 days")]
    public void Without_records_every_box_is_zero_and_every_chart_shows_one_empty_category(bool english, string act, string pie, string free)
    {
        var set = host.OpenAsGuest(english: english);
        var page = set.Analysis;
        page.OnOpenAnalysisPageButtonClick();

        Assert.True(page.analysisPageObject.IsActive);
        Assert.Equal(("--", "--", act, free), (page.signalLevelText.Text, page.fev1LatestValueText.Text, page.actScoreText.Text, page.symptomFreeDaysThisMonthText.Text));
        Assert.Equal("signal.bg.0", page.signalBackgroundImage.Sprite);
        foreach (var chart in new[] { page.diarySignalLineChart, page.symptomAttackMixedChart, page.fev1AnalysisLineChart, page.medicationAdherenceChart, page.actAnalysisLineChart })
        {
            Assert.Equal(["--"], chart.Categories);
            // Filled charts below take 80 units a category (12 give 960, 30 give 2400). A single
            // category would give only 80, so 600 acts as the least width.
            Assert.Equal(600, chart.Width);
        }

        Assert.Equal(20, page.actAnalysisLineChart.Series[0].Values.Single());
        // The placeholder point is there but fully transparent, so an empty signal chart shows no
        // dot.
        Assert.Equal(0, page.diarySignalLineChart.Series[0].PointColors.Single().A);
        Assert.Equal(pie, page.triggerPieChart.Series.Single().Slices.Single().Label);
        Assert.All(page.triggerTotalTexts, t => Assert.Equal("0", t.Text));
        Assert.Equal(("0", "0", "0"), (page.totalNoRecordDaysText.Text, page.totalNoMedicationDaysText.Text, page.totalCoughText.Text));
    }

    [Fact]
    public void The_thirty_day_tab_plots_recorded_days_for_the_signal_and_every_day_for_symptoms_and_medication()
    {
        // Twelve records on alternate days reach back 22 days, all within the thirty. The
        // remainder i % 3 gives levels 0, 1 and 2 four days each, and only today's record has
        // entries in it.
        host.StoreDiary([.. Enumerable.Range(0, 12).Select(i => Day(Today.AddDays(-2 * i), i % 3, i == 0 ? "v2|s=0|t=1|i=|p=-1|r=0|x=7" : EmptyCompact))]);
        var page = host.OpenAsGuest().Analysis;

        page.OnOpenAnalysisPageButtonClick();
        page.OnCategoryThirtyDaysButtonClick();

        // The signal chart skips days with no record, whereas the symptom and medication charts
        // keep a slot for all thirty.
        Assert.Equal((12, 960.0), (page.diarySignalLineChart.Categories.Count, page.diarySignalLineChart.Width));
        Assert.Equal((30, 2400.0), (page.symptomAttackMixedChart.Categories.Count, page.symptomAttackMixedChart.Width));
        Assert.Equal((30, 2400.0), (page.medicationAdherenceChart.Categories.Count, page.medicationAdherenceChart.Width));
        // Thirty days less twelve recorded ones leaves 18. In the next check levels 1 and 2 are
        // added together, 4 + 4 = 8.
        Assert.Equal(("4", "4", "4", "18"), (page.level0DaysText.Text, page.level1DaysText.Text, page.level2DaysText.Text, page.totalNoRecordDaysText.Text));
        Assert.Equal(("4", "8"), (page.totalLevel0DaysText.Text, page.totalLevel12DaysText.Text));
        Assert.Equal(("2", "0", "1"), (page.totalCoughText.Text, page.totalDaytimeText.Text, page.totalNighttimeText.Text));
        // Days without a record count as days without medication: 30 less the one day of use is
        // 29.
        Assert.Equal(("1", "1", "29"), (page.totalRelieverMedicationText.Text, page.totalMedicationUsedDaysText.Text, page.totalNoMedicationDaysText.Text));
        Assert.Equal("03/14", page.diarySignalLineChart.Categories[^1]);
        // The last point is today, the i = 0 record, hence level 0.
        Assert.Equal(page.signalLevel0Color, page.diarySignalLineChart.Series[0].PointColors[^1]);
        Assert.Equal(page.attackNightPointColor, page.symptomAttackMixedChart.Series[4].PointColors[^1]);
        Assert.Equal((page.thirtyDaysActiveIcon.IsActive, page.sevenDaysActiveIcon.IsActive), (true, false));
        Assert.Equal(page.categorySelectedTextColor, page.thirtyDaysLabelText.Color);
    }

    [Theory]
    [InlineData(false, "FEV1 預期值 : 2")]
    [InlineData(true, "FEV1 Predicted: 2")]
    public void FEV1_days_below_twenty_percent_are_counted_and_the_axis_leaves_room_above_predicted(bool english, string predicted)
    {
        // Against a predicted 2.0, 1.5 is 25 percent short and 1.7 is 15 percent short. The limit
        // is a 20 percent shortfall, which here is 1.6, so one reading falls on each side.
        host.StoreReadings(Reading(1.5f, Today.AddDays(-1).AddHours(9), predicted: 2f), Reading(1.7f, Today.AddHours(9), predicted: 2f));
        var page = host.OpenAsGuest(predicted: 2f, english: english).Analysis;

        page.OnOpenAnalysisPageButtonClick();

        Assert.Equal(("1", "1", predicted), (page.totalFev1Below20Text.Text, page.totalFev1NormalText.Text, page.fev1PredictedText.Text));
        var chart = page.fev1AnalysisLineChart;
        // The highest value drawn is the predicted 2.0, and a fifth on top makes 2.4.
        Assert.Equal(2.4, chart.YAxis.Max!.Value, 5);
        Assert.Equal([page.fev1Below20PointColor, page.fev1NormalPointColor], chart.Series[0].PointColors);
        // The predicted value is repeated for each reading so that it draws as a level dashed
        // line.
        Assert.Equal([2.0, 2.0], chart.Series[1].Values);
        Assert.True(chart.Series[1].Dashed);
        Assert.Equal(english ? "Predicted" : "FEV1_predicted", chart.Series[1].Name);
    }

    [Fact]
    public void ACT_results_are_coloured_against_twenty_on_every_tab()
    {
        // One result below twenty, one exactly on it and one above. The middle one is counted with
        // those at or above, yet has a point colour of its own.
        host.StoreActs(Act(15, Today.AddDays(-90)), Act(20, Today.AddDays(-60)), Act(23, Today.AddDays(-1)));
        var page = host.OpenAsGuest().Analysis;

        page.OnOpenAnalysisPageButtonClick();

        var chart = page.actAnalysisLineChart;
        Assert.Equal(("2", "1"), (page.totalActAtOrAbove20Text.Text, page.totalActBelow20Text.Text));
        Assert.Equal([page.actBelow20PointColor, page.actAt20PointColor, page.actAbove20PointColor], chart.Series[0].PointColors);
        // Here the top result, 23, sets the axis: 23 times 1.2 is 27.6.
        Assert.Equal(27.6, chart.YAxis.Max!.Value, 5);
        Assert.Equal([20.0, 20.0, 20.0], chart.Series[1].Values);
        // Ninety days back from 03/14 is 14 days of March, 28 of February, 31 of January and 17 of
        // December, which lands on 12/14.
        Assert.Equal("12/14", chart.Categories[0]);
    }

    [Fact]
    public void The_top_three_triggers_keep_the_lower_index_on_equal_counts_and_the_pie_shows_counted_ones()
    {
        // Trigger 7 appears once on one day and twice on the other. Repeats within a day count, so
        // its total is 3.
        host.StoreDiary(Day(Today, 1, "v2|s=0|t=0|i=|p=-1|r=-1|x=7"), Day(Today.AddDays(-1), 1, "v2|s=0|t=0|i=|p=-1|r=-1|x=7,7"));
        var page = host.OpenAsGuest(english: true).Analysis;

        page.OnOpenAnalysisPageButtonClick();

        // Only trigger 7 has a count. The other two places are ties at zero, which go to the
        // lowest indices.
        Assert.Equal(["Emotional Stress", "Upper Respiratory Infection", "Pet Hair"], page.topTriggerNameTexts.Select(t => t.Text));
        Assert.Equal(["3", "0", "0"], page.topTriggerTotalTexts.Select(t => t.Text));
        Assert.Equal("trigger.emotion", page.topTriggerIcons[0].Sprite);
        // Triggers with a zero count get no slice, and the colour is looked up by trigger index,
        // not by rank.
        var slice = page.triggerPieChart.Series.Single().Slices.Single();
        Assert.Equal(("Emotional Stress", 3.0, page.triggerColors[7]), (slice.Label, slice.Value, slice.Color));
    }

    /// <summary>
    /// Index 5 is pulled down to the last tab and -2 up to the first, while 1 is already in range.
    /// </summary>
    [Theory]
    [InlineData(5, AnalysisTimeCategory.All)]
    [InlineData(-2, AnalysisTimeCategory.SevenDays)]
    [InlineData(1, AnalysisTimeCategory.ThirtyDays)]
    public void A_tab_index_is_kept_within_the_three_tabs(int index, AnalysisTimeCategory category)
    {
        var page = host.OpenAsGuest().Analysis;
        page.OnCategoryButtonClick(index);
        Assert.Equal(category, page.GetCurrentCategory());
    }

    [Fact]
    public void The_overview_copies_the_refreshed_health_centre_and_the_back_key_closes_the_panel()
    {
        var set = host.OpenAsGuest(english: true);
        var page = set.Analysis;
        page.OnOpenAnalysisPageButtonClick();
        Assert.Equal("No records", page.actScoreText.Text);

        host.StoreActs(Act(24, Today.AddHours(8), level: 0));
        host.StoreReadings(Reading(3.0f, Today.AddHours(9), level: 2));
        // The panel was opened while empty, so tapping a tab must read the records again and
        // refresh the health centre before the overview copies from it.
        page.OnCategoryAllButtonClick();

        Assert.Equal(("24", "Poor Control", "3.000 L", "signal.character.2"),
            (page.actScoreText.Text, page.signalLevelText.Text, page.fev1LatestValueText.Text, page.signalCharacterImage.Sprite));
        Assert.Equal(2, set.HealthCenter.CurrentLevel);

        // One step with the key held is enough to close the panel; it is released afterwards so
        // that the press does not last.
        host.Engine.Input.IsBackHeld = true;
        host.Step();
        host.Engine.Input.IsBackHeld = false;
        Assert.False(page.analysisPageObject.IsActive);
    }
}
