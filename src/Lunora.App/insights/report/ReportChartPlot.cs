using Lunora.App.Insights.Charts;
using ScottPlot;
using ScottPlot.TickGenerators;
using SkiaSharp;

namespace Lunora.App.Insights.Report;

/// <summary>
/// A line chart of the app's chart model drawn by ScottPlot onto a report page, for print: black and greys,
/// the first series solid with its points marked, the second dashed, the third dotted. Gaps (NaN) are left out.
/// </summary>
public static class ReportChartPlot
{
    private const int MaxLabels = 8;
    private const int MaxMarkedPoints = 120;

    private static readonly (string Hex, float Width)[] Styles = [("#111111", 1.6f), ("#555555", 1.2f), ("#333333", 1.2f)];

    public static void Draw(SKCanvas canvas, ChartWidget chart, SKRect area, string fontFamily)
    {
        var plot = new Plot();
        var n = chart.Categories.Count;
        var lines = chart.Series.Where(s => s.Kind == ChartSeriesKind.Line).ToList();
        for (var i = 0; i < lines.Count; i++)
        {
            var points = Enumerable.Range(0, Math.Min(n, lines[i].Values.Count)).Where(k => double.IsFinite(lines[i].Values[k])).ToArray();
            if (points.Length == 0) continue;
            var scatter = plot.Add.Scatter(points.Select(k => (double)k).ToArray(), points.Select(k => lines[i].Values[k]).ToArray(), Color.FromHex(Styles[Math.Min(i, 2)].Hex));
            scatter.LineWidth = Styles[Math.Min(i, 2)].Width;
            scatter.LinePattern = i switch { 0 => LinePattern.Solid, 1 => LinePattern.Dashed, _ => LinePattern.Dotted };
            // Over months of daily readings the marks would merge into a band: only the line is drawn then.
            scatter.MarkerSize = i == 0 && lines[i].SymbolSize > 0 && points.Length <= MaxMarkedPoints ? Math.Min(5, lines[i].SymbolSize) : 0;
            scatter.MarkerShape = MarkerShape.FilledCircle;
        }

        var every = Math.Max(1, (int)Math.Ceiling(n / (double)MaxLabels));
        var ticks = new NumericManual();
        for (var i = 0; i < n; i += every) ticks.AddMajor(i, chart.Categories[i]);
        plot.Axes.Bottom.TickGenerator = ticks;
        plot.Axes.Bottom.TickLabelStyle.OffsetY = 4;
        plot.Axes.Bottom.MinimumSize = 30;

        var axis = chart.YAxis;
        var top = axis.Max ?? 1;
        var yTicks = new NumericManual();
        foreach (var (v, label) in axis.Ticks(top, chart.ValueFormat)) yTicks.AddMajor(v, label);

        plot.Axes.Left.TickGenerator = yTicks;
        plot.Axes.SetLimits(-0.5, Math.Max(0.5, n - 0.5), axis.Min, top);
        plot.Axes.Bottom.TickLabelStyle.FontSize = 8;
        plot.Axes.Left.TickLabelStyle.FontSize = 8;
        plot.Grid.MajorLineColor = Color.FromHex("#DDDDDD");
        plot.FigureBackground.Color = Colors.White;
        plot.DataBackground.Color = Colors.White;
        plot.Font.Set(fontFamily);

        canvas.Save();
        canvas.Translate(area.Left, area.Top);
        canvas.ClipRect(new SKRect(0, 0, area.Width, area.Height));
        plot.Render(canvas, (int)area.Width, (int)area.Height);
        canvas.Restore();
    }

    /// <summary>The pen of series <paramref name="index"/>, for the legend drawn beside the chart.</summary>
    public static SKPaint Pen(int index)
    {
        var (hex, width) = Styles[Math.Min(index, 2)];
        var paint = new SKPaint { Color = SKColor.Parse(hex), StrokeWidth = width, Style = SKPaintStyle.Stroke, IsAntialias = true };
        if (index == 1) paint.PathEffect = SKPathEffect.CreateDash([5, 3], 0);
        if (index >= 2) paint.PathEffect = SKPathEffect.CreateDash([1.5f, 2], 0);
        return paint;
    }
}
