/*
 * Drives the diary and FEV1 pages of an opened guest session and checks that the health centre's
 * fields follow each stored change. The constructor hooks the engine's page-set event before a
 * test opens its session, so the refresh counter hears each main page set from the start. One test
 * relies on the pages to trigger the refresh, while the other writes the store directly and calls
 * Refresh itself.
 */
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Runtime;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Insights;

/// <summary>What the diary and FEV1 pages store reaches the health centre at once, each change with its event.</summary>
public sealed class HealthCenterRefreshTests : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so the count starts at zero each time.
    /// </summary>
    private int refreshes;

    // Every main page set's health centre is heard from before its first frame.
    public HealthCenterRefreshTests() => host.Engine.PageSetOpened += Listen;

    public void Dispose()
    {
        host.Engine.PageSetOpened -= Listen;
        host.Dispose();
    }

    private void Listen(PageSet set)
    {
        if (set is MainPageSet main) main.HealthCenter.OnHealthStateChanged += Count;
    }

    private void Count() => refreshes++;

    [Fact]
    public void A_new_bad_day_a_severe_reading_and_a_deleted_day_each_change_the_centre_at_once()
    {
        host.StoreDiary(Day(Today.AddDays(-1), 0));
        var set = host.OpenAsGuest(predicted: 5f, english: true);
        var centre = set.HealthCenter;
        Assert.Equal((0, "Well Controlled"), (centre.CurrentLevel, centre.signalLevelText.Text));

        // Opening the session may already have raised the count, so each step compares with a
        // fresh baseline instead of a fixed number.
        var before = refreshes;
        set.Diary.OpenAddRecordPopup(Today.AddDays(-2));
        set.Diary.symptomToggles.Tick(0);
        set.Diary.attackTimeToggles.Tick(1);
        // The guard stops after ten clicks, so a wizard that never offers its finish button fails
        // the test instead of hanging it.
        for (var guard = 0; !set.Diary.Wizard.finishStepBtn.IsActive && guard < 10; guard++) set.Diary.Wizard.nextStepBtn.Click();
        set.Diary.Wizard.finishStepBtn.Click();
        Assert.True(refreshes > before);
        // The diary now holds one day at level 0 and one at level 1, and a tie goes to the worse
        // level.
        Assert.Equal((1, "Moderate Control", "2 days ago"), (centre.CurrentLevel, centre.signalLevelText.Text, centre.attackSinceText.Text));

        before = refreshes;
        set.Fev1.OnAddRecordClick();
        set.Fev1.fev1RecordInput.Text = "3.5";
        set.Fev1.OnRecordConfirmClick();
        Assert.True(refreshes > before);
        // With 5 predicted, (3.5 - 5) / 5 gives -30.0%, and the FEV1 level now replaces the
        // diary's.
        Assert.Equal((2, "3.500 L", "-30.0%"), (centre.CurrentLevel, centre.fev1LatestValueText.Text, centre.fev1ChangePercentageText.Text));

        // Item 2 must be the day two days ago: it is the one symptom day, so deleting it brings
        // back "No records".
        set.Diary.menuDairyDateParent.Items[2].dateBtn.Click();
        set.Diary.OnDeleteRecordClick();
        set.Diary.OnDeleteRecordConfirmClick();
        Assert.Equal("No records", centre.attackSinceText.Text);
    }

    /// <summary>The centre uses the analysis' reading of the diary while it stands for the stored text, and reads again once a save replaces it.</summary>
    [Fact]
    public void A_day_saved_after_the_analysis_read_the_diary_reaches_the_centre()
    {
        host.StoreDiary(Day(Today.AddDays(-1), 0));
        var set = host.OpenAsGuest(english: true);
        var centre = set.HealthCenter;
        set.Analysis.OnOpenAnalysisPageButtonClick();
        Assert.Equal((0, "No records"), (centre.CurrentLevel, centre.attackSinceText.Text));

        host.StoreDiary(Day(Today.AddDays(-1), 0), Day(Today.AddDays(-3), 2));
        centre.Refresh();
        // Levels 0 and 2 tie, so 2 wins; a stale reading would still give 0.
        Assert.Equal((2, "3 days ago"), (centre.CurrentLevel, centre.attackSinceText.Text));

        set.Analysis.OnCategoryAllButtonClick();
        host.StoreDiary(Day(Today.AddDays(-1), 0));
        centre.Refresh();
        Assert.Equal((0, "No records"), (centre.CurrentLevel, centre.attackSinceText.Text));
    }
}
