/*
 * Keeps two labelled boxes moving: each animation frame places both from the time elapsed and then
 * asks for the next frame. Attaching to the visual tree starts the chain, and it stops once the
 * control has no top level.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;

namespace Lunora.Anchor;

/// <summary>Two CJK-labelled items crossing the window, moved on every frame the window draws.</summary>
internal sealed class MovingItems : Canvas
{
    private readonly Border[] items = [Item("火箭"), Item("答案")];
    private TimeSpan? start;

    public MovingItems()
    {
        foreach (var item in items) Children.Add(item);
    }

    private static Border Item(string label) => new()
    {
        Width = 120, Height = 56, CornerRadius = new CornerRadius(12), Background = Brushes.SteelBlue,
        Child = new TextBlock { Text = label, FontFamily = new("Noto Sans CJK HK"), FontSize = 20, Foreground = Brushes.White, HorizontalAlignment = Avalonia.Layout.HorizontalAlignment.Center, VerticalAlignment = Avalonia.Layout.VerticalAlignment.Center },
    };

    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        TopLevel.GetTopLevel(this)?.RequestAnimationFrame(Move);
    }

    private void Move(TimeSpan now)
    {
        // The first frame's time counts as zero, so positions follow elapsed time and not the
        // frame rate.
        start ??= now;
        var t = (now - start.Value).TotalSeconds;
        for (var i = 0; i < items.Length; i++)
        {
            SetLeft(items[i], 150 + 130 * Math.Sin(t * 1.3 + i * Math.PI));
            // The remainder wraps a box back to the top: at t = 5 the first is at 600 and the
            // second at 1000 % 840 = 160.
            SetTop(items[i], (t * 120 + i * 400) % 840);
        }

        TopLevel.GetTopLevel(this)?.RequestAnimationFrame(Move);
    }
}
