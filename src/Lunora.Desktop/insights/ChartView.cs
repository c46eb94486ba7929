using System.ComponentModel;
using System.Globalization;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Input;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.VisualTree;
using Lunora.App.Insights.Charts;
using Lunora.Desktop.Controls;
using Lunora.Platform.Widgets;
using ScottPlot;
using ScottPlot.Avalonia;
using ScottPlot.TickGenerators;
using Orientation = Avalonia.Layout.Orientation;
using VerticalAlignment = Avalonia.Layout.VerticalAlignment;

namespace Lunora.Desktop.Insights;

/// <summary>
/// Draws a <see cref="ChartWidget"/> with ScottPlot: every chart of the app goes through here. A chart wider
/// than the view scrolls sideways with the bar below it; only the categories in sight are drawn, so years
/// of days draw as fast as a week. The legend is drawn beside the plot, where long CJK names never clip.
/// </summary>
public sealed class ChartView : UserControl
{
    public static readonly StyledProperty<ChartWidget?> ChartProperty = AvaloniaProperty.Register<ChartView, ChartWidget?>(nameof(Chart));

    /// <summary>The app's Chinese font, set after the plottables so tick and pie labels use it too.</summary>
    private const string ChartFont = "Noto Sans CJK TC";

    private const float MinimumLabelSize = 15;

    /// <summary>The width an "MM/dd" label takes at the smallest label size (about 43 px), with a gap to the next.</summary>
    private const double LabelWidth = 50;

    /// <summary>The design's text sizes are for a screen about 2.4 times as wide as ours.</summary>
    private const float DesignScale = 0.42f;

    private readonly AvaPlot plot = new();
    private readonly ScrollBar scroll = new() { Orientation = Orientation.Horizontal, IsVisible = false, AllowAutoHide = false, Margin = new Thickness(0, 4, 0, 0) };
    private readonly WrapPanel legend = new() { Orientation = Orientation.Horizontal, Margin = new Thickness(4, 0, 4, 6) };
    private ChartWidget? shown;

    public ChartView()
    {
        var dock = new DockPanel();
        DockPanel.SetDock(legend, Dock.Top);
        DockPanel.SetDock(scroll, Dock.Bottom);
        dock.Children.Add(legend);
        dock.Children.Add(scroll);
        dock.Children.Add(plot);
        Content = dock;
        plot.UserInputProcessor.Disable();
        // The plot would swallow the wheel even with its own zoom off: the page around it scrolls instead.
        plot.AddHandler(PointerWheelChangedEvent, OnWheel, Avalonia.Interactivity.RoutingStrategies.Tunnel);
        scroll.ValueChanged += (_, _) => Draw();
        plot.PointerMoved += OnPointerMoved;
        plot.SizeChanged += (_, _) => Draw();
    }

    public ChartWidget? Chart
    {
        get => GetValue(ChartProperty);
        set => SetValue(ChartProperty, value);
    }

    /// <summary>The categories in sight, first and last, for tests and the tooltip.</summary>
    public (int First, int Last) Visible { get; private set; }

