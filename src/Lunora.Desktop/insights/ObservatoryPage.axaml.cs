/*
 * Loads the page's markup; InsightsViews registers it under State.Observatory.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Insights;

public sealed partial class ObservatoryPage : UserControl
{
    public ObservatoryPage() => InitializeComponent();
}
