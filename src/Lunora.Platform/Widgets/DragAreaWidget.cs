namespace Lunora.Platform.Widgets;

/// <summary>
/// An area the user drags a pointer across. The view reports the pointer while it is held down, as a
/// position from the area's left edge in the area's own logical pixels; the owner reads it each frame.
/// </summary>
public class DragAreaWidget(string name = "", bool active = true) : PageObject(name, active)
{
    /// <summary>True from a press inside the area until it is let go.</summary>
    public bool IsDragging { get; private set; }

    public double PointerX { get; private set; }

    public void Press(double x)
    {
        IsDragging = true;
        PointerX = x;
    }

    public void Move(double x)
    {
        if (IsDragging) PointerX = x;
    }

    public void Release() => IsDragging = false;
}
