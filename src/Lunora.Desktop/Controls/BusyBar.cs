using Avalonia;
using Avalonia.Controls;
using Avalonia.Reactive;
using Avalonia.VisualTree;

namespace Lunora.Desktop.Controls;

/// <summary>
/// An indeterminate progress bar that moves only while it can be seen. A page or overlay hides the bar
/// through one of its parents, which leaves a plain indeterminate bar's animation running: the window then
/// draws some sixty frames a second that nobody sees, long after the page was left.
/// </summary>
public sealed class BusyBar : ProgressBar
{
    private readonly List<IDisposable> watched = [];

    protected override Type StyleKeyOverride => typeof(ProgressBar);

    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        foreach (var visual in this.GetSelfAndVisualAncestors())
            watched.Add(visual.GetPropertyChangedObservable(IsVisibleProperty).Subscribe(new AnonymousObserver<AvaloniaPropertyChangedEventArgs>(_ => Follow())));
        Follow();
    }

    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        foreach (var w in watched) w.Dispose();
        watched.Clear();
        IsIndeterminate = false;
        base.OnDetachedFromVisualTree(e);
    }

    private void Follow() => IsIndeterminate = this.GetSelfAndVisualAncestors().All(v => v.IsVisible);
}
