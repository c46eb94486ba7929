/*
 * Tells the shell's registry where the insights views go: a page state, an overlay layer or a home
 * column, each bound to InsightsFeature.
 */
using Lunora.App.Assessment;
using Lunora.App.Insights;
using Lunora.Desktop.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Insights;

public sealed class InsightsViews : IFeatureViews
{
    public void Register(ViewRegistry views)
    {
        views.Page<InsightsFeature, ObservatoryPage>(State.Observatory);
        views.Overlay<InsightsFeature, NotificationBannerView>(ViewLayer.OverPages, f => f.Banner.banner);
        // The column counts only in the wide layout; at phone width HomePage puts all sections in
        // one panel.
        views.HomeSection<InsightsFeature, HealthCentreSection>(10, HomeColumn.Left);
        views.HomeSection<InsightsFeature, AirQualityCard>(11, HomeColumn.Right);
        views.Section<InsightsFeature, ReminderSettingsSection>(State.Profile, 10);
        views.Overlay<InsightsFeature, AnalysisPanel>(ViewLayer.Dialogs, f => f.Analysis.analysisPageObject);
        views.Overlay<InsightsFeature, DoctorReportPopup>(ViewLayer.Dialogs, f => f.Report.reportPopup);
    }
}
