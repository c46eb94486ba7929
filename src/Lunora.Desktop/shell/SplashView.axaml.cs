using Avalonia;
using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class SplashView : UserControl
{
    public SplashView() => InitializeComponent();

    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        // The second frame callback comes after the splash's first frame has been drawn.
        var top = TopLevel.GetTopLevel(this);
        top?.RequestAnimationFrame(_ => top.RequestAnimationFrame(_ =>
        {
            Wordmark.IsVisible = true;
            Wordmark.Opacity = 1;
        }));
    }
}
