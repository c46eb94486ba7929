/*
 * Checks the home page's health centre and the analysis charts, partly by their texts and partly
 * by the pixels drawn. StoreHistory writes the records before the app is opened, since the pages
 * build on what is stored. For the charts, OpenAnalysis opens the panel and PlotOf scrolls one
 * chart into sight and lets it render. Drawn then gives its pixels, which are compared with
 * positions that ScottPlot computes, divided by the display scale so that both use the same units.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Lunora.App.Shell;
using Lunora.App.Insights;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Insights;
using Lunora.Desktop.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.InsightsScenario;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.Desktop.Tests.Insights;

/// <summary>The health centre on the home page and the analysis panel with its charts, drawn in both languages.</summary>
public sealed class InsightsScreensTests
{
    /// <summary>
    /// Ten in the morning of the scenario's Today; the readings and test results are dated back
    /// from it.
    /// </summary>
    private static readonly DateTime Now = Today.AddHours(10);

    /// <summary>About two months of days, readings and results, the last ones at <paramref name="level"/>.</summary>
    private static void StoreHistory(TestHost app, int level)
    {
        // Indexed by level, so a level outside 0 to 2 would throw.
        string[] answers = ["v2|s=|t=|i=|p=0|r=-1|x=", "v2|s=0,1|t=0|i=0|p=0|r=0|x=3,4", "v2|s=1,2,3|t=1|i=0,1|p=-1|r=1|x=0,7"];
        // Every fourth day (3, 7, up to 59 days back) is left out, which leaves 45 of the 60. Days
        // 0, 1, 2 and 4 take the requested level; older ones run through 0, 1 and 2 in turn, so
        // day 10 gets level 1.
        app.StoreDiary([.. Enumerable.Range(0, 60).Where(d => d % 4 != 3).Select(d => Day(Today.AddDays(-d), d < 5 ? level : d % 3, answers[d < 5 ? level : d % 3]))]);
        // Twenty readings three days apart, from today to 57 days back, with values going round
        // 4.2, 4.4, 4.6 and 4.8. Only the newest carries the level, and at level 2 it drops to
        // 2.9.
        app.StoreReadings([.. Enumerable.Range(0, 20).Select(d => Reading(level == 2 && d == 0 ? 2.9f : 4.2f + d % 4 * 0.2f, Now.AddDays(-3 * d), level: d == 0 ? level : 0))]);
        // Results from 70, 40 and 5 days ago. The last one scores 24 at level 0 and 18 at the
        // other levels.
        app.StoreActs(Act(16, Now.AddDays(-70), 1), Act(21, Now.AddDays(-40)), Act(level == 0 ? 24 : 18, Now.AddDays(-5), level));
    }

    [AvaloniaTheory]
    [InlineData(false, 0, "控制良好")]
    [InlineData(true, 1, "Moderate Control")]
    [InlineData(false, 2, "控制欠佳")]
    [InlineData(true, 2, "Poor Control")]
    public void The_health_centre_shows_the_level_and_latest_results_on_the_home_page(bool english, int level, string label)
    {
        using var ui = new UiHost();
        StoreHistory(ui.App, level);
        var set = ui.App.OpenAsGuest(english: english);
        // Moves the air quality index along with the level: 2, 5 and 8 for levels 0, 1 and 2.
        set.HealthCenter.UpdateAQHIAdvisory(level * 3 + 2);
        ui.Step();

        Assert.Equal(label, UiHost.TextOf(ui.Find<TextBlock>("CentreLevel")));
        // Compared with the page's own text, so the reading's format is not fixed here.
        Assert.Equal(set.HealthCenter.fev1LatestValueText.Text, ui.Find<TextBlock>("CentreFev1").Text);
        Assert.Equal(set.HealthCenter.aqhiAsthmaAdviceText.Text, UiHost.TextOf(ui.Find<TextBlock>("AQHIAsthmaAdvice")));
        ScreenText.AssertReadable(ui, english, $"health-centre-level{level}");
        Assert.Empty(Legibility.Problems(ui.Window));
    }

    [AvaloniaTheory]
    [InlineData(true, 0, "Use your reliever now and get medical help soon; if breathing or speaking is hard, call 999 at once.")]
    [InlineData(false, 0, "立即用舒緩藥，並盡快求醫；呼吸或說話困難時，請即致電 999。")]
    [InlineData(true, 5, "Follow the red zone of your action plan and get medical help soon.")]
    [InlineData(false, 5, "按行動計劃紅色區用藥，並盡快求醫。")]
    public void Severe_advice_points_to_the_action_plan_only_for_someone_who_has_one(bool english, int id, string advice)
    {
        using var ui = new UiHost();
        // Level 2 is the one that brings up the severe advice.
        StoreHistory(ui.App, 2);
        // Id 0 makes a guest with an empty token, any other id a player with one. It is saved
        // before OpenMain, so the app starts as that person.
        var player = new Lunora.App.Shell.Player { id = id, userName = id == 0 ? "Guest" : "kit", token = id == 0 ? "" : "tok", fev1_predicted = 5f };
        ui.App.Prefs.SetString(Lunora.App.Shell.DataController.PLAYER_KEY, Lunora.Platform.Json.JsonMapper.ToJson(player));
        if (english) ui.App.Prefs.SetInt(Lunora.App.Shell.LangauageController.IS_ENG_KEY, 1);
        var set = ui.App.OpenMain();
        ui.Step();

        // The other wording of the same advice is not shown beside it.
        var shown = ScreenText.Visible(ui.Window);
        // The key is that of the opposite case: a guest must not see "advice2", and a player with
        // an account must not see "advice2Guest".
        var other = set.Part<InsightsFeature>().HealthTexts[id == 0 ? "advice2" : "advice2Guest"].Text;
        Assert.Contains(advice, shown);
        Assert.DoesNotContain(other, shown);
        // Nothing else on a guest's home page sends them to a plan, but on the condition that they have one.
        if (id == 0)
        {
            // "And" binds before "or", so each language's phrase is paired with its own condition.
            // "Follow your action plan" would be reported, while the same sentence with "if you
            // have" in it would not.
            var toThePlan = shown.Where(t => t.Contains("action plan", StringComparison.Ordinal) && !t.Contains("if you have", StringComparison.Ordinal)
                                             || t.Contains("行動計劃", StringComparison.Ordinal) && !t.Contains("有行動計劃的話", StringComparison.Ordinal)).ToList();
            Assert.True(toThePlan.Count == 0, string.Join("\n", toThePlan));
        }
    }

    /// <summary>The analysis open on the window with about two months of records, each chart in turn scrolled into sight.</summary>
    private static (UiHost Ui, MainPageSet Set) OpenAnalysis(bool english)
    {
        // The host is handed to the caller, who has to dispose it.
        var ui = new UiHost();
        StoreHistory(ui.App, 1);
        var set = ui.App.OpenAsGuest(english: english);
        ui.Step();
        ui.Click(ui.Find<Button>("OpenAnalysisButton"));
        ui.Step();
        return (ui, set);
    }

    /// <summary>
    /// Brings the chart into sight and steps once, so that it is laid out and rendered before its
    /// pixels or its last render are read.
    /// </summary>
    private static ScottPlot.Avalonia.AvaPlot PlotOf(UiHost ui, string chart)
    {
        var view = ui.Find<ChartView>(chart);
        view.BringIntoView();
        ui.Step();
        return view.GetVisualDescendants().OfType<ScottPlot.Avalonia.AvaPlot>().Single();
    }

    [AvaloniaTheory]
    [InlineData("Fev1Chart")]
    [InlineData("ActChart")]
    [InlineData("SignalChart")]
    [InlineData("MedicationChart")]
    public void Each_y_axis_label_is_drawn_level_with_its_grid_line(string chart)
    {
        var (ui, _) = OpenAnalysis(english: true);
        // A deconstructed tuple cannot be declared with using, so this second variable has the
        // host disposed when the test ends.
        using var _ui = ui;
        var plot = PlotOf(ui, chart);
        var drawn = Drawn.Over(ui, plot);
        // Valid only after the plot has rendered, which PlotOf has seen to. Its pixels are
        // ScottPlot's own and are divided by the display scale before use.
        var data = plot.Plot.RenderManager.LastRender.DataRect;
        var scale = plot.DisplayScale;
        // Minor and unlabelled ticks have no text to find, so only labelled major ones are kept.
        // Each value is turned into its height in the picture.
        var ticks = plot.Plot.Axes.Left.TickGenerator.Ticks.Where(t => t.IsMajor && t.Label.Length > 0)
            .Select(t => plot.Plot.GetPixel(new ScottPlot.Coordinates(0, t.Position)).Y / scale).ToList();

        // The rows where the labels left of the plot have ink, in runs: one run a label.
        bool Ink(int y) => Enumerable.Range(0, Math.Max(0, (int)(data.Left / scale) - 4)).Any(x => drawn[x, y].R + drawn[x, y].G + drawn[x, y].B < 3 * 140);
        // A row has ink when some pixel left of the data area has channels adding up to less than
        // 420, an average below 140. The search stops 4 px short of the data area, to keep clear
        // of what is drawn right beside it.
        var runs = new List<(int Top, int Bottom)>();
        // Goes from top to bottom; a row directly below the last run extends it, and any other
        // inked row starts a new one. Ink in rows 10 to 12 and 40 to 41 gives the runs (10, 12)
        // and (40, 41).
        for (var y = 0; y < drawn.Box.Height; y++)
        {
            if (!Ink(y)) continue;
            if (runs.Count > 0 && runs[^1].Bottom == y - 1) runs[^1] = (runs[^1].Top, y);
            else runs.Add((y, y));
        }

        // Checked before pairing, because Zip would silently drop whatever has no partner.
        Assert.Equal(ticks.Count, runs.Count);
        // Both sides are sorted from the top down, so each label meets the grid line it belongs
        // to.
        foreach (var (run, tick) in runs.OrderBy(r => r.Top).Zip(ticks.OrderBy(t => t)))
        {
            // A label spanning rows 100 to 109 has its middle at 104.5, so its line may lie
            // anywhere from 101.5 to 107.5.
            var middle = (run.Top + run.Bottom) / 2.0;
            Assert.True(Math.Abs(middle - tick) <= 3, $"{chart}: a label's ink spans {run.Top}..{run.Bottom} px, its grid line is at {tick:0.#} px");
        }
    }

    [AvaloniaTheory]
    [InlineData("SignalChart")]
    [InlineData("SymptomChart")]
    [InlineData("MedicationChart")]
    public void A_line_of_levels_stays_within_its_lowest_and_highest_level(string chart)
    {
        var (ui, set) = OpenAnalysis(english: true);
        using var _ui = ui;
        ui.Click(ui.Find<Button>("TabAll"));
        ui.Step();
        var plot = PlotOf(ui, chart);
        var view = ui.Find<ChartView>(chart);
        var model = view.Chart!;
        var line = model.Series.Single(s => s.Kind == Lunora.App.Insights.Charts.ChartSeriesKind.Line);
        // The model's colour channels run from 0 to 1 and are scaled to bytes, so 0.2 becomes 51,
        // to be comparable with drawn pixels.
        var colour = Avalonia.Media.Color.FromArgb(255, (byte)Math.Round(line.Color.R * 255), (byte)Math.Round(line.Color.G * 255), (byte)Math.Round(line.Color.B * 255));
        var drawn = Drawn.Over(ui, plot);
        var scale = plot.DisplayScale;
        double Y(double value) => plot.Plot.GetPixel(new ScottPlot.Coordinates(0, value)).Y / scale;
        // Heights count downwards, so the highest level has the smaller number. The axis must have
        // a maximum set, or reading its Value throws.
        var (highest, lowest) = (Y(model.YAxis.Max!.Value), Y(model.YAxis.Min));

        // Where the line's own colour is drawn: never past the band of its levels, but for the round points on them.
        var rows = Enumerable.Range(0, drawn.Box.Height).Where(y => Enumerable.Range(0, drawn.Box.Width).Any(x => Near(drawn[x, y], colour))).ToList();
        var slack = Math.Max(line.LineWidth, line.SymbolSize * 1.4 / 2) + 1;
        // Without a row in the line's colour the next check would have nothing to measure, and Min
        // would throw.
        Assert.NotEmpty(rows);
        Assert.True(rows.Min() >= highest - slack && rows.Max() <= lowest + slack,
            $"{chart}: the line is drawn from {rows.Min()} to {rows.Max()} px, its levels lie from {highest:0.#} to {lowest:0.#} px");
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_trigger_pie_and_its_labels_are_drawn_whole_inside_the_chart(bool english)
    {
        var (ui, _) = OpenAnalysis(english);
        using var _ui = ui;
        ui.Click(ui.Find<Button>("TabAll"));
        ui.Step();
        var plot = PlotOf(ui, "TriggerChart");
        var drawn = Drawn.Over(ui, plot);
        ui.Screenshot($"analysis-trigger-pie-{(english ? "en" : "zh")}");

        // Anything cut at the chart's edge leaves ink on its outermost pixels; a whole drawing leaves them blank.
        var background = drawn[drawn.Box.Width / 2, 0];
        bool Blank(int x, int y) => Near(drawn[x, y], background);
        // The top and bottom pixel of each column, then the left and right pixel of each row.
        // Corners come up twice, which only affects the count in the message.
        var edges = Enumerable.Range(0, drawn.Box.Width).SelectMany(x => new[] { (x, 0), (x, drawn.Box.Height - 1) })
            .Concat(Enumerable.Range(0, drawn.Box.Height).SelectMany(y => new[] { (0, y), (drawn.Box.Width - 1, y) }));
        var inked = edges.Where(e => !Blank(e.Item1, e.Item2)).ToList();
        Assert.True(inked.Count == 0, $"{inked.Count} edge pixels are drawn on, e.g. {string.Join(" ", inked.Take(5))} of {drawn.Box.Width}x{drawn.Box.Height}");
    }

    [AvaloniaTheory]
    [InlineData("Fev1Chart")]
    [InlineData("TriggerChart")]
    public void The_mouse_wheel_over_a_chart_scrolls_the_page(string chart)
    {
        var (ui, _) = OpenAnalysis(english: true);
        using var _ui = ui;
        var page = ui.Find<ScrollViewer>("AnalysisScroll");
        var plot = PlotOf(ui, chart);
        // Moves the page up by 100, so there is room to scroll down even if showing the chart had
        // taken it to its end.
        page.Offset = new Avalonia.Vector(0, page.Offset.Y - 100);
        ui.Step();
        var before = page.Offset.Y;
        var middle = plot.TranslatePoint(new Avalonia.Point(plot.Bounds.Width / 2, plot.Bounds.Height / 2), ui.Window)!.Value;

        ui.Window.MouseMove(middle);
        // A negative amount turns the wheel down, which moves the page's offset up in value; the
        // positive one further on turns it back.
        ui.Window.MouseWheel(middle, new Avalonia.Vector(0, -1));
        ui.Step();
        Assert.True(page.Offset.Y > before, $"one notch down over {chart} left the page at {page.Offset.Y} (was {before})");
        var down = page.Offset.Y;
        ui.Window.MouseWheel(middle, new Avalonia.Vector(0, 1));
        ui.Step();
        Assert.True(page.Offset.Y < down);
    }

    /// <summary>
    /// Adds up the differences of the three channels and ignores alpha, to forgive small rounding
    /// in the drawing. Grey 100 against grey 104 differs by 12 and matches; against 105 it is 15
    /// and does not.
    /// </summary>
    private static bool Near(Avalonia.Media.Color a, Avalonia.Media.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 12;

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_records_the_health_centre_asks_for_the_first_ones(bool english)
    {
        using var ui = new UiHost();
        var set = ui.App.OpenAsGuest(english: english);
        ui.Step();

        Assert.Equal("--", ui.Find<TextBlock>("CentreLevel").Text);
        // The reminder is taken from the message the page is using at that moment, so the test
        // does not depend on which one was picked.
        Assert.Contains(set.HealthCenter.currentWelcomeMessage.reminder, UiHost.TextOf(ui.Find<TextBlock>("CentreMessage"))!);
        ScreenText.AssertReadable(ui, english, "health-centre-empty");
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_analysis_draws_every_chart_for_seven_days_and_scrolls_all_days_sideways(bool english)
    {
        using var ui = new UiHost();
        StoreHistory(ui.App, 1);
        var set = ui.App.OpenAsGuest(english: english);
        ui.Step();

        ui.Click(ui.Find<Button>("OpenAnalysisButton"));
        ui.Step();
        Assert.True(set.Analysis.analysisPageObject.IsActive);
        string[] charts = ["SignalChart", "SymptomChart", "Fev1Chart", "MedicationChart", "ActChart", "TriggerChart"];
        Assert.All(charts, name => Assert.True(ui.Find<ChartView>(name).DrawnPlottables > 0, name));
        // Visible holds the first and last index in sight, so 0 to 6 is seven days.
        Assert.Equal((0, 6), ui.Find<ChartView>("SymptomChart").Visible);
        ScreenText.AssertReadable(ui, english, "analysis-7days");
        Assert.Empty(Legibility.Problems(ui.Window));
        // Scrolls down so that the lower charts are checked and pictured as well.
        ui.Find<ScrollViewer>("AnalysisScroll").Offset = new Avalonia.Vector(0, 1500);
        ui.Step();
        ScreenText.AssertReadable(ui, english, "analysis-7days-lower");

        ui.Click(ui.Find<Button>("TabAll"));
        ui.Step();
        Assert.Equal(AnalysisTimeCategory.All, set.Analysis.currentCategory);
        var symptoms = ui.Find<ChartView>("SymptomChart");
        // The oldest stored day lies 58 days back, as day 59 is among those left out. Counting
        // today that makes 59 categories, so days without a record keep their place on the axis.
        Assert.Equal(59, set.Analysis.symptomAttackMixedChart.Categories.Count);
        // Index 58 is today. A first index above 45 means that at most 13 days, 46 to 58, are
        // drawn at once.
        Assert.True(symptoms.Visible.First > 45 && symptoms.Visible.Last == 58, "the latest days are in sight and only they are drawn");
        ui.Find<ScrollViewer>("AnalysisScroll").Offset = new Avalonia.Vector(0, 0);
        ui.Step();
        ScreenText.AssertReadable(ui, english, "analysis-all");

        ui.Press(Avalonia.Input.Key.Escape, Avalonia.Input.PhysicalKey.Escape);
        ui.Step();
        ui.Release(Avalonia.Input.Key.Escape, Avalonia.Input.PhysicalKey.Escape);
        ui.Step();
        // Escape closes the analysis itself here, as no popup lies over it.
        Assert.False(set.Analysis.analysisPageObject.IsActive);
    }
}
