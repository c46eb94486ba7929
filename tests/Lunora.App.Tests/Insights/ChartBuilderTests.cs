/*
 * Checks ChartHandler, which builds one chart at a time from sample or given data, and
 * ChartDashboardController, which finds handlers by identifier and passes data on to them. The
 * tests read the resulting chart model (series, colours, axis, categories) without comparing
 * pixels. Warnings are read from the log of the TestHost.
 */
using Lunora.App.Insights.Charts;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.App.Tests.Insights;

/// <summary>The chart builder: samples by kind, one chart widget at a time, the health trend against its target, bindings by identifier.</summary>
public sealed class ChartBuilderTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_health_trend_marks_only_values_below_the_target()
    {
        var handler = new ChartHandler();
        handler.SetHealthTrendLineData(["1月", "2月"], [16, 22], 20);

        var chart = handler.Chart!;
        Assert.Equal(DisplayChartType.Line, handler.CurrentChartType);
        Assert.Equal([">=20 良好", "<20 需關注", "目標線"], chart.Series.Select(s => s.Name));
        // The second series marks values under the target through the alpha of its points: 16 is
        // below 20 and opaque, 22 is not and stays transparent.
        Assert.Equal([1f, 0f], chart.Series[1].PointColors.Select(c => c.A));
        // The target line repeats the target once per category, so it spans the whole chart.
        Assert.Equal([20.0, 20.0], chart.Series[2].Values);
        Assert.Equal((0.0, 28.0, 4), (chart.YAxis.Min, chart.YAxis.Max, chart.YAxis.Steps));
        Assert.True(chart.LegendShown);
    }

    [Fact]
    public void Switching_a_pie_to_bars_replaces_its_chart_widget_and_line_and_trend_share_one()
    {
        var handler = new ChartHandler { chartType = DisplayChartType.Pie };
        // No data was set, so the handler draws its built-in sample for the kind.
        handler.BuildSelectedChart();
        var pie = handler.Chart!;
        Assert.Equal(["輕微", "中等", "嚴重", "無症狀"], pie.Series.Single().Slices.Select(s => s.Label));

        handler.SetChartType(DisplayChartType.Bar, rebuild: true);
        Assert.NotSame(pie, handler.Chart);
        Assert.Equal((ChartSeriesKind.Bar, 4), (handler.ChartKind, handler.Chart!.Categories.Count));

        handler.SetChartType(DisplayChartType.Line, rebuild: true);
        var line = handler.Chart!;
        handler.SetChartType(DisplayChartType.Heath, rebuild: true);
        // Both kinds draw on the same widget, so the variable taken before the switch shows the
        // categories of the health trend afterwards.
        Assert.Same(line, handler.Chart);
        Assert.Equal(["10月", "11月", "12月", "1月", "2月", "3月"], line.Categories);
    }

    [Theory]
    [InlineData(null, 1, "ChartHandler: categories/values 不能為 null")]
    [InlineData(0, 0, "ChartHandler: categories/values 不能是空陣列")]
    [InlineData(2, 3, "ChartHandler: categories 與 values 長度必須一致")]
    public void Bad_input_draws_nothing_and_says_why(int? categories, int values, string warning)
    {
        var handler = new ChartHandler();
        // A null first argument stands for a missing array and a number for an array of that
        // length, so the rows cover null, empty and unequal lengths.
        handler.SetLineData(categories is { } n ? [.. Enumerable.Repeat("x", n)] : null, [.. Enumerable.Repeat(1.0, values)], "t", "s", "n");

        // Input is checked before a widget is made, so a refused call on a new handler leaves no
        // chart.
        Assert.Null(handler.Chart);
        Assert.Contains(warning, host.Log);
    }

    [Fact]
    public void The_dashboard_finds_a_binding_whatever_its_letter_case_and_records_the_kind()
    {
        var handler = new ChartHandler();
        var dashboard = new ChartDashboardController { charts = [new() { id = "Trend", chart = handler, chartType = DisplayChartType.Bar }] };
        // Building hands the kind of the binding to its handler, so the handler needs no kind of
        // its own here.
        dashboard.BuildAllCharts();
        Assert.Equal(DisplayChartType.Bar, handler.CurrentChartType);

        dashboard.UpdatePieChart("trEND", ["a", "b"], [1, 2], "T", "S", "N");
        // The update changes the binding too; otherwise it would still say Bar while a pie is
        // shown.
        Assert.Equal(DisplayChartType.Pie, dashboard.FindBinding("TREND")!.chartType);
        Assert.Equal([1.0, 2.0], handler.Chart!.Series.Single().Slices.Select(s => s.Value));

        // An unknown identifier is logged and does not throw.
        dashboard.UpdateLineChart("missing", ["a"], [1], "", "", "");
        Assert.Contains("ChartDashboardController: 找不到 chart id = missing", host.Log);
    }
}
