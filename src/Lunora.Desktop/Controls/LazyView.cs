using System.ComponentModel;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Controls;

/// <summary>
/// A page, popup or panel, made only when its page object is first shown, then kept: most of them are never
/// opened in a session, so making them all with the window would only cost time and memory. It is made inside
/// the change that shows it, so it is bound before it is first drawn; from then on this control shows and hides
/// it with its page object (a dialog's focus with it), and each time it is shown again it opens at its top,
/// as it did the first time, not where it was left scrolled.
/// </summary>
public sealed class LazyView : Decorator
{
    public static readonly StyledProperty<Type?> ViewProperty = AvaloniaProperty.Register<LazyView, Type?>(nameof(View));

    public static readonly StyledProperty<PageObject?> ShowsProperty = AvaloniaProperty.Register<LazyView, PageObject?>(nameof(Shows));

    public static readonly StyledProperty<object?> ModelProperty = AvaloniaProperty.Register<LazyView, object?>(nameof(Model));

    static LazyView()
    {
        ShowsProperty.Changed.AddClassHandler<LazyView>((v, e) =>
        {
            v.Follow(e.OldValue as PageObject, e.NewValue as PageObject);
            // After following it, so a view is made before it is shown and a dialog can take the focus.
            Controls.Bind.SetVisible(v, e.NewValue as PageObject);
        });
        ViewProperty.Changed.AddClassHandler<LazyView>((v, _) => v.MakeIfShown());
    }

    /// <summary>The view's type; made with its parameterless constructor.</summary>
    public Type? View
    {
        get => GetValue(ViewProperty);
        set => SetValue(ViewProperty, value);
    }

    /// <summary>What the view binds when it is not this control's own data: the class that holds a popup.</summary>
    public object? Model
    {
        get => GetValue(ModelProperty);
        set => SetValue(ModelProperty, value);
    }

    /// <summary>The page object whose first show makes the view.</summary>
    public PageObject? Shows
    {
        get => GetValue(ShowsProperty);
        set => SetValue(ShowsProperty, value);
    }

    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        if (change.Property == IsVisibleProperty && IsVisible)
        {
            foreach (var scroller in this.GetVisualDescendants().OfType<ScrollViewer>()) scroller.Offset = default;
        }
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
        var view = (Control)Activator.CreateInstance(View)!;
        if (Model != null) view.DataContext = Model;
        Child = view;
    }
}
