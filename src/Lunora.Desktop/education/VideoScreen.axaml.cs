/*
 * Connects the video page to the window's full-screen state: a double tap on the video toggles it,
 * and hiding the player leaves it only when this view's own toggle had entered it.
 */
using Avalonia.Controls;
using Lunora.App.Education;
using Lunora.Desktop.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Education;

public sealed partial class VideoScreen : UserControl
{
    /// <summary>
    /// Kept so that a change of data context can unsubscribe from the object subscribed to before.
    /// </summary>
    private PageObject? screen;

    /// <summary>True while the window is full screen because the player asked; closing the player puts it back.</summary>
    private bool madeFullScreen;

    public VideoScreen()
    {
        InitializeComponent();
        VideoTap.DoubleTapped += (_, _) => ToggleFullScreen();
    }

    private MainWindow? Window => TopLevel.GetTopLevel(this) as MainWindow;

    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        if (screen != null) screen.ActiveInHierarchyChanged -= OnShown;
        screen = (DataContext as EducationFeature)?.Video.videoScreen;
        if (screen != null) screen.ActiveInHierarchyChanged += OnShown;
    }

    private void ToggleFullScreen()
    {
        if (Window is not { } window) return;
        var full = window.WindowState != WindowState.FullScreen;
        window.SetFullScreen(full);
        madeFullScreen = full;
    }

    private void OnShown(bool shown)
    {
        // Full screen entered with F11 leaves the flag false, so it outlasts the player.
        if (shown || !madeFullScreen) return;
        madeFullScreen = false;
        Window?.SetFullScreen(false);
    }
}
