/*
 * Loads the card's XAML; WeatherViews places it in the home page's right column.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Weather;

public sealed partial class WeatherCard : UserControl
{
    public WeatherCard() => InitializeComponent();
}
