/*
 * Remembers where a press began and passes that start with the current position to the carousel,
 * as a drag while moving and as an end on release.
 */
using Avalonia.Controls;
using Avalonia.Input;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

/// <summary>Hands mouse and touch drags on the introduction strip to its carousel.</summary>
public sealed partial class IntroView : UserControl
{
    /// <summary>
    /// X of the press within Viewport; null when no drag is running, so plain hovering moves
    /// nothing.
    /// </summary>
    private double? pressX;

    public IntroView() => InitializeComponent();

    private SwipPageController Carousel => ((ShellFeature)DataContext!).Intro;

    private void OnPressed(object? sender, PointerPressedEventArgs e)
    {
        pressX = e.GetPosition(Viewport).X;
        // Captured, so moves and the release still arrive once the pointer leaves Viewport.
        e.Pointer.Capture(Viewport);
    }

    private void OnMoved(object? sender, PointerEventArgs e)
    {
        if (pressX is { } start) Carousel.OnDrag(start, e.GetPosition(Viewport).X);
    }

    private void OnReleased(object? sender, PointerReleasedEventArgs e)
    {
        if (pressX is not { } start) return;
        // Cleared before the capture is let go; the local copy still serves OnEndDrag.
        pressX = null;
        e.Pointer.Capture(null);
        Carousel.OnEndDrag(start, e.GetPosition(Viewport).X);
    }

    private void OnCaptureLost(object? sender, PointerCaptureLostEventArgs e) => pressX = null;
}
