using Lunora.App.Assessment;
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Insights;

/// <summary>The insights part: analysis, the health centre, the air-quality page and the reminders.</summary>
public sealed class InsightsFeature : FeaturePart
{
    public InsightsFeature(MainPageSet set) : base(set)
    {
        HealthCenter = Add(new AIHealthCenterController { language = set.AppLanguage });
        Analysis = Add(new AIAnalysisController { language = set.AppLanguage, data = set.Shell.Data });
        HealthTexts = Texts("HealthCentre");
        AnalysisTexts = Texts("Analysis");
        Observatory = Add(new ObservatoryController { language = set.AppLanguage, msg = set.Shell.Msg, main = set.Shell.Main, textTables = set.TextTables });
        AQHITexts = Texts("AQHI");
        Notifications = Add(new NotificationController { language = set.AppLanguage });
        Banner = Add(new NotificationBanner { main = set.Shell.Main });
        ReminderTexts = Texts("Reminders");
        Notifications.Choices.UseTexts(ReminderTexts);
        Report = Add(new Report.DoctorReportController { language = set.AppLanguage, msg = set.Shell.Msg, data = set.Shell.Data, textTables = set.TextTables, analysis = Analysis });
        ReportTexts = Texts("Report");
        set.Shell.Main.guestDisableObjects.Add(PlanAdvice);
        set.Shell.Main.guestEnableObjects.Add(GuestAdvice);
    }

    /// <summary>The health centre's advice that points to the action plan, for a registered user, whose clinic wrote one.</summary>
    public PageObject PlanAdvice { get; } = new("planAdvice");

    /// <summary>The same advice worded for a guest, who has no action plan.</summary>
    public PageObject GuestAdvice { get; } = new("guestAdvice", active: false);

    protected internal override void Connect()
    {
        var assessment = Set.Part<AssessmentFeature>();
        Analysis.healthCenter = HealthCenter;
        Observatory.healthCenter = HealthCenter;
        Notifications.healthCenter = HealthCenter;
        Report.healthCenter = HealthCenter;
        Report.act = assessment.Act;
        Report.plan = assessment.Plan;
    }

    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Observatory)
        {
            Enter = [new(Observatory, Observatory.LoadAhqiTable)],
            Menu = new(80, Set.Shell.MenuTexts[TextKeys.Menu.aqhi], "IconAir"),
            Back = State.Video,
        },
    ];

    /// <summary>The analysis, a panel over the home page, is in the menu too.</summary>
    public override IEnumerable<MenuAction> MenuActions =>
    [
        new(new(35, AnalysisTexts[TextKeys.Analysis.title], "IconChart"), () =>
        {
            Set.Shell.Main.ChangeState(State.Home);
            Analysis.OnOpenAnalysisPageButtonClick();
        }),
    ];

    /// <summary>The analysis is a panel over the home page, opened from the health centre.</summary>
    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(Analysis.analysisPageObject, Analysis.OnCloseAnalysisPageButtonClick),
        new(Banner.banner, Banner.OnBannerClose),
        new(Report.reportPopup, Report.OnCloseReportPopupClick),
    ];

    /// <summary>The health centre at the top of the home page.</summary>
    public AIHealthCenterController HealthCenter { get; }

    public AIAnalysisController Analysis { get; }

    public UILocalizedTextArray HealthTexts { get; }

    public UILocalizedTextArray AnalysisTexts { get; }

    public ObservatoryController Observatory { get; }

    public UILocalizedTextArray AQHITexts { get; }

    public NotificationController Notifications { get; }

    /// <summary>Due reminders shown over the page.</summary>
    public NotificationBanner Banner { get; }

    public UILocalizedTextArray ReminderTexts { get; }

    /// <summary>The report for the doctor and the CSV export, opened from the analysis and the profile.</summary>
    public Report.DoctorReportController Report { get; }

    public UILocalizedTextArray ReportTexts { get; }
}
