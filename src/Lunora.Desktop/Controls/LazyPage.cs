using System.ComponentModel;
using Avalonia;
using Avalonia.Controls;
using Avalonia.VisualTree;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Controls;

/// <summary>
/// A page drawn only once it is first shown: its view is made then, and kept. Most pages of a session are
/// never opened, so making them all at start-up would only cost time and memory.
/// </summary>
public sealed class LazyPage : ContentControl
{
    public static readonly StyledProperty<PageObject?> PageProperty = AvaloniaProperty.Register<LazyPage, PageObject?>(nameof(Page));

    public static readonly StyledProperty<Type?> ViewProperty = AvaloniaProperty.Register<LazyPage, Type?>(nameof(View));

    static LazyPage()
    {
        PageProperty.Changed.AddClassHandler<LazyPage>((p, e) => p.Follow(e.OldValue as PageObject, e.NewValue as PageObject));
    }

    public PageObject? Page
    {
        get => GetValue(PageProperty);
        set => SetValue(PageProperty, value);
    }

    /// <summary>The page's view type; made with its parameterless constructor.</summary>
    public Type? View
    {
        get => GetValue(ViewProperty);
        set => SetValue(ViewProperty, value);
    }

    private void Follow(PageObject? old, PageObject? now)
    {
        if (old != null) old.PropertyChanged -= OnPageChanged;
        if (now != null) now.PropertyChanged += OnPageChanged;
        Apply();
    }

    private void OnPageChanged(object? sender, PropertyChangedEventArgs e)
    {
        if (e.PropertyName == nameof(PageObject.IsActive)) Apply();
    }

    private void Apply()
    {
        var shown = Page?.IsActive ?? false;
        if (shown && Content == null && View != null) Content = Activator.CreateInstance(View);
        // A page entered again opens at its top, as it did the first time, not where it was left scrolled.
        if (shown && !IsVisible)
        {
            foreach (var scroller in this.GetVisualDescendants().OfType<ScrollViewer>()) scroller.Offset = default;
        }

        IsVisible = shown;
    }
}
