using Avalonia.Automation;
using Avalonia.Controls;
using Avalonia.Interactivity;
using Avalonia.VisualTree;
using Lunora.App.Speech;
using Lunora.Desktop.Shell;

namespace Lunora.Desktop.Speech;

/// <summary>The speaker button over every page and dialog; what is on top is read in the order it is laid out.</summary>
public sealed partial class SpeakerButton : UserControl
{
    public SpeakerButton()
    {
        InitializeComponent();
        // The button's name is the one of the icon shown: "read this page" or "stop reading".
        LayoutUpdated += (_, _) =>
        {
            var label = Speaker.GetVisualDescendants().OfType<Panel>().FirstOrDefault(p => p.IsVisible && p.IsSet(AutomationProperties.NameProperty));
            var name = label == null ? null : AutomationProperties.GetName(label);
            if (name != AutomationProperties.GetName(Speaker)) AutomationProperties.SetName(Speaker, name);
            ToolTip.SetTip(Speaker, name);
        };
    }

    // A view event rather than a command: what is read is the drawn view on top, in its layout order, which only the
    // window knows.
    private void OnSpeakerClick(object? sender, RoutedEventArgs e)
    {
        if (DataContext is not SpeechFeature feature || this.FindAncestorOfType<MainView>() is not { } window) return;
        var (shown, view) = SpeechHost.OnTop(feature.Main, window);
        feature.ReadAloud.OnSpeakerClick(shown, view == null ? [] : ReadingOrder.Of(view));
    }
}
