/*
 * Loads the section's markup; InsightsViews registers it for the home page.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Insights;

public sealed partial class HealthCentreSection : UserControl
{
    public HealthCentreSection() => InitializeComponent();
}
