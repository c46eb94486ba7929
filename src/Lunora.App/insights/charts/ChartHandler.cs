/*
 * Draws one chart from labels and values, or from a built-in sample of the chosen kind.
 * BuildSelectedChart picks the sample by chartType and passes it to the same Set…Data methods that
 * callers use, so samples and real data share one path. Each of those methods checks the arrays,
 * stores the kind, gets an emptied widget from GetOrAddChart, adds its series and calls Refresh
 * last, which is what tells the view to redraw. Rejected input returns before anything is changed,
 * so the previous chart stays as it was.
 */
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Insights.Charts;

public enum DisplayChartType
{
    Line = 0,
    Pie = 1,
    Bar = 2,
    Heath = 3,
}

/// <summary>
/// One chart of a chosen kind on its own object, drawn from labels and values; a built-in sample of its kind
/// when it starts. It holds one chart widget at a time: the line chart (also the health trend), the pie or the bars.
/// </summary>
public sealed class ChartHandler : Behaviour
{
    public DisplayChartType chartType;

    /// <summary>
    /// When set, Start draws the sample over anything drawn earlier, because every draw empties the
    /// widget first.
    /// </summary>
    public bool buildOnStart = true;

    /// <summary>The chart widget of the current kind; none until something is drawn.</summary>
    public ChartWidget? Chart { get; private set; }

    public DisplayChartType CurrentChartType => chartType;

    private static readonly Rgba Good = Hex("#10C4A2");
    private static readonly Rgba Attention = Hex("#F56372");
    private static readonly Rgba Target = Hex("#EBBC20");
    private static readonly Rgba Transparent = ChartColor.Transparent;

    protected override void Start()
    {
        if (buildOnStart) BuildSelectedChart();
    }

    public void BuildSelectedChart()
    {
        switch (chartType)
        {
            case DisplayChartType.Pie: BuildPieChart(); break;
            case DisplayChartType.Bar: BuildBarChart(); break;
            case DisplayChartType.Heath: BuildHealthTrendScreenshotStyle(); break;
            // Line lands here, and so does a number outside the enum, so something is drawn for
            // any stored value.
            default: BuildLineChart(); break;
        }
    }

    /// <summary>
    /// Without rebuild only the stored kind changes; the widget goes on showing its old content
    /// until the next draw.
    /// </summary>
    public void SetChartType(DisplayChartType type, bool rebuild)
    {
        chartType = type;
        if (rebuild) BuildSelectedChart();
    }

    public void BuildLineChart() =>
        SetLineData(["Mon", "Tue", "Wed", "Thu", "Fri", "Sat", "Sun"], [320, 340, 335, 360, 355, 370, 365], "Simple Line", "每日 PEF", "PEF");

    public void BuildPieChart() => SetPieData(["輕微", "中等", "嚴重", "無症狀"], [45, 30, 15, 10], "Simple Pie", "症狀比例", "症狀");

    public void BuildBarChart() => SetBarData(["W1", "W2", "W3", "W4"], [12, 9, 7, 10], "Simple Bar", "每週吸入次數", "吸入次數");

    public void BuildHealthTrendScreenshotStyle() =>
        SetHealthTrendLineData(["10月", "11月", "12月", "1月", "2月", "3月"], [16, 14, 20, 15, 22, 22], 20);

    public void SetLineData(string[]? categories, double[]? values, string title, string subTitle, string serieName) =>
        SetCategoryData(DisplayChartType.Line, ChartSeriesKind.Line, categories, values, title, subTitle, serieName);

    public void SetBarData(string[]? categories, double[]? values, string title, string subTitle, string serieName) =>
        SetCategoryData(DisplayChartType.Bar, ChartSeriesKind.Bar, categories, values, title, subTitle, serieName);

    public void SetPieData(string[]? labels, double[]? values, string title, string subTitle, string serieName)
    {
        if (!IsValidCategoryValueInput(labels, values)) return;
        chartType = DisplayChartType.Pie;
        var chart = GetOrAddChart(ChartSeriesKind.Pie, title, subTitle, legend: false);
        var pie = new ChartSeries { Kind = ChartSeriesKind.Pie, Name = serieName, InnerRadius = 0, OuterRadius = 180 };
        // Labels and values are paired by index, which the length check above makes possible.
        // Palette gives the first four slices different colours; the fifth and later repeat the
        // fourth.
        for (var i = 0; i < labels!.Length; i++) pie.Slices.Add(new ChartSlice(labels[i], values![i], Palette(i)));
        chart.Series.Add(pie);
        chart.Refresh();
    }

