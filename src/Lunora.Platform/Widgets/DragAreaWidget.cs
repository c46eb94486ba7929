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

    private bool moved;

    public void Press(double x)
    {
        IsDragging = true;
        PointerX = x;
        moved = true;
    }

    public void Move(double x)
    {
        if (!IsDragging) return;
        PointerX = x;
        moved = true;
    }

    /// <summary>True while dragging, and once after a drag that moved and was let go before the owner looked, so a quick flick still counts.</summary>
    public bool TakeDrag()
    {
        var any = moved || IsDragging;
        moved = false;
        return any;
    }

    public void Release() => IsDragging = false;
}
