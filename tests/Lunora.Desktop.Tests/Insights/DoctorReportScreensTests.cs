/*
 * Follows the doctor's report through the window: from the analysis to a saved PDF, from the
 * profile after choosing sex and equation, and on the FEV1 page with its z-score and lower limit.
 * OpenWithHistory stores the records, opens the app and returns the page set, whose state is
 * compared with what the window shows. Frames are stepped after input so that both sides have
 * caught up. The PDF goes into a temporary folder that Dispose removes.
 */
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights.Report;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Insights;

/// <summary>The report popup opened from the analysis and the profile, and the FEV1 page against the limits of normal, drawn in both languages.</summary>
public sealed class DoctorReportScreensTests : IDisposable
{
    /// <summary>
    /// xunit creates an instance for each test case, so no two cases share a folder. The recursive
    /// delete in Dispose takes the PDF with it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lunora-report-ui-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_report_opens_over_the_analysis_makes_the_pdf_and_escape_puts_it_away_first(bool english)
    {
        using var ui = new UiHost();
        // The nickname changes with the language, because AssertReadable is told which language to
        // expect on the page.
        var set = ui.App.OpenWithHistory(english: english, nickname: english ? "Ming" : ReportScenario.Nickname);
        ui.Step();
        ui.Click(ui.Find<Button>("OpenAnalysisButton"));
        ui.Step();
        ui.Click(ui.Find<Button>("OpenReport"));
        ui.Step();

        Assert.True(set.Report.reportPopup.IsActive);
        // The report starts out in the language the app is running in.
        Assert.True(ui.Find<ToggleButton>(english ? "ReportEnglish" : "ReportChinese").IsChecked);
        ScreenText.AssertReadable(ui, english, "doctor-report");
        Assert.Empty(Legibility.Problems(ui.Window));

        ui.Click(ui.Find<ToggleButton>("Period30"));
        ui.Step();
        Assert.Equal(ReportPeriod.Last30Days, set.Report.SelectedPeriod);
        var path = Path.Combine(folder, "report.pdf");
        // Decides where the report is saved, so it has to be set before MakeReport is clicked.
        ui.App.Files.NextPath = path;
        ui.Click(ui.Find<Button>("MakeReport"));
        // Several frames, since the file and its status line need not be ready after the first.
        ui.Step(3);
        Assert.True(File.Exists(path));
        Assert.Equal(english ? $"Saved to {path}" : $"已儲存到 {path}", UiHost.TextOf(ui.Find<TextBlock>("ReportStatus")));
        // Where it went, and its folder a click away, readable like the rest.
        Assert.Empty(Legibility.Problems(ui.Window));
        ui.Click(ui.Find<Button>("OpenSavedFolder"));
        ui.Step(2);
        // The folder that holds the PDF is opened, and only once.
        Assert.Equal([folder], ui.App.Files.OpenedFolders);

        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        ui.Release(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        // One Escape closes the popup alone; the analysis below it must still be open.
        Assert.False(set.Report.reportPopup.IsActive);
        Assert.True(set.Analysis.analysisPageObject.IsActive);
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_profile_chooses_sex_and_equation_and_opens_the_report(bool english)
    {
        using var ui = new UiHost();
        // The history starts with no sex chosen, so the "female" found later can only come from
        // the click.
        var set = ui.App.OpenWithHistory(english: english, sex: "", nickname: english ? "Ming" : ReportScenario.Nickname);
        set.GoToPage(State.Profile);
        ui.Step();
        var scroll = ui.Find<ScrollViewer>("ProfileScroll");
        // Scrolls the choices into the window, as a click needs its target in sight.
        scroll.Offset = new Avalonia.Vector(0, 700);
        ui.Step();

        ui.Click(ui.Find<ToggleButton>("SexFemale"));
        ui.Step();
        Assert.Equal("female", set.Data.GetPlayer()!.sex);
        var equations = ui.Find<ItemsControl>("EquationChoices").GetVisualDescendants().OfType<ToggleButton>().ToList();
        Assert.Equal(2, equations.Count);
        // The first equation is the one chosen beforehand. Clicking the second must change the
        // stored player as well as the source named on the page.
        Assert.True(equations[0].IsChecked);
        ui.Click(equations[1]);
        ui.Step();
        Assert.Equal("gli_global", set.Data.GetPlayer()!.fev1_equation);
        Assert.Contains("Bowerman", ui.Find<TextBlock>("EquationSource").Text);
        ScreenText.AssertReadable(ui, english, "profile-reference");
        Assert.Empty(Legibility.Problems(ui.Window));

        ui.Click(ui.Find<Button>("DoctorReport"));
        ui.Step();
        Assert.True(set.Report.reportPopup.IsActive);
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fev1_page_shows_the_latest_z_score_and_the_lln(bool english)
    {
        using var ui = new UiHost();
        var set = ui.App.OpenWithHistory(english: english, nickname: english ? "Ming" : ReportScenario.Nickname);
        set.GoToPage(State.FEV1);
        ui.Step();

        // The two values are compared with the page's own texts, so the test does not fix the
        // figures. The verdict is written out, because this history is meant to lie within the
        // limits.
        Assert.Equal(set.Fev1.zScoreText.Text, ui.Find<TextBlock>("ZScoreValue").Text);
        Assert.Equal(set.Fev1.llnText.Text, ui.Find<TextBlock>("LlnValue").Text);
        Assert.Equal(english ? "Within normal limits" : "在正常範圍內", UiHost.TextOf(ui.Find<TextBlock>("LlnVerdict")));
        // Beside a level judged by the share of predicted, the verdict says what it is measured against.
        Assert.Contains(english ? "lower limit of normal" : "正常下限", UiHost.TextOf(ui.Find<TextBlock>("TwoMeasures")));
        Assert.Contains(english ? "predicted value" : "預測值", UiHost.TextOf(ui.Find<TextBlock>("TwoMeasures")));
        Assert.True(ui.Find<TextBlock>("TwoMeasures").IsEffectivelyVisible);
        ScreenText.AssertReadable(ui, english, "fev1-reference");
        Assert.Empty(Legibility.Problems(ui.Window));
    }
}
