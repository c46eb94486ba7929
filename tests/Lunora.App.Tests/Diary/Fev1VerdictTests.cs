/*
 * Checks that one stored reading gets the same judgement wherever it is shown, and what happens to
 * old readings when the predicted value changes. The tests store readings whose own predicted
 * value differs from the profile's, open the app as a guest and compare the pages, the report, the
 * CSV rows and the alert. ChangePredicted then edits the value through the profile page, which may
 * open the popup on the FEV1 controller that the tests answer with yes or no. LinkedData builds a
 * diary day tied to a reading by its timestamp, so the effect of a new judgement on that day can
 * be followed as well.
 */
using Lunora.App.Assessment;
using System.Globalization;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Insights.Report;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Diary;

/// <summary>
/// One verdict per reading: every view judges a reading against the predicted value stored with it and names
/// that value; a changed predicted value re-judges older readings only when the user says so.
/// </summary>
public sealed class Fev1VerdictTests : IDisposable
{
    /// <summary>
    /// Made anew for each case, since xUnit constructs the class once per case.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>2.00 L judged against the 2.83 L of its day: poor, though today's profile says 1.80 L.</summary>
    private static FEV1Record JudgedAgainstAnOlderValue() => Reading(2.0f, Today.AddHours(9), level: 2, predicted: 2.83f);

    /// <summary>
    /// 2.00 of 2.83 is 70.7%, a fall of 29.3% and so level 2. Against the profile's 1.80 L the same
    /// reading would be 11% above and level 0, so a view that used the profile's value would show
    /// up at once. The home and analysis views use another word than the FEV1 page for the same
    /// level.
    /// </summary>
    [Theory]
    [InlineData(true, "Serious", "of 2.83 L predicted", "Poor Control", "71% of 2.83 L predicted")]
    [InlineData(false, "嚴重", "預測值 2.83 L", "控制欠佳", "預測值 2.83 L 的 71%")]
    public void The_same_reading_has_one_verdict_on_the_fev1_page_home_analysis_report_csv_and_alert(
        bool english, string fev1Word, string predictedOf, string homeWord, string rowPercent)
    {
        host.StoreReadings(JudgedAgainstAnOlderValue());
        var set = host.OpenAsGuest(predicted: 1.8f, english: english);

        set.Main.ChangeState(MainController.State.FEV1);
        var fev1 = set.Fev1;
        // Only the first text comes from the profile (1.800 L); change, level and the named
        // predicted value come from the reading itself.
        Assert.Equal(("1.800 L", "2.000 L", "<color=#FF0000>▼ 29.3%</color>", fev1Word, predictedOf),
            (fev1.currentFev1Text.Text, fev1.latestRecordValueText.Text, fev1.changePercentageText.Text, fev1.levelText.Text, fev1.latestPredictedText.Text));
        var row = Assert.Single(fev1.readingListParent.Items);
        Assert.Equal(("2.000 L", rowPercent, fev1Word), (row.valueText.Text, row.percentText.Text, row.levelText.Text));

        // The home, analysis and report parts are refreshed by direct calls because the FEV1 page
        // is the one that is open.
        set.HealthCenter.Refresh();
        Assert.Equal((homeWord, "-29.3%", predictedOf),
            (set.HealthCenter.signalLevelText.Text, set.HealthCenter.fev1ChangePercentageText.Text, set.HealthCenter.fev1PredictedOfText.Text));

        var analysis = set.Analysis;
        analysis.RefreshInfoBox1();
        analysis.RefreshFev1InfoBox();
        // The last value counts the readings that fell by more than 20%; this one, at 29.3%, is
        // included.
        Assert.Equal((homeWord, "-29.3%", predictedOf, "1"),
            (analysis.signalLevelText.Text, analysis.fev1ChangePercentageText.Text, analysis.fev1PredictedOfText.Text, analysis.totalFev1Below20Text.Text));

        var report = set.Report;
        // The report has its own language toggles, set after the popup is open and before the
        // report is built.
        report.OpenReportPopup();
        (english ? report.englishToggle : report.chineseToggle).IsOn = true;
        // The table is found by a cell that reads exactly 2.00, since the report prints two
        // decimals where the FEV1 page prints three. The last column holds the level's word.
        var table = report.BuildReport().Sections.SelectMany(s => s.Blocks).OfType<ReportTable>().First(t => t.Rows.Any(r => r.Contains("2.00")));
        var reportRow = table.Rows.Single();
        Assert.Equal(("2.83", "71%", fev1Word), (reportRow[2], reportRow[3], reportRow[^1]));
        var csv = Assert.Single(RecordsCsv.Fev1Rows(StoredHealthRecords.In(host.Prefs), Today.AddDays(-30), Today, TestHost.HongKong, null, host.Services.Resources, english));
        // The CSV keeps one decimal, 70.7, where the report and the reading list round to 71%.
        Assert.Equal((2.83, 70.7, 2, fev1Word), (csv.Predicted, csv.PercentPredicted, csv.Level, csv.LevelText));

        // The alert goes by the same judgement too: level 2 opens the severe box and leaves the
        // light one closed.
        fev1.ShowFev1AlertIfNeeded(host.StoredReadings().records.Single());
        Assert.True(set.Msg.AlertBox.IsActive);
        Assert.False(set.Msg.lightAlertBox.IsActive);
    }

