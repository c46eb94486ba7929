using Avalonia;
using Avalonia.Controls;
using Avalonia.VisualTree;
using Lunora.App.Shell;
using Lunora.App.Speech;
using Lunora.Desktop.Controls;
using Lunora.Desktop.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Speech;

/// <summary>Where a control sits among the main window's pages and dialogs, for reading them aloud.</summary>
public static class SpeechHost
{
    /// <summary>The speech part of the window <paramref name="control"/> is in; none outside the main page set.</summary>
    public static SpeechFeature? FeatureOf(Control control) =>
        (control.FindAncestorOfType<MainView>()?.DataContext as ShellFeature)?.Set.Part<SpeechFeature>();

    /// <summary>The page or dialog <paramref name="control"/> is part of: the outermost control shown by a page object.</summary>
    public static PageObject? ShownBy(Control control) =>
        control.GetSelfAndVisualAncestors().OfType<Control>().Select(Bind.GetVisible).LastOrDefault(p => p != null);

    /// <summary>
    /// What the speaker button reads: the dialog on top when one is open (the one shown last), else the page;
    /// with the control that draws it in <paramref name="window"/>.
    /// </summary>
    public static (PageObject Shown, Visual? View) OnTop(MainController main, Visual window)
    {
        var shown = main.TopDialog()?.Popup ?? main.PageOf(main.currState);
        var view = window.GetVisualDescendants().OfType<Control>().FirstOrDefault(c => ReferenceEquals(Bind.GetVisible(c), shown) && c.IsEffectivelyVisible);
        return (shown, view);
    }
}