    /// <summary>How many plottables the last draw handed ScottPlot.</summary>
    public int DrawnPlottables => plot.Plot.GetPlottables().Count();

    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        if (change.Property != ChartProperty) return;
        if (shown != null) shown.PropertyChanged -= OnChartChanged;
        shown = Chart;
        if (shown != null) shown.PropertyChanged += OnChartChanged;
        Rebuild();
    }

    private void OnChartChanged(object? sender, PropertyChangedEventArgs e)
    {
        if (e.PropertyName is nameof(ChartWidget.Version)) Rebuild();
        else if (e.PropertyName is nameof(PageObject.IsActive)) IsVisible = shown?.IsActive ?? true;
    }

    /// <summary>New data: legend and scroll range again, the view at the latest categories, then the plot.</summary>
    public void Rebuild()
    {
        var chart = shown;
        IsVisible = chart?.IsActive ?? true;
        BuildLegend(chart);
        var extra = chart == null || IsPie(chart) ? 0 : chart.Width - ChartWidget.VIEW_WIDTH;
        scroll.Maximum = Math.Max(0, extra);
        scroll.ViewportSize = ChartWidget.VIEW_WIDTH;
        scroll.SmallChange = ChartWidget.UNITS_PER_POINT;
        scroll.LargeChange = ChartWidget.VIEW_WIDTH;
        scroll.IsVisible = extra > 0;
        // A long chart opens at its latest days; older ones are a scroll to the left.
        scroll.Value = scroll.Maximum;
        Draw();
        Describe();
    }

    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        Describe();
    }

    /// <summary>The plot's accessible name is the chart in words, as a screen reader and the read-aloud say it.</summary>
    private void Describe()
    {
        if (shown != null && Speech.SpeechHost.FeatureOf(this) is { } speech)
            Avalonia.Automation.AutomationProperties.SetName(plot, Lunora.App.Speech.ChartSummary.Of(shown, speech.SpeechTexts));
    }

    private static bool IsPie(ChartWidget chart) => chart.Series.Any(s => s.Kind == ChartSeriesKind.Pie);

    private void Draw()
    {
        var p = plot.Plot;
        p.Clear();
        p.Axes.Rules.Clear();
        var chart = shown;
        if (chart != null)
        {
            if (IsPie(chart)) DrawPie(p, chart);
            else DrawSeries(p, chart);
        }

        p.Font.Set(ChartFont);
        plot.Refresh();
    }

    private static void DrawPie(Plot p, ChartWidget chart)
    {
        var series = chart.Series.First(s => s.Kind == ChartSeriesKind.Pie);
        // The slices go unlabelled: the legend above names each with its count, where a long name never runs
        // past the chart's edge as a label beside the pie did.
        var pie = p.Add.Pie([.. series.Slices.Select(s => new PieSlice { Value = s.Value, FillColor = Of(s.Color) })]);
        pie.DonutFraction = series.OuterRadius > 0 ? series.InnerRadius / series.OuterRadius : 0;
        pie.LineColor = ScottPlot.Colors.White;
        p.Axes.Frameless();
        p.HideGrid();
        // The whole circle in sight whichever way the chart is longer: square units, zoomed out to fit.
        p.Axes.SetLimits(-1.05, 1.05, -1.05, 1.05);
        p.Axes.Rules.Add(new ScottPlot.AxisRules.SquareZoomOut(p.Axes.Bottom, p.Axes.Left));
    }

    private void DrawSeries(Plot p, ChartWidget chart)
    {
        var n = chart.Categories.Count;
        var perView = n * ChartWidget.VIEW_WIDTH / chart.Width;
        var left = scroll.Value * n / chart.Width - 0.5;
        var right = left + perView;
        var first = Math.Max(0, (int)Math.Floor(left));
        var last = Math.Min(n - 1, (int)Math.Ceiling(right));
        Visible = (first, last);

        var bars = chart.Series.Where(s => s.Kind == ChartSeriesKind.Bar).ToList();
        for (var j = 0; j < bars.Count; j++)
        {
            var width = 0.8 / bars.Count;
            var list = new List<Bar>();
            for (var i = first; i <= last && i < bars[j].Values.Count; i++)
            {
                list.Add(new Bar { Position = i - 0.4 + (j + 0.5) * width, Value = bars[j].Values[i], Size = width * 0.9, FillColor = Of(bars[j].Color), LineWidth = 0 });
            }

            p.Add.Bars(list);
        }

        foreach (var line in chart.Series.Where(s => s.Kind == ChartSeriesKind.Line)) DrawLine(p, line, first, last);

        // Labels that would run into each other are thinned to every second (third, …) category.
        var pixelsPerCategory = Math.Max(1, plot.Bounds.Width - 70) / Math.Max(1, perView);
        var labelEvery = Math.Max(1, (int)Math.Ceiling(LabelWidth / pixelsPerCategory));
        var ticks = new NumericManual();
        for (var i = first; i <= last; i++) ticks.AddMajor(i, i % labelEvery == 0 ? chart.Categories[i] : "");
        p.Axes.Bottom.TickGenerator = ticks;
        p.Axes.Bottom.TickLabelStyle.FontSize = LabelSize(chart.XLabelSize);
        p.Axes.Bottom.TickLabelStyle.OffsetY = 4;
        p.Axes.Bottom.MinimumSize = 40;

        var axis = chart.YAxis;
        var top = axis.Max ?? Math.Max(axis.Min + 1, chart.Series.SelectMany(s => s.Values).DefaultIfEmpty(1).Max() * 1.2);
        var yTicks = new NumericManual();
        foreach (var (v, label) in axis.Ticks(top, chart.ValueFormat)) yTicks.AddMajor(v, label);

        p.Axes.Left.TickGenerator = yTicks;
        p.Axes.Left.TickLabelStyle.FontSize = LabelSize(chart.YLabelSize);
        p.Axes.Left.TickLabelStyle.OffsetY = LevelWithTick(LabelSize(chart.YLabelSize));
        p.Axes.SetLimits(left, right, axis.Min - (top - axis.Min) * 0.06, top + (top - axis.Min) * 0.1);
        p.Grid.MajorLineColor = ScottPlot.Color.FromHex("#E6ECEB");
    }

    private static void DrawLine(Plot p, ChartSeries line, int first, int last)
    {
        // One point either side of the view, so the line runs out of sight instead of stopping at its edge.
        var lo = Math.Max(0, first - 1);
        var hi = Math.Min(line.Values.Count - 1, last + 1);
        if (hi < lo) return;
        var xs = Enumerable.Range(lo, hi - lo + 1).Select(i => (double)i).ToArray();
        var ys = xs.Select(x => line.Values[(int)x]).ToArray();
        var scatter = p.Add.Scatter(xs, ys, Of(line.Color));
        scatter.LineWidth = line.LineWidth;
        scatter.Smooth = line.Smooth && xs.Length > 2;
        scatter.MarkerSize = 0;
        if (line.Dashed) scatter.LinePattern = LinePattern.Dashed;
        if (line.SymbolSize <= 0) return;
        for (var i = lo; i <= hi; i++)
        {
            var color = i < line.PointColors.Count ? line.PointColors[i] : line.Color;
            if (color.A <= 0) continue;
            p.Add.Marker(i, line.Values[i], MarkerShape.FilledCircle, line.SymbolSize * 1.4f, Of(color));
        }
    }

    private void BuildLegend(ChartWidget? chart)
    {
        legend.Children.Clear();
        if (chart == null) return;
        var entries = IsPie(chart)
            ? chart.Series.SelectMany(s => s.Slices).Select(s => (s.Label, s.Color, Value: (double?)s.Value))
            : chart.LegendShown ? chart.Series.Select(s => (Label: s.Name, s.Color, Value: (double?)null)) : [];
        foreach (var (label, color, value) in entries)
        {
            var item = new StackPanel { Orientation = Orientation.Horizontal, Spacing = 6, Margin = new Thickness(0, 2, 14, 2) };
            item.Children.Add(new Border { Width = 14, Height = 14, CornerRadius = new CornerRadius(3), Background = new SolidColorBrush(color.ToColor()), VerticalAlignment = VerticalAlignment.Center });
            var text = value is { } v ? $"{label} ({v.ToString("0.###", CultureInfo.InvariantCulture)})" : label;
            item.Children.Add(new TextBlock { Text = text, FontSize = MinimumLabelSize, VerticalAlignment = VerticalAlignment.Center });
            legend.Children.Add(item);
        }
    }

    /// <summary>How far one notch of the wheel moves, as a scroll viewer moves its content.</summary>
    private const double WheelStep = 50;

    /// <summary>Up and down the wheel scrolls the page the chart is on; sideways, a long chart's own bar.</summary>
    private void OnWheel(object? sender, PointerWheelEventArgs e)
    {
        e.Handled = true;
        if (e.Delta.X != 0 && scroll.IsVisible) scroll.Value = Math.Clamp(scroll.Value - e.Delta.X * WheelStep, 0, scroll.Maximum);
        if (e.Delta.Y == 0 || this.FindAncestorOfType<ScrollViewer>() is not { } page) return;
        var y = Math.Clamp(page.Offset.Y - e.Delta.Y * WheelStep, 0, Math.Max(0, page.Extent.Height - page.Viewport.Height));
        page.Offset = new Vector(page.Offset.X, y);
    }

    /// <summary>The tooltip: the category under the pointer with each series' value.</summary>
    private void OnPointerMoved(object? sender, PointerEventArgs e)
    {
        var chart = shown;
        if (chart is not { TooltipShown: true } || IsPie(chart) || chart.Categories.Count == 0) return;
        var at = e.GetPosition(plot);
        var scale = plot.DisplayScale;
        var x = plot.Plot.GetCoordinates(new Pixel((float)(at.X * scale), (float)(at.Y * scale))).X;
        var i = Math.Clamp((int)Math.Round(x), 0, chart.Categories.Count - 1);
        var lines = chart.Series.Where(s => i < s.Values.Count)
            .Select(s => $"{s.Name}: {s.Values[i].ToString(chart.ValueFormat, CultureInfo.InvariantCulture)}");
        ToolTip.SetTip(plot, chart.Categories[i] + "\n" + string.Join("\n", lines));
    }

    private static float LabelSize(float designSize) => Math.Max(MinimumLabelSize, designSize * DesignScale);

    /// <summary>
    /// How far down a Y label must move to sit level with its grid line: ScottPlot centres a label's line box on
    /// the tick, and the CJK font's tall line box (ascent, descent and line gap) puts the digits well above its middle.
    /// </summary>
    private static float LevelWithTick(float size)
    {
        using var typeface = SkiaSharp.SKTypeface.FromFamilyName(ChartFont);
        using var font = new SkiaSharp.SKFont(typeface, size);
        return font.Spacing / 2;
    }

    private static ScottPlot.Color Of(Rgba c) => ScottPlot.Color.FromARGB(
        (uint)(Math.Round(c.A * 255) * 0x1000000 + Math.Round(c.R * 255) * 0x10000 + Math.Round(c.G * 255) * 0x100 + Math.Round(c.B * 255)));
}
