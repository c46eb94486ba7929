using Lunora.App.Insights;
using Lunora.Desktop.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Insights;

public sealed class InsightsViews : IFeatureViews
{
    public void Register(ViewRegistry views)
    {
        views.Page<InsightsFeature, ObservatoryPage>(State.Observatory);
        views.Overlay<InsightsFeature, NotificationBannerView>(ViewLayer.OverPages);
    }
}
