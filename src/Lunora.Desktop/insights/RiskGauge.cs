using Avalonia;
using Avalonia.Controls.Primitives;
using Avalonia.Media;

namespace Lunora.Desktop.Insights;

/// <summary>
/// The AQHI risk gauge: four bands (low, moderate, high to very high, serious) and a ring at the value,
/// 0 to 1, which sits at the right end of the chosen station's band. A range control, so it binds to the
/// page's gauge model like a slider.
/// </summary>
public sealed class RiskGauge : RangeBase
{
    private const double BandHeight = 18;
    private const double Ring = 30;

    private static readonly IBrush[] Bands =
    [
        new SolidColorBrush(Color.Parse("#3BAA5C")),
        new SolidColorBrush(Color.Parse("#F0A030")),
        new LinearGradientBrush
        {
            StartPoint = new RelativePoint(0, 0, RelativeUnit.Relative),
            EndPoint = new RelativePoint(1, 0, RelativeUnit.Relative),
            GradientStops = { new GradientStop(Color.Parse("#E0483D"), 0), new GradientStop(Color.Parse("#8B3A2E"), 1) },
        },
        new SolidColorBrush(Color.Parse("#2B1B17")),
    ];

    private static readonly IPen RingPen = new Pen(new SolidColorBrush(Color.Parse("#1D3B36")), 5);

    static RiskGauge()
    {
        AffectsRender<RiskGauge>(ValueProperty, MinimumProperty, MaximumProperty);
        FocusableProperty.OverrideDefaultValue<RiskGauge>(false);
    }

    public RiskGauge()
    {
        Height = Ring + 4;
        IsHitTestVisible = false;
    }

    public override void Render(DrawingContext context)
    {
        var inner = Bounds.Width - Ring;
        if (inner <= 0) return;
        var top = (Bounds.Height - BandHeight) / 2;
        var bandWidth = inner / Bands.Length;
        using (context.PushClip(new RoundedRect(new Rect(Ring / 2, top, inner, BandHeight), BandHeight / 2)))
        {
            for (var i = 0; i < Bands.Length; i++)
            {
                context.FillRectangle(Bands[i], new Rect(Ring / 2 + i * bandWidth, top, bandWidth + 0.5, BandHeight));
            }
        }

        var span = Maximum - Minimum;
        var share = span > 0 ? Math.Clamp((Value - Minimum) / span, 0, 1) : 0;
        context.DrawEllipse(Brushes.White, RingPen, new Point(Ring / 2 + share * inner, Bounds.Height / 2), Ring / 2 - 2.5, Ring / 2 - 2.5);
    }
}
