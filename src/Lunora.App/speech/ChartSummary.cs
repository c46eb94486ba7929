using System.Globalization;
using Lunora.App.Insights.Charts;
using Lunora.App.Shell;

namespace Lunora.App.Speech;

/// <summary>
/// A chart said in words, for a screen reader and the read-aloud: each line series with how many values it has,
/// over which days, its lowest, highest and latest value; a pie's slices with their values.
/// </summary>
public static class ChartSummary
{
    public static string Of(ChartWidget chart, UILocalizedTextArray texts)
    {
        var parts = new List<string>();
        if (!string.IsNullOrWhiteSpace(chart.Title)) parts.Add(chart.Title);
        foreach (var series in chart.Series)
        {
            if (series.Kind == ChartSeriesKind.Pie)
            {
                parts.AddRange(series.Slices.Where(s => s.Value > 0).Select(s => $"{s.Label} {Shown(s.Value, chart)}"));
                continue;
            }

            var values = series.Values.Select((v, i) => (Value: v, Day: i < chart.Categories.Count ? chart.Categories[i] : ""))
                .Where(x => double.IsFinite(x.Value)).ToList();
            if (values.Count == 0) continue;
            parts.Add(string.Format(CultureInfo.InvariantCulture, texts["chartSeries"].Text, series.Name, values.Count,
                values[0].Day, values[^1].Day, Shown(values.Min(x => x.Value), chart), Shown(values.Max(x => x.Value), chart), Shown(values[^1].Value, chart)));
        }

        if (parts.Count == (string.IsNullOrWhiteSpace(chart.Title) ? 0 : 1)) parts.Add(texts["chartEmpty"].Text);
        return texts["chart"].Text + ": " + string.Join("; ", parts);
    }

    private static string Shown(double value, ChartWidget chart) => value.ToString(chart.ValueFormat, CultureInfo.InvariantCulture);
}
