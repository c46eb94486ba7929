/*
 * Registers the views of the assessment feature: pages are keyed by the controller's state, popups
 * by a widget picked from the feature, and one card joins the home page's left column.
 */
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
        // The two required-value popups go in the OverPages layer, the plan and level popups below
        // in Dialogs.
        views.Overlay<AssessmentFeature, Fev1RequiredPopup>(ViewLayer.OverPages, f => f.Profile.fev1RequiredPopup);
        views.Overlay<AssessmentFeature, BirthdayRequiredPopup>(ViewLayer.OverPages, f => f.Profile.birthdayRequiredPopup);
        views.Overlay<AssessmentFeature, ActionPlanPanel>(ViewLayer.Dialogs, f => f.Plan.actionPlanPagePanel);
        views.Overlay<AssessmentFeature, LevelInfoPopup>(ViewLayer.Dialogs, f => f.Plan.levelInfoPopup);
        views.HomeSection<AssessmentFeature, HomeActionPlanCard>(15, HomeColumn.Left);
    }
}
