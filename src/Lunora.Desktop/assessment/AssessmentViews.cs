using Lunora.App.Assessment;
using Lunora.Desktop.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Assessment;

public sealed class AssessmentViews : IFeatureViews
{
    public void Register(ViewRegistry views)
    {
        views.Page<AssessmentFeature, ProfilePage>(State.Profile);
        views.Page<AssessmentFeature, ActPage>(State.ACT);
        views.Overlay<AssessmentFeature, ReminderPopups>(ViewLayer.OverPages);
        views.Overlay<AssessmentFeature, ActionPlanPanel>(ViewLayer.Dialogs);
        views.HomeSection<AssessmentFeature, HomeActionPlanCard>(15);
    }
}
