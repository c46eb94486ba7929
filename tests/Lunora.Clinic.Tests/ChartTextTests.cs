/*
 * Builds a three-day line chart with Chinese category and series names, draws it through
 * PatientCharts.Svg with no browser or server, and looks for the names as plain text in the
 * resulting SVG.
 */
using Lunora.App.Insights.Charts;
using Lunora.Clinic.Patients;

namespace Lunora.Clinic.Tests;

/// <summary>The server-drawn charts carry their Chinese legends and labels as text a browser can draw.</summary>
public sealed class ChartTextTests
{
    [Fact]
    public void A_chart_with_Chinese_names_writes_them_into_its_picture_in_place()
    {
        var chart = new ChartWidget("fev1") { LegendShown = true };
        chart.Categories.AddRange(["12月1日", "12月2日", "12月3日"]);
        var reading = new ChartSeries { Kind = ChartSeriesKind.Line, Name = "肺功能讀數", SymbolSize = 6 };
        reading.Values.AddRange([1.9, 2.1, 2.0]);
        var predicted = new ChartSeries { Kind = ChartSeriesKind.Line, Name = "預測值", Dashed = true };
        predicted.Values.AddRange([2.4, 2.4, 2.4]);
        chart.Series.AddRange([reading, predicted]);

        var svg = new PatientCharts().Svg(chart);

        Assert.Contains("肺功能讀數", svg);
        Assert.Contains("預測值", svg);
        Assert.Contains("12月1日", svg);
        // An empty x or a NaN would mean that something was drawn without a usable position, which
        // finding the names alone would not reveal.
        Assert.DoesNotContain("x=\"\"", svg);
        Assert.DoesNotContain("NaN", svg);
    }
}
