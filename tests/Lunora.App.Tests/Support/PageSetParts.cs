/*
 * Extends MainPageSet with read-only shortcuts to the controllers, widgets and text arrays that
 * tests drive. Each shortcut takes one of two paths: through the Shell object, or through
 * Part<T>() with the type of the feature that owns the target. Nothing is stored here, so each
 * read walks its path again and yields what the page set holds at that moment. The scenario
 * helpers build on these names, so renaming one breaks them as well as the tests.
 */
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Insights;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Tests.Support;

/// <summary>The feature parts' objects reached straight from the page set, so a test reads like the behaviour it checks.</summary>
public static class PageSetParts
{
    /// <summary>
    /// In an extension block these read as properties, without parentheses. A member that
    /// MainPageSet itself declares under the same name would win over the one here.
    /// </summary>
    extension(MainPageSet set)
    {
        public DataController Data => set.Shell.Data;
        public MainController Main => set.Shell.Main;
        public LangauageController Language => set.Shell.Language;
        // DiaryScenario's Toast and Message read the on-screen text through this.
        public MsgController Msg => set.Shell.Msg;
        public UnsavedChangesController Unsaved => set.Shell.Unsaved;
        public AnimationController Menu => set.Shell.Menu;
        public SwipPageController Intro => set.Shell.Intro;
        public UILocalizedTextArray MenuTexts => set.Shell.MenuTexts;
        public UILocalizedTextArray SettingsTexts => set.Shell.SettingsTexts;
        public ButtonWidget GuestOnlyLoginButton => set.Shell.GuestOnlyLoginButton;
        public ButtonWidget RegisteredOnlyLogoutButton => set.Shell.RegisteredOnlyLogoutButton;
        // From here on the target belongs to a feature, so the type argument must name the feature
        // that exposes it.
        public AppAuthManager Auth => set.Part<ServerFeature>().Auth;
        public LoginController Login => set.Part<ServerFeature>().Login;
        public ForgetPasswordController ForgetPassword => set.Part<ServerFeature>().ForgetPassword;
        public VersionController Version => set.Part<ServerFeature>().Version;
        public UILocalizedTextArray LoginTexts => set.Part<ServerFeature>().LoginTexts;
        public DiaryController Diary => set.Part<DiaryFeature>().Diary;
        public FEV1Controller Fev1 => set.Part<DiaryFeature>().Fev1;
        public ProfileController Profile => set.Part<AssessmentFeature>().Profile;
        public VideoController Video => set.Part<EducationFeature>().Video;
        public DortorQNAController Doctor => set.Part<EducationFeature>().Doctor;
        public AsthmaActionPlanController Plan => set.Part<AssessmentFeature>().Plan;
        // Yields the feature itself, for members that have no shortcut of their own.
        public EducationFeature Education => set.Part<EducationFeature>();
        public AIHealthCenterController HealthCenter => set.Part<InsightsFeature>().HealthCenter;
        public AIAnalysisController Analysis => set.Part<InsightsFeature>().Analysis;
        public ObservatoryController Observatory => set.Part<InsightsFeature>().Observatory;
        public NotificationController Notifications => set.Part<InsightsFeature>().Notifications;
        public NotificationBanner Banner => set.Part<InsightsFeature>().Banner;
        public Lunora.App.Insights.Report.DoctorReportController Report => set.Part<InsightsFeature>().Report;
        // The receiver for ActScenario's Answer and TakeTest, as in set.Act.TakeTest(first,
        // caregiver).
        public ACTController Act => set.Part<AssessmentFeature>().Act;
        public GameController Game => set.Part<EducationFeature>().Game;
        public GameQnaHandler Qna => set.Part<EducationFeature>().Qna;
        public GameBalloonHandler Balloon => set.Part<EducationFeature>().Balloon;
        public GameMatchHandler Match => set.Part<EducationFeature>().Match;
        public GameReasonHandler Reason => set.Part<EducationFeature>().Reason;
        public Lunora.App.Weather.WeatherController Weather => set.Part<Lunora.App.Weather.WeatherFeature>().Weather;
        // The name differs from the feature's own, Triggers, to show on the page set which
        // triggers are meant.
        public Lunora.App.Weather.WeatherTriggersController WeatherTriggers => set.Part<Lunora.App.Weather.WeatherFeature>().Triggers;
    }
}
