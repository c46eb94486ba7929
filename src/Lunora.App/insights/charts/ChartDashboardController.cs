using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;

namespace Lunora.App.Insights.Charts;

/// <summary>One chart of a dashboard under the identifier callers use.</summary>
public sealed class ChartBinding
{
    public string id = "";

    public ChartHandler? chart;

    public DisplayChartType chartType;
}

/// <summary>Several charts under string identifiers, so a caller can switch their kind or feed them data by identifier.</summary>
public sealed class ChartDashboardController : Behaviour
{
    public List<ChartBinding> charts = [];

    public bool buildAllOnStart = true;

    protected override void Start()
    {
        if (buildAllOnStart) BuildAllCharts();
    }

    /// <summary>Every chart at its binding's kind, with that kind's sample.</summary>
    public void BuildAllCharts()
    {
        foreach (var b in charts)
        {
            b.chart?.SetChartType(b.chartType, rebuild: true);
        }
    }

    public void SetChartType(string id, DisplayChartType chartType, bool rebuild) =>
        With(id, chartType, c => c.SetChartType(chartType, rebuild));

    public void UpdateLineChart(string id, string[] categories, double[] values, string title, string subTitle, string serieName) =>
        With(id, DisplayChartType.Line, c => c.SetLineData(categories, values, title, subTitle, serieName));

    public void UpdateBarChart(string id, string[] categories, double[] values, string title, string subTitle, string serieName) =>
        With(id, DisplayChartType.Bar, c => c.SetBarData(categories, values, title, subTitle, serieName));

    public void UpdatePieChart(string id, string[] labels, double[] values, string title, string subTitle, string serieName) =>
        With(id, DisplayChartType.Pie, c => c.SetPieData(labels, values, title, subTitle, serieName));

    public void UpdateHealthTrendChart(string id, string[] categories, double[] values, double targetValue) =>
        With(id, DisplayChartType.Heath, c => c.SetHealthTrendLineData(categories, values, targetValue));

    /// <summary>The first binding of that identifier, whatever its letter case.</summary>
    public ChartBinding? FindBinding(string id) => charts.FirstOrDefault(b => string.Equals(b.id, id, StringComparison.OrdinalIgnoreCase));

    private void With(string id, DisplayChartType kind, Action<ChartHandler> draw)
    {
        if (FindBinding(id) is not { } binding)
        {
            AppLog.Warning("ChartDashboardController: 找不到 chart id = " + id);
            return;
        }

        binding.chartType = kind;
        if (binding.chart != null) draw(binding.chart);
    }
}
