using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Lunora.App.Insights.Charts;
using ScottPlot;
using ScottPlot.TickGenerators;

namespace Lunora.Clinic.Patients;

/// <summary>
/// Draws a chart of the app's chart model with ScottPlot as SVG, on the server: each line series in its own colour,
/// dashed where the model says so, gaps (NaN) left out. The page shows it as an image beside a table of its values.
/// Drawing takes milliseconds and ScottPlot's drawings hold each other up, so a chart already drawn is kept, under
/// the whole of what it shows, until <see cref="CACHE_BYTES"/> of newer ones push it out (the charts of two thousand
/// patients with two years of readings each, about 40 kB a patient, fit).
/// </summary>
public sealed class PatientCharts
{
    public const long CACHE_BYTES = 128L * 1024 * 1024;

    private readonly ConcurrentDictionary<string, byte[]> drawn = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Key, int Size)> oldestFirst = new();
    private long keptBytes;

    public const int WIDTH = 760;
    public const int HEIGHT = 300;

    /// <summary>The face the app's charts use, which draws both languages.</summary>
    private const string CHART_FONT = "Noto Sans CJK TC";
    private const int MaxLabels = 8;
    private const int MaxMarkedPoints = 120;

    /// <summary>The chart as the address of an image, so the page needs no second request and runs no script.</summary>
    public ChartImage Image(ChartWidget chart) => new(SvgBytes(chart));

    private byte[] SvgBytes(ChartWidget chart)
    {
        var key = KeyOf(chart);
        if (drawn.TryGetValue(key, out var svg)) return svg;
        svg = Encoding.UTF8.GetBytes(Svg(chart));
        if (!drawn.TryAdd(key, svg)) return svg;
        oldestFirst.Enqueue((key, svg.Length));
        Interlocked.Add(ref keptBytes, svg.Length);
        while (Interlocked.Read(ref keptBytes) > CACHE_BYTES && oldestFirst.TryDequeue(out var old))
        {
            drawn.TryRemove(old.Key, out _);
            Interlocked.Add(ref keptBytes, -old.Size);
        }

        return svg;
    }

    /// <summary>Everything the drawing depends on, digested as it is held (no number formatted): two charts with the same key draw the same.</summary>
    private static string KeyOf(ChartWidget chart)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Numbers(params ReadOnlySpan<double> values) => hash.AppendData(MemoryMarshal.AsBytes(values));

        // Each text after its length, so no two lists of texts digest alike.
        void Text(string text)
        {
            Numbers(text.Length);
            hash.AppendData(MemoryMarshal.AsBytes(text.AsSpan()));
        }

        Text(chart.ValueFormat);
        Numbers(chart.LegendShown ? 1 : 0, chart.YAxis.Min, chart.YAxis.Max ?? double.NaN, chart.YAxis.Steps, chart.Categories.Count);
        foreach (var category in chart.Categories) Text(category);
        foreach (var series in chart.Series)
        {
            Text(series.Name);
            Text(series.Color.ToHex());
            Numbers((double)series.Kind, series.LineWidth, series.Dashed ? 1 : 0, series.SymbolSize, series.Values.Count);
            Numbers(CollectionsMarshal.AsSpan(series.Values));
        }

        return Convert.ToHexString(hash.GetHashAndReset());
    }

    public string Svg(ChartWidget chart)
    {
        var plot = new Plot();
        // The default face has no Chinese: ScottPlot then writes a Chinese legend or label as an empty text.
        plot.Font.Set(CHART_FONT);
        var n = chart.Categories.Count;
        foreach (var series in chart.Series.Where(s => s.Kind == ChartSeriesKind.Line))
        {
            var points = Enumerable.Range(0, Math.Min(n, series.Values.Count)).Where(k => double.IsFinite(series.Values[k])).ToArray();
            if (points.Length == 0) continue;
            var line = plot.Add.Scatter(points.Select(k => (double)k).ToArray(), points.Select(k => series.Values[k]).ToArray(), Color.FromHex(series.Color.ToHex()));
            line.LineWidth = series.LineWidth;
            line.LinePattern = series.Dashed ? LinePattern.Dashed : LinePattern.Solid;
            line.MarkerSize = series.SymbolSize > 0 && points.Length <= MaxMarkedPoints ? series.SymbolSize : 0;
            line.MarkerShape = MarkerShape.FilledCircle;
            line.LegendText = series.Name;
        }

        var every = Math.Max(1, (int)Math.Ceiling(n / (double)MaxLabels));
        var ticks = new NumericManual();
        for (var i = 0; i < n; i += every) ticks.AddMajor(i, chart.Categories[i]);
        plot.Axes.Bottom.TickGenerator = ticks;
        var top = chart.YAxis.Max ?? Math.Max(1, chart.Series.SelectMany(s => s.Values).Where(double.IsFinite).DefaultIfEmpty(1).Max() * 1.2);
        var yTicks = new NumericManual();
        foreach (var (v, label) in chart.YAxis.Ticks(top, chart.ValueFormat)) yTicks.AddMajor(v, label);
        plot.Axes.Left.TickGenerator = yTicks;
        plot.Axes.SetLimits(-0.5, Math.Max(0.5, n - 0.5), chart.YAxis.Min, top);
        plot.Axes.Bottom.TickLabelStyle.FontSize = 13;
        plot.Axes.Left.TickLabelStyle.FontSize = 13;
        plot.Axes.Bottom.TickLabelStyle.FontName = CHART_FONT;
        plot.Axes.Left.TickLabelStyle.FontName = CHART_FONT;
        plot.Axes.Bottom.TickLabelStyle.ForeColor = Color.FromHex("#222222");
        plot.Axes.Left.TickLabelStyle.ForeColor = Color.FromHex("#222222");
        plot.Grid.MajorLineColor = Color.FromHex("#DDDDDD");
        plot.FigureBackground.Color = Colors.White;
        plot.DataBackground.Color = Colors.White;
        if (chart.LegendShown)
        {
            plot.ShowLegend(Edge.Bottom);
            plot.Legend.FontSize = 13;
            plot.Legend.FontName = CHART_FONT;
        }

        return AsDrawn(plot.GetSvgXml(WIDTH, HEIGHT));
    }

    /// <summary>
    /// The picture's text names each glyph by the lowest character the face maps to it, and the CJK faces map the
    /// Kangxi radicals to the glyphs of the ideographs they look like: "月" comes out as "⽉". Each radical goes back
    /// to its ideograph (its compatibility form), so the text reads, copies and searches as it was written.
    /// </summary>
    private static string AsDrawn(string svg)
    {
        if (!svg.Any(IsKangxiRadical)) return svg;
        var text = new StringBuilder(svg.Length);
        foreach (var c in svg) text.Append(IsKangxiRadical(c) ? c.ToString().Normalize(NormalizationForm.FormKC) : c);
        return text.ToString();
    }

    private static bool IsKangxiRadical(char c) => c is >= '\u2F00' and <= '\u2FD5';

    /// <summary>A number as the tables show it.</summary>
    public static string Number(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
