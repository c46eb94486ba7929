using Avalonia;
using Avalonia.Controls;
using Avalonia.VisualTree;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Controls;

/// <summary>
/// A page: made the first time its page object is shown, like any <see cref="LazyView"/>, and shown and
/// hidden with it. Most pages of a session are never opened.
/// </summary>
public sealed class LazyPage : LazyView
{
    static LazyPage()
    {
        ShowsProperty.Changed.AddClassHandler<LazyPage>((p, e) => Controls.Bind.SetVisible(p, e.NewValue as PageObject));
    }

    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        // A page entered again opens at its top, as it did the first time, not where it was left scrolled.
        if (change.Property == IsVisibleProperty && IsVisible)
        {
            foreach (var scroller in this.GetVisualDescendants().OfType<ScrollViewer>()) scroller.Offset = default;
        }
    }
}
