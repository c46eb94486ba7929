/*
 * Feeds pointer input on a control to the model attached to it. Setting the attached property
 * subscribes four static handlers, and each looks the model up again from the control that raised
 * the event, so this class holds no drag state. A press captures the pointer, moves pass on the x
 * position, and a release or lost capture ends the drag.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Controls;

/// <summary>
/// Hands a pointer dragged across a control to a <see cref="DragAreaWidget"/>: pressed, moved and let go,
/// as a position from the control's left edge. <c>c:DragArea.Model="{Binding Qna.dragArea}"</c>.
/// </summary>
public static class DragArea
{
    public static readonly AttachedProperty<DragAreaWidget?> ModelProperty =
        AvaloniaProperty.RegisterAttached<Control, DragAreaWidget?>("Model", typeof(DragArea));

    static DragArea()
    {
        ModelProperty.Changed.AddClassHandler<Control>((c, e) =>
        {
            // Handlers come off first, so replacing one model with another leaves each subscribed
            // once, and setting null leaves none.
            c.PointerPressed -= Pressed;
            c.PointerMoved -= Moved;
            c.PointerReleased -= Released;
            c.PointerCaptureLost -= Lost;
            if (e.NewValue is not DragAreaWidget) return;
            c.PointerPressed += Pressed;
            c.PointerMoved += Moved;
            c.PointerReleased += Released;
            c.PointerCaptureLost += Lost;
        });
    }

    public static void SetModel(Control c, DragAreaWidget? v) => c.SetValue(ModelProperty, v);

    public static DragAreaWidget? GetModel(Control c) => c.GetValue(ModelProperty);

    private static void Pressed(object? sender, PointerPressedEventArgs e)
    {
        if (sender is not Control c || GetModel(c) is not { } model) return;
        // Captured, the pointer keeps sending its moves and release here after it leaves the
        // control.
        e.Pointer.Capture(c);
        model.Press(e.GetPosition(c).X);
    }

    private static void Moved(object? sender, PointerEventArgs e)
    {
        // Hovering without a press gets here too, so the model can receive Move before any Press.
        if (sender is Control c && GetModel(c) is { } model) model.Move(e.GetPosition(c).X);
    }

    private static void Released(object? sender, PointerReleasedEventArgs e)
    {
        if (sender is Control c) GetModel(c)?.Release();
    }

    /// <summary>
    /// Ends a drag whose capture is taken away; it can also follow an ordinary release, so the
    /// model may get Release twice.
    /// </summary>
    private static void Lost(object? sender, PointerCaptureLostEventArgs e)
    {
        if (sender is Control c) GetModel(c)?.Release();
    }
}
