using System.ComponentModel;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Threading;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Controls;

/// <summary>
/// A view made only when its page object is first shown, then kept: most popups and panels are never
/// opened in a session, so making them all with the window would only cost time and memory. A popup's view
/// shows and hides itself through its own <c>c:Bind.Visible</c>; this control only decides when it is made.
/// It is made inside the change that shows it, so it is bound before it is first drawn.
/// </summary>
public class LazyView : Decorator
{
    public static readonly StyledProperty<Type?> ViewProperty = AvaloniaProperty.Register<LazyView, Type?>(nameof(View));

    public static readonly StyledProperty<PageObject?> ShowsProperty = AvaloniaProperty.Register<LazyView, PageObject?>(nameof(Shows));

    static LazyView()
    {
        ShowsProperty.Changed.AddClassHandler<LazyView>((v, e) => v.Follow(e.OldValue as PageObject, e.NewValue as PageObject));
        ViewProperty.Changed.AddClassHandler<LazyView>((v, _) => v.MakeIfShown());
    }

    /// <summary>The view's type; made with its parameterless constructor.</summary>
    public Type? View
    {
        get => GetValue(ViewProperty);
        set => SetValue(ViewProperty, value);
    }

    /// <summary>The page object whose first show makes the view.</summary>
    public PageObject? Shows
    {
        get => GetValue(ShowsProperty);
        set => SetValue(ShowsProperty, value);
    }

    private void Follow(PageObject? old, PageObject? now)
    {
        if (old != null) old.PropertyChanged -= OnShowsChanged;
        if (now != null && Child == null) now.PropertyChanged += OnShowsChanged;
        MakeIfShown();
    }

    private void OnShowsChanged(object? sender, PropertyChangedEventArgs e)
    {
        if (e.PropertyName != nameof(PageObject.IsActive)) return;
        if (Dispatcher.UIThread.CheckAccess()) MakeIfShown();
        else Dispatcher.UIThread.Post(MakeIfShown);
    }

    private void MakeIfShown()
    {
        if (Child != null || View == null || Shows is not { IsActive: true } shows) return;
        shows.PropertyChanged -= OnShowsChanged;
        Child = (Control)Activator.CreateInstance(View)!;
    }
}
