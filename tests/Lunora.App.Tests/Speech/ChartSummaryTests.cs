/*
 * Checks the sentence ChartSummary.Of builds from a chart widget, using the Chinese speech texts
 * of a freshly opened app. One test takes three charts in turn: a line series with gaps, a line
 * series without values, and a pie.
 */
using Lunora.App.Insights.Charts;
using Lunora.App.Speech;
using Lunora.App.Tests.Support;
using Lunora.Platform.Widgets;
using Xunit;

namespace Lunora.App.Tests.Speech;

public sealed class ChartSummaryTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_line_chart_is_said_by_its_days_and_lowest_highest_and_latest_values_skipping_the_empty_days()
    {
        var texts = host.OpenMain().Part<SpeechFeature>().SpeechTexts;
        var chart = new ChartWidget("fev1") { Title = "FEV1" };
        chart.Categories.AddRange(["03/10", "03/11", "03/12", ""]);
        var series = new ChartSeries { Kind = ChartSeriesKind.Line, Name = "FEV1 (L)" };
        // NaN marks a day without a reading. Of four points two count, and the range ends at
        // 03/12, the day of the last real value, not at the unnamed fourth category.
        foreach (var v in new[] { 1.6, double.NaN, 1.9, double.NaN }) series.Add(v, Rgba.Black);
        chart.Series.Add(series);

        Assert.Equal("圖表: FEV1; FEV1 (L)：2 個數值，由 03/10 至 03/12，最低 1.6，最高 1.9，最近 1.9", ChartSummary.Of(chart, texts));

        var empty = new ChartWidget("act");
        empty.Series.Add(new ChartSeries { Kind = ChartSeriesKind.Line, Name = "ACT" });
        Assert.Equal("圖表: 未有數值", ChartSummary.Of(empty, texts));

        var pie = new ChartWidget("triggers");
        var slices = new ChartSeries { Kind = ChartSeriesKind.Pie };
        slices.Slices.AddRange([new("Dust", 3, Rgba.Black), new("Cold", 0, Rgba.Black), new("Smoke", 1, Rgba.Black)]);
        pie.Series.Add(slices);
        // The slice of 0 is left out, and a chart without a title goes straight to its values.
        Assert.Equal("圖表: Dust 3; Smoke 1", ChartSummary.Of(pie, texts));
    }
}
