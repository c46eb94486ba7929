/*
 * Loads the settings popup's XAML; SpeechViews registers it on the dialogs layer.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Speech;

public sealed partial class SpeechSettingsPopup : UserControl
{
    public SpeechSettingsPopup() => InitializeComponent();
}
