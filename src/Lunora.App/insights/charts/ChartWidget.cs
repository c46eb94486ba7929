using Lunora.Platform.Widgets;

namespace Lunora.App.Insights.Charts;

/// <summary>
/// A chart on a page as the app describes it: categories along X, series of values, axes, colours and the
/// width the chart takes in its sideways scroll. The desktop draws it each time <see cref="Refresh"/> is called.
/// </summary>
public sealed class ChartWidget(string name) : PageObject(name)
{
    /// <summary>The width a long chart takes in its sideways scroll, in layout units: the view shows <see cref="VIEW_WIDTH"/> at a time.</summary>
    public const double VIEW_WIDTH = 600;

    public const double UNITS_PER_POINT = 80;

    public string Title { get; set; } = "";

    public string SubTitle { get; set; } = "";

    public bool TitleShown { get; set; }

    public bool TooltipShown { get; set; } = true;

    public bool LegendShown { get; set; }

    /// <summary>The X labels, one per category; series values line up with them.</summary>
    public List<string> Categories { get; } = [];

    public List<ChartSeries> Series { get; } = [];

    public ChartAxis YAxis { get; set; } = new();

    /// <summary>X label text size in the design's units (the desktop scales it, never below its body text size).</summary>
    public float XLabelSize { get; set; } = 24;

    public float YLabelSize { get; set; } = 24;

    /// <summary>The X label format and tooltip format of a value.</summary>
    public string ValueFormat { get; set; } = "0.###";

    public double Width { get; private set; } = VIEW_WIDTH;

    /// <summary>Counts the refreshes; the view redraws on each.</summary>
    public int Version { get; private set; }

    public void RemoveData()
    {
        Categories.Clear();
        Series.Clear();
    }

    /// <summary>Room for <paramref name="plottedPoints"/> points at <see cref="UNITS_PER_POINT"/> each, never narrower than the view.</summary>
    public void AdjustWidth(int plottedPoints) => Width = Math.Max(VIEW_WIDTH, UNITS_PER_POINT * plottedPoints);

    /// <summary>Tells the view to draw what the chart holds now.</summary>
    public void Refresh()
    {
        Version++;
        OnPropertyChanged(nameof(Version));
    }
}

/// <summary>The Y axis: fixed range, number of steps between its ticks, and the label of a tick value.</summary>
public sealed class ChartAxis
{
    public double Min { get; init; }

    /// <summary>None: the range follows the data.</summary>
    public double? Max { get; init; }

    public int Steps { get; init; } = 4;

    /// <summary>The label of a tick; none for the number itself in the chart's value format.</summary>
    public Func<double, string>? Label { get; init; }

    /// <summary>The ticks from <see cref="Min"/> up to <paramref name="top"/>, <see cref="Steps"/> apart, with their labels.</summary>
    public IEnumerable<(double Value, string Label)> Ticks(double top, string valueFormat)
    {
        var steps = Math.Max(1, Steps);
        for (var k = 0; k <= steps; k++)
        {
            var v = Min + (top - Min) * k / steps;
            yield return (v, Label?.Invoke(v) ?? v.ToString(valueFormat, System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}

public enum ChartSeriesKind
{
    Line,
    Bar,
    Pie,
}

/// <summary>One series: a line or bars over the categories, or a pie's slices.</summary>
public sealed class ChartSeries
{
    public ChartSeriesKind Kind { get; init; }

    public string Name { get; init; } = "";

    public Rgba Color { get; init; } = Rgba.Black;

    public float LineWidth { get; init; } = 2;

    /// <summary>A curve through the points instead of straight segments.</summary>
    public bool Smooth { get; init; }

    public bool Dashed { get; init; }

    /// <summary>Circle symbols of this size at the points; 0 for none.</summary>
    public float SymbolSize { get; init; }

    /// <summary>One value per category (line and bar).</summary>
    public List<double> Values { get; } = [];

    /// <summary>The symbol colour of each point, when points differ from the series colour; a transparent one hides the point.</summary>
    public List<Rgba> PointColors { get; } = [];

    public List<ChartSlice> Slices { get; } = [];

    public float InnerRadius { get; init; }

    public float OuterRadius { get; init; } = 160;

    /// <summary>Adds a point with its own symbol colour.</summary>
    public void Add(double value, Rgba pointColor)
    {
        Values.Add(value);
        PointColors.Add(pointColor);
    }
}

public readonly record struct ChartSlice(string Label, double Value, Rgba Color);

/// <summary>Colours as the chart settings give them.</summary>
public static class ChartColor
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB" as a colour; black for a text that is no colour.</summary>
    public static Rgba Hex(string hex) => Rgba.TryParseHex(hex, out var c) ? c : Rgba.Black;
}
