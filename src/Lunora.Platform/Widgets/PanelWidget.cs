namespace Lunora.Platform.Widgets;

/// <summary>A part of a page placed at an offset (logical pixels) from where the layout puts it.</summary>
public class PanelWidget(string name = "", bool active = true) : PageObject(name, active)
{
    private double x;
    private double y;

    public double X
    {
        get => x;
        set => SetProperty(ref x, value);
    }

    public double Y
    {
        get => y;
        set => SetProperty(ref y, value);
    }
}
