/*
 * Turns input into calls on the shell's carousel. A press stores its start and captures the
 * pointer, moves report start and current position, and the release ends the drag; pressX is set
 * only in between. Keys are heard on the window while the view is attached.
 */
using Avalonia.Controls;
using Avalonia;
using Avalonia.Input;
using Avalonia.Interactivity;
using Lunora.Platform.Widgets;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

/// <summary>Hands mouse and touch drags on the introduction strip, the arrow keys and taps on its dots to its carousel.</summary>
public sealed partial class IntroView : UserControl
{
    private double? pressX;

    /// <summary>
    /// Kept so that detaching removes the handler from the same window that got it.
    /// </summary>
    private TopLevel? window;

    public IntroView()
    {
        InitializeComponent();
        Dots.AddHandler(Button.ClickEvent, OnDotClick);
    }

    private SwipPageController Carousel => ((ShellFeature)DataContext!).Intro;

    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        // From the window, so the arrows turn pages wherever the focus is (or with none yet).
        window = TopLevel.GetTopLevel(this);
        window?.AddHandler(KeyDownEvent, OnKey, RoutingStrategies.Tunnel);
    }

    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        window?.RemoveHandler(KeyDownEvent, OnKey);
        window = null;
        base.OnDetachedFromVisualTree(e);
    }

    private void OnKey(object? sender, KeyEventArgs e)
    {
        // The handler sees the whole window's keys, so a hidden strip must let them pass.
        if (!IsEffectivelyVisible || DataContext is null) return;
        if (e.Key == Key.Right) Carousel.OnNextPage();
        else if (e.Key == Key.Left) Carousel.OnPreviousPage();
        else return;
        e.Handled = true;
    }

    private void OnDotClick(object? sender, RoutedEventArgs e)
    {
        if (e.Source is Control { DataContext: ImageWidget dot }) Carousel.OnDotClick(dot);
    }

    private void OnPressed(object? sender, PointerPressedEventArgs e)
    {
        pressX = e.GetPosition(Viewport).X;
        e.Pointer.Capture(Viewport);
    }

    private void OnMoved(object? sender, PointerEventArgs e)
    {
        if (pressX is { } start) Carousel.OnDrag(start, e.GetPosition(Viewport).X);
    }

    private void OnReleased(object? sender, PointerReleasedEventArgs e)
    {
        if (pressX is not { } start) return;
        // Cleared before the capture is let go, which can raise OnCaptureLost; the local start
        // still holds the press position for OnEndDrag.
        pressX = null;
        e.Pointer.Capture(null);
        Carousel.OnEndDrag(start, e.GetPosition(Viewport).X);
    }

    /// <summary>
    /// Moves and releases after a lost capture are ignored until the next press.
    /// </summary>
    private void OnCaptureLost(object? sender, PointerCaptureLostEventArgs e) => pressX = null;
}
