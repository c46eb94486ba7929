namespace Lunora.Platform.Widgets;

/// <summary>A scrolled area. Positions are 0 to 1; vertical 1 is the top, as the page design counts them.</summary>
public class ScrollViewWidget(string name = "", bool active = true) : PageObject(name, active)
{
    private double vertical = 1;

    public double VerticalNormalizedPosition
    {
        get => vertical;
        set => SetProperty(ref vertical, Math.Clamp(value, 0, 1));
    }
}
