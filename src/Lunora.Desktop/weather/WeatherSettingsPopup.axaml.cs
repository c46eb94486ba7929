/*
 * Loads the popup's XAML; WeatherViews registers it as a dialogs-layer overlay.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Weather;

public sealed partial class WeatherSettingsPopup : UserControl
{
    public WeatherSettingsPopup() => InitializeComponent();
}
