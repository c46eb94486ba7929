/*
 * Turns the day-by-day series of the analysis page into chart widgets. The axis charts share one
 * path: Start clears the widget and sets its axis, a loop adds a category and one value per series
 * for each point, and Finish sizes and repaints. An empty list gets one placeholder category, so
 * every series stays as long as the category list. The trigger pie skips Start and Finish and
 * builds slices from counts. Colors are read from the fields while drawing, so a changed color
 * shows only after the next draw.
 */
using System.Globalization;
using Lunora.App.Insights.Charts;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Insights;

/// <summary>The six charts of the analysis page, drawn from the series of the current tab.</summary>
public sealed partial class AIAnalysisController
{
    public Rgba categorySelectedTextColor = Hex("#FFFFFF");
    public Rgba categoryNormalTextColor = Hex("#666666");
    public Rgba signalLevel0Color = Hex("#27AE60");
    public Rgba signalLevel1Color = Hex("#F1C40F");
    public Rgba signalLevel2Color = Hex("#E74C3C");
    public Rgba signalLineColor = Hex("#3498DB");
    public Rgba coughBarColor = Hex("#5DADE2");
    public Rgba wheezeBarColor = Hex("#58D68D");
    public Rgba shortnessBarColor = Hex("#F5B041");
    public Rgba chestTightnessBarColor = Hex("#E74C3C");
    public Rgba attackLevelLineColor = Hex("#8E44AD");
    public Rgba attackDayPointColor = Hex("#F1C40F");
    public Rgba attackNightPointColor = Hex("#9B59B6");
    public Rgba attackNonePointColor = Hex("#BDC3C7");
    public Rgba fev1LineColor = Hex("#3498DB");
    public Rgba fev1PredictedReferenceLineColor = Hex("#95A5A6");
    public Rgba fev1Below20PointColor = Hex("#E74C3C");
    public Rgba fev1NormalPointColor = Hex("#27AE60");
    public Rgba relieverMedicationBarColor = Hex("#3498DB");
    public Rgba preventerMedicationBarColor = Hex("#2ECC71");
    public Rgba medicationUsedLineColor = Hex("#9B59B6");
    public Rgba medicationUsedPointColor = Hex("#9B59B6");
    public Rgba medicationUnusedPointColor = Hex("#BDC3C7");
    public Rgba actLineColor = Hex("#3498DB");
    public Rgba actReferenceLineColor = Hex("#95A5A6");
    public Rgba actBelow20PointColor = Hex("#E74C3C");
    public Rgba actAt20PointColor = Hex("#F1C40F");
    public Rgba actAbove20PointColor = Hex("#27AE60");

    /// <summary>
    /// Indexed by trigger number, the same index as the counts, so reordering the entries recolors
    /// the triggers. A trigger beyond the end of the array is drawn in MidGrey.
    /// </summary>
    public Rgba[] triggerColors =
        [Hex("#E74C3C"), Hex("#3498DB"), Hex("#2ECC71"), Hex("#F1C40F"), Hex("#9B59B6"), Hex("#E67E22"), Hex("#1ABC9C"), Hex("#34495E"), Hex("#7F8C8D"), Hex("#95A5A6")];

    private static readonly Rgba Transparent = ChartColor.Transparent;
    private static readonly Rgba MidGrey = new(0.5f, 0.5f, 0.5f);
    private const string EmptyCategory = "--";

    /// <summary>
    /// The invariant culture keeps the slash, which other cultures replace with their own date
    /// separator. 5 March gives "03/05"; the year is left out, so days a year apart share a label.
    /// </summary>
    private static string Day(DateTime date) => date.ToString("MM/dd", CultureInfo.InvariantCulture);

