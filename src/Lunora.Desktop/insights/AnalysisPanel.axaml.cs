/*
 * Shows the analysis panel; its code only loads the markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Insights;

public sealed partial class AnalysisPanel : UserControl
{
    public AnalysisPanel() => InitializeComponent();
}
