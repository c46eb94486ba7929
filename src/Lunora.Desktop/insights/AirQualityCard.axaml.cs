/*
 * Loads the card's XAML and adds no behaviour in code.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Insights;

public sealed partial class AirQualityCard : UserControl
{
    public AirQualityCard() => InitializeComponent();
}