    /// <summary>The axis labels pick by the value rounded to the nearest whole number, halves to even.</summary>
    private static int Rounded(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    private static ChartSeries Line(string name, Rgba color, bool smooth = true, bool dashed = false, float symbols = 8) =>
        new() { Kind = ChartSeriesKind.Line, Name = name, Color = color, LineWidth = 2, Smooth = smooth, Dashed = dashed, SymbolSize = symbols };

    private static ChartSeries Bar(string name, Rgba color) => new() { Kind = ChartSeriesKind.Bar, Name = name, Color = color };

    /// <summary>
    /// Has to run before anything is added, because the draw methods append to Categories and
    /// Series. It sets every option again on each call, so nothing carries over from the chart's
    /// previous draw.
    /// </summary>
    private static void Start(ChartWidget chart, ChartAxis axis, float xLabelSize, float yLabelSize, bool legend, string format = "0.###")
    {
        chart.RemoveData();
        chart.TitleShown = false;
        chart.TooltipShown = true;
        chart.LegendShown = legend;
        chart.YAxis = axis;
        chart.XLabelSize = xLabelSize;
        chart.YLabelSize = yLabelSize;
        chart.ValueFormat = format;
    }

    /// <summary>
    /// Takes the number of real points, not of categories: an empty chart passes 0 although it
    /// holds one placeholder category.
    /// </summary>
    private static void Finish(ChartWidget chart, int plottedPoints)
    {
        chart.AdjustWidth(plottedPoints);
        chart.Refresh();
    }

    /// <summary>
    /// Does not look at whether a day has a record. TryBuildDailySignalPoints gives days without
    /// one as level 0, so such a day passed in here would look like a real level 0.
    /// </summary>
    private void DrawDiarySignalChart(List<DailySignalPoint> recorded)
    {
        var chart = diarySignalLineChart;
        // Rounding goes to the even neighbor, so 0.5 is labeled as level 0 and 1.5 as level 2.
        Start(chart, new ChartAxis
        {
            Min = 0, Max = 2, Steps = 2,
            Label = v => SignalLevelLook.AnalysisWords.For(Math.Max(0, Rounded(v)), IsEng),
        }, 36, 36, legend: false);
        // Levels are categories: straight segments between them, as a curve would swing past the highest and lowest.
        var line = Line("Diary Signal", signalLineColor, smooth: false);
        foreach (var p in recorded)
        {
            chart.Categories.Add(Day(p.date));
            line.Add(p.level, p.level <= 0 ? signalLevel0Color : p.level == 1 ? signalLevel1Color : signalLevel2Color);
        }

        if (recorded.Count == 0)
        {
            chart.Categories.Add(EmptyCategory);
            // The transparent point keeps the series as long as the categories without showing a
            // level nobody recorded.
            line.Add(0, Transparent);
        }

        chart.Series.Add(line);
        Finish(chart, recorded.Count);
    }

    /// <summary>
    /// Bars and attack line share the 0 to 2 scale. The builder gives a present symptom height 1,
    /// or 2 when the day has a night attack: cough with a daytime attack plots 1 and 1, with a
    /// night attack 2 and 2, and without any attack 1 and 0.
    /// </summary>
    private void DrawSymptomAttackChart(List<DailySymptomAttackPoint> days)
    {
        var chart = symptomAttackMixedChart;
        Start(chart, new ChartAxis
        {
            Min = 0, Max = 2, Steps = 2,
            Label = v => Rounded(v) switch { < 1 => language.Text(TextKeys.Analysis.none), 1 => language.Text(TextKeys.Analysis.day), _ => language.Text(TextKeys.Analysis.night2) },
        }, 36, 36, legend: false);
        // Series names are fixed at this draw, while the axis labels look up their text when
        // called, so a change of language needs a redraw to keep both alike.
        var cough = Bar(language.Text(TextKeys.Analysis.cough), coughBarColor);
        var wheeze = Bar(language.Text(TextKeys.Analysis.wheeze), wheezeBarColor);
        var shortness = Bar(language.Text(TextKeys.Analysis.shortness), shortnessBarColor);
        var chest = Bar(language.Text(TextKeys.Analysis.chestTightness), chestTightnessBarColor);
        var attack = Line(language.Text(TextKeys.Analysis.attackTime), attackLevelLineColor, smooth: false);
        foreach (var p in days)
        {
            chart.Categories.Add(Day(p.date));
            cough.Values.Add(p.cough);
            wheeze.Values.Add(p.wheeze);
            shortness.Values.Add(p.shortness);
            chest.Values.Add(p.chestTightness);
            attack.Add(p.attackLevel, !p.hasRecord || p.attackLevel == 0 ? attackNonePointColor : p.attackLevel == 1 ? attackDayPointColor : attackNightPointColor);
        }

        if (days.Count == 0)
        {
            chart.Categories.Add(EmptyCategory);
            foreach (var bar in new[] { cough, wheeze, shortness, chest }) bar.Values.Add(0);
            attack.Add(0, attackNonePointColor);
        }

        chart.Series.AddRange([cough, wheeze, shortness, chest, attack]);
        Finish(chart, days.Count);
    }

    private void DrawFev1Chart(List<DailyFev1Point> readings, float referencePredicted)
    {
        var chart = fev1AnalysisLineChart;
        var reference = Math.Max(0, referencePredicted);
        double highest = reference;
        foreach (var p in readings) highest = Math.Max(highest, Math.Max(p.fev1Value, PredictedOf(p, reference)));
        // Leaves 20 % of room above the highest reading or predicted value: a highest of 500 gives
        // an axis up to 600. The floor of 1 keeps the axis from collapsing when everything is 0.
        Start(chart, new ChartAxis { Min = 0, Max = Math.Max(1, 1.2 * highest), Steps = 4 }, 24, 36, legend: true);

        var fev1 = Line("FEV1", fev1LineColor);
        var predicted = Line(language.Text(TextKeys.Analysis.predicted), fev1PredictedReferenceLineColor, smooth: false, dashed: true, symbols: 0);
        foreach (var p in readings)
        {
            chart.Categories.Add(Day(p.date));
            // Judged against the point's own predicted value, not the fallback the dashed line
            // uses. With 500 predicted, 390 counts as below and 410 as normal; with none, the
            // point is always normal.
            fev1.Add(p.fev1Value, IsFev1Below20Percent(p.fev1Value, p.predictedValue) ? fev1Below20PointColor : fev1NormalPointColor);
            predicted.Values.Add(PredictedOf(p, reference));
        }

        if (readings.Count == 0)
        {
            chart.Categories.Add(EmptyCategory);
            fev1.Add(0, fev1NormalPointColor);
            predicted.Values.Add(reference);
        }

        chart.Series.AddRange([fev1, predicted]);
        Finish(chart, readings.Count);
    }

    /// <summary>
    /// The builder leaves 0 on days it adds before meeting its first known predicted value; these
    /// take the reference here, so the dashed line does not start at 0.
    /// </summary>
    private static float PredictedOf(DailyFev1Point p, float reference) => Math.Max(0, p.predictedValue > 0 ? p.predictedValue : reference);

    private void DrawMedicationChart(List<DailyMedicationPoint> days)
    {
        var chart = medicationAdherenceChart;
        // The plotted values are flags, 0 or 1, so the axis needs only a "no" and a "yes" label.
        Start(chart, new ChartAxis { Min = 0, Max = 1, Steps = 1, Label = v => Rounded(v) >= 1 ? language.Text(TextKeys.Analysis.yes) : language.Text(TextKeys.Analysis.no) }, 36, 36, legend: false);
        var reliever = Bar(language.Text(TextKeys.Analysis.reliever2), relieverMedicationBarColor);
        var preventer = Bar(language.Text(TextKeys.Analysis.preventer2), preventerMedicationBarColor);
        var used = Line(language.Text(TextKeys.Analysis.medicationUsed), medicationUsedLineColor, smooth: false);
        foreach (var p in days)
        {
            chart.Categories.Add(Day(p.date));
            reliever.Values.Add(p.relieverUsed);
            preventer.Values.Add(p.preventerUsed);
            used.Add(p.anyMedicationUsed, p.anyMedicationUsed > 0 ? medicationUsedPointColor : medicationUnusedPointColor);
        }

        if (days.Count == 0)
        {
            chart.Categories.Add(EmptyCategory);
            reliever.Values.Add(0);
            preventer.Values.Add(0);
            used.Add(0, medicationUnusedPointColor);
        }

        chart.Series.AddRange([reliever, preventer, used]);
        Finish(chart, days.Count);
    }

    private void DrawActChart(List<ACTAnalysisPoint> results)
    {
        var chart = actAnalysisLineChart;
        // Max throws on an empty list, hence the test for no results.
        var highest = results.Count == 0 ? 0 : results.Max(p => p.totalScore);
        // The axis reaches at least 25 and grows with the scores: a highest of 20 gives 24 and so
        // stays at 25, while 25 gives 30.
        Start(chart, new ChartAxis { Min = 0, Max = Math.Max(25, 1.2 * Math.Max(20, highest)), Steps = 5 }, 24, 36, legend: true, format: "0");
        var act = Line("ACT", actLineColor);
        var reference = Line(language.Text(TextKeys.Analysis.reference), actReferenceLineColor, smooth: false, dashed: true, symbols: 0);
        for (var i = 0; i < results.Count; i++)
        {
            var p = results[i];
            // A result without a readable date carries DateTime.MinValue and is labeled by its
            // position. Two dateless results followed by one of 5 March read "1", "2", "03/05".
            chart.Categories.Add(p.date == DateTime.MinValue ? (i + 1).ToString(CultureInfo.InvariantCulture) : Day(p.date));
            act.Add(p.totalScore, p.totalScore < 20 ? actBelow20PointColor : p.totalScore == 20 ? actAt20PointColor : actAbove20PointColor);
            reference.Values.Add(20);
        }

        if (results.Count == 0)
        {
            chart.Categories.Add(EmptyCategory);
            // The placeholder sits on the reference line at 20.
            act.Add(20, actAt20PointColor);
            reference.Values.Add(20);
        }

        chart.Series.AddRange([act, reference]);
        Finish(chart, results.Count);
    }

    public void RefreshTriggerPieChart(int[] counts)
    {
        var chart = triggerPieChart;
        chart.RemoveData();
        var pie = new ChartSeries { Kind = ChartSeriesKind.Pie, Name = "誘因", InnerRadius = 0, OuterRadius = 160 };
        for (var i = 0; i < TRIGGER_COUNT && i < counts.Length; i++)
        {
            // Zero counts get no slice, but the color still goes by trigger number: counts of 0,
            // 3, 0, 1 give two slices in the second and fourth colors.
            if (counts[i] > 0) pie.Slices.Add(new ChartSlice(TriggerName(i), counts[i], i < triggerColors.Length ? triggerColors[i] : MidGrey));
        }

        // With nothing counted, a single grey slice of value 1 fills the pie, since a slice of 0
        // would have no area.
        if (pie.Slices.Count == 0) pie.Slices.Add(new ChartSlice(language.Text(TextKeys.Analysis.noData), 1, MidGrey));
        chart.Series.Add(pie);
        chart.Refresh();
    }

    private static Rgba Hex(string hex) => ChartColor.Hex(hex);
}
