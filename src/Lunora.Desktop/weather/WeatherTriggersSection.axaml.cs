/*
 * Loads the section's XAML; WeatherViews registers it as an analysis section.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Weather;

public sealed partial class WeatherTriggersSection : UserControl
{
    public WeatherTriggersSection() => InitializeComponent();
}