    /// <summary>The values against a target: a green line, red points where a value is below the target, and the dashed target line.</summary>
    public void SetHealthTrendLineData(string[]? categories, double[]? values, double targetValue)
    {
        if (!IsValidCategoryValueInput(categories, values)) return;
        chartType = DisplayChartType.Line;
        var chart = GetOrAddChart(ChartSeriesKind.Line, "", "", legend: true);
        // GetOrAddChart has just switched the title on, so this has to come after it.
        chart.TitleShown = false;
        // A fixed range with 4 steps puts the ticks at 0, 7, 14, 21 and 28, whatever the values
        // are.
        chart.YAxis = new ChartAxis { Min = 0, Max = 28, Steps = 4 };
        var good = new ChartSeries { Kind = ChartSeriesKind.Line, Name = ">=20 良好", Color = Good, LineWidth = 2, Smooth = true, SymbolSize = 8 };
        // The line itself is invisible, with no width and a transparent colour; only the points
        // coloured below show.
        var low = new ChartSeries { Kind = ChartSeriesKind.Line, Name = "<20 需關注", Color = Transparent, LineWidth = 0, SymbolSize = 9 };
        var target = new ChartSeries { Kind = ChartSeriesKind.Line, Name = "目標線", Color = Target, LineWidth = 2, Dashed = true };
        for (var i = 0; i < categories!.Length; i++)
        {
            chart.Categories.Add(categories[i]);
            good.Add(values![i], Good);
            // Every index gets a point so the series stays level with the categories, and the ones
            // at or above the target are hidden. With the sample's target of 20, the values 16, 14
            // and 15 turn red while 20 itself does not.
            low.Add(values[i], values[i] < targetValue ? Attention : Transparent);
            target.Values.Add(targetValue);
        }

        chart.Series.AddRange([good, low, target]);
        chart.Refresh();
    }

    /// <summary>
    /// The null test has to precede the Length tests, and the equal-length test is what lets
    /// callers index both arrays with one counter. Each refusal is logged and reported as false,
    /// without an exception.
    /// </summary>
    public static bool IsValidCategoryValueInput(string[]? categories, double[]? values)
    {
        if (categories == null || values == null)
        {
            AppLog.Warning("ChartHandler: categories/values 不能為 null");
            return false;
        }

        if (categories.Length == 0 || values.Length == 0)
        {
            AppLog.Warning("ChartHandler: categories/values 不能是空陣列");
            return false;
        }

        if (categories.Length != values.Length)
        {
            AppLog.Warning("ChartHandler: categories 與 values 長度必須一致");
            return false;
        }

        return true;
    }

    private void SetCategoryData(DisplayChartType type, ChartSeriesKind kind, string[]? categories, double[]? values, string title, string subTitle, string serieName)
    {
        if (!IsValidCategoryValueInput(categories, values)) return;
        chartType = type;
        var chart = GetOrAddChart(kind, title, subTitle, legend: false);
        // Lines get circles of size 8 at their points; bars get none.
        var series = new ChartSeries { Kind = kind, Name = serieName, Color = Palette(0), SymbolSize = kind == ChartSeriesKind.Line ? 8 : 0 };
        chart.Categories.AddRange(categories!);
        series.Values.AddRange(values!);
        chart.Series.Add(series);
        chart.Refresh();
    }

    /// <summary>The widget of <paramref name="kind"/>, reused when it is the one held and made anew otherwise (the other kind's widget goes), emptied and titled.</summary>
    private ChartWidget GetOrAddChart(ChartSeriesKind kind, string title, string subTitle, bool legend)
    {
        // The null test is needed as well as the kind: before the first draw ChartKind already
        // reads Line, its default, though no widget exists.
        if (Chart == null || ChartKind != kind)
        {
            Chart = new ChartWidget($"{kind}Chart");
            ChartKind = kind;
        }

        // A reused widget keeps its Version count, width, label sizes and value format; only what
        // is set from here on is reset.
        Chart.RemoveData();
        Chart.Title = title;
        Chart.SubTitle = subTitle;
        Chart.TitleShown = true;
        Chart.TooltipShown = true;
        Chart.LegendShown = legend;
        // A fresh axis drops the fixed range a health trend may have left, so the range follows
        // the data again.
        Chart.YAxis = new ChartAxis();
        return Chart;
    }

    /// <summary>The kind of widget held: line charts and health trends share one.</summary>
    public ChartSeriesKind ChartKind { get; private set; }

    private static Rgba Palette(int i) => Hex(i switch { 0 => "#3498DB", 1 => "#F1C40F", 2 => "#E74C3C", _ => "#2ECC71" });

    private static Rgba Hex(string hex) => ChartColor.Hex(hex);
}