    /// <summary>
    /// With no predicted value of its own the reading has no percentage, and the views show dashes
    /// instead of borrowing the profile's 5.0 L. The stored level 0 still gives its word.
    /// </summary>
    [Fact]
    public void A_reading_stored_without_a_predicted_value_keeps_its_stored_level_on_every_view_until_judged_again()
    {
        // 4.0 L of today's 5.0 L would be caution; stored without a predicted value it was judged safe.
        host.StoreReadings(Reading(4.0f, Today.AddHours(9), level: 0, predicted: 0f));
        var set = host.OpenAsGuest(predicted: 5f, english: true);

        set.Main.ChangeState(MainController.State.FEV1);
        Assert.Equal(("--", "Safe", ""), (set.Fev1.changePercentageText.Text, set.Fev1.levelText.Text, set.Fev1.latestPredictedText.Text));
        var row = Assert.Single(set.Fev1.readingListParent.Items);
        Assert.Equal(("--", "Safe"), (row.percentText.Text, row.levelText.Text));
        set.HealthCenter.Refresh();
        Assert.Equal(("--", ""), (set.HealthCenter.fev1ChangePercentageText.Text, set.HealthCenter.fev1PredictedOfText.Text));

        // A new predicted value offers to judge it, and yes gives every view the new verdict.
        ChangePredicted(set, "4.8");
        // A reading without a predicted value counts as one to be judged. Against 4.8 L, 4.0 L is
        // 83.3%, a fall of 16.7%, which makes it level 1.
        Assert.True(set.Fev1.rejudgePopup.IsActive);
        set.Fev1.OnRejudgeYesClick();
        set.Main.ChangeState(MainController.State.FEV1);
        Assert.Equal(("<color=#FF0000>▼ 16.7%</color>", "Caution", "of 4.80 L predicted"),
            (set.Fev1.changePercentageText.Text, set.Fev1.levelText.Text, set.Fev1.latestPredictedText.Text));
        set.HealthCenter.Refresh();
        Assert.Equal(("-16.7%", "of 4.80 L predicted"), (set.HealthCenter.fev1ChangePercentageText.Text, set.HealthCenter.fev1PredictedOfText.Text));
    }

    /// <summary>
    /// Three readings are stored, but the third was already judged against 1.8 L, so the question
    /// speaks of 2.
    /// </summary>
    [Theory]
    [InlineData(true, "Your predicted FEV1 is now 1.80 L. Judge your 2 earlier readings against it? Their levels may change. No keeps each as it was judged.")]
    [InlineData(false, "你的 FEV1 預測值已改為 1.80 L。要以新的預測值重新評估之前的 2 個讀數嗎？讀數的級別或會改變。選「否」會保留原來的評估。")]
    public void A_new_predicted_value_offers_once_to_judge_the_older_readings_and_no_keeps_them(bool english, string question)
    {
        host.StoreReadings(JudgedAgainstAnOlderValue(), Reading(1.5f, Today.AddDays(-2).AddHours(9), level: 2, predicted: 2.83f), Reading(3f, Today.AddDays(-3).AddHours(9), predicted: 1.8f));
        var set = host.OpenAsGuest(predicted: 2.83f, english: english);
        // The raw text is kept so that the answer no can be shown to leave every stored character
        // as it was.
        var before = host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY);

        ChangePredicted(set, "1.8");

