/*
 * Fills the panel with the registered features' analysis sections when an InsightsFeature first
 * arrives as data context.
 */
using Avalonia.Controls;
using Lunora.App.Insights;
using Lunora.Desktop.Shell;

namespace Lunora.Desktop.Insights;

public sealed partial class AnalysisPanel : UserControl
{
    private bool sectionsAdded;

    public AnalysisPanel() => InitializeComponent();

    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        // Without the flag, a later data context change would add them again.
        if (sectionsAdded || DataContext is not InsightsFeature insights) return;
        FeatureSections.Children.AddRange(FeatureViews.All.AnalysisSections(insights.Set));
        sectionsAdded = true;
    }
}