        Assert.True(set.Fev1.rejudgePopup.IsActive);
        Assert.Equal(question, set.Fev1.rejudgeText.Text);
        set.Fev1.OnRejudgeNoClick();
        Assert.False(set.Fev1.rejudgePopup.IsActive);
        Assert.Equal(before, host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY));
        set.Main.ChangeState(MainController.State.FEV1);
        // 2.0 L keeps its verdict from 2.83 L, although against the new 1.80 L it would be level
        // 0.
        Assert.Equal(english ? "Serious" : "嚴重", set.Fev1.levelText.Text);

        // The same value typed again is no change: nothing is offered.
        ChangePredicted(set, "1.8");
        // The offer hangs on the value changing, not on readings that differ from it: two still
        // carry 2.83 L and nothing is asked.
        Assert.False(set.Fev1.rejudgePopup.IsActive);
    }

    [Fact]
    public void Yes_judges_the_older_readings_again_and_the_linked_days_and_alerts_follow()
    {
        // Today's day had symptoms and was severe through its reading; the reading two days ago was safe.
        var severeDay = Day(Today, 2, LinkedData(baseLevel: 1, finalLevel: 2, JudgedAgainstAnOlderValue()));
        // 2.5 L of 2.6 L is a fall of 3.8%, level 0.
        var older = Reading(2.5f, Today.AddDays(-2).AddHours(9), level: 0, predicted: 2.6f);
        host.StoreDiary(severeDay);
        host.StoreReadings(JudgedAgainstAnOlderValue(), older);
        var set = host.OpenAsGuest(predicted: 2.83f, english: true);

        ChangePredicted(set, "3.2");
        set.Fev1.OnRejudgeYesClick();

        var stored = host.StoredReadings().records;
        // Against 3.2 L the readings are at 62.5% and 78.1%, falls of 37.5% and 21.9%, so both are
        // level 2. They are marked as unsent, so the new judgement can go to the server.
        Assert.Equal([(3.2f, 2, false), (3.2f, 2, false)], stored.Select(r => (r.fev1_predicted, r.levelofSignal, r.uploadedToServer)));
        // The older reading got worse (safe to severe): its alert is shown, once.
        Assert.True(set.Msg.AlertBox.IsActive);
        Assert.Equal("2 readings judged against the new predicted value.", set.Toast());

        // The first alert has to be closed here, or the check after the second change would still
        // see it open.
        set.Msg.CloseAlert();
        ChangePredicted(set, "1.9");
        set.Fev1.OnRejudgeYesClick();
        // 2.00 L of 1.90 L is safe now: the severe day goes back to its symptoms' level, no alert is raised.
        Assert.False(set.Msg.AlertBox.IsActive);
        var day = host.StoredDiary().records.Single();
        // With the reading at level 0 only the symptoms count, so the day returns from 2 to its
        // base level of 1. The link stays confirmed and keeps the 2.0 L; only the level in it
        // changes.
        Assert.Equal(1, day.levelofSignal);
        Assert.True(DiaryController.TryParseDiaryDataV3(day.data, out var data));
        Assert.Equal((0, 2.0f, Fev1ConfirmData.STATUS_CONFIRMED), (data.fev1Confirm!.fev1Level, data.fev1Confirm.fev1Record, data.fev1Confirm.status));
    }

    /// <summary>
    /// Goes through the profile page's edit box, so the same checks and offers run as for a user.
    /// It leaves the app on the profile page, so a caller that wants the FEV1 page has to change
    /// back.
    /// </summary>
    private static void ChangePredicted(MainPageSet set, string value)
    {
        set.Main.ChangeState(MainController.State.Profile);
        set.Profile.OnFev1EditClick();
        set.Profile.fev1EditInput.Text = value;
        set.Profile.OnFev1EditSaveClick();
    }

    /// <summary>A v3 day linked to <paramref name="reading"/>.</summary>
    public static string LinkedData(int baseLevel, int finalLevel, FEV1Record reading) => JsonMapper.ToJson(new DiaryDataV3
    {
        baseSignalLevel = baseLevel,
        finalSignalLevel = finalLevel,
        compact = "v2|s=0|t=1|i=|p=-1|r=-1|x=",
        fev1Confirm = new Fev1ConfirmData
        {
            required = true,
            status = Fev1ConfirmData.STATUS_CONFIRMED,
            linkedFev1Timestamp = reading.timestamp,
            fev1Level = reading.levelofSignal,
            fev1Record = reading.fev1_record,
            confirmedAt = LocalTime.Format(Today.AddHours(9)),
        },
    });
}
