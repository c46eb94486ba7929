/*
 * Builds the controllers for accounts and server traffic and wires them in two steps. The
 * constructor creates them from what the page set and its shell already hold, passing the one
 * server client, Auth, to the login, password reset and refused-record controllers. Connect then
 * hands over the controllers that belong to the diary, assessment and insights parts, so it has to
 * run before anything relies on those links. Dialogs pairs the popups of these controllers with
 * the methods that close them.
 */
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Shell;

namespace Lunora.App.Server;

/// <summary>The account and server part: the server client, login and logout, password reset, the version check, and the records the server refused for their dates.</summary>
public sealed class ServerFeature : FeaturePart
{
    public ServerFeature(MainPageSet set) : base(set)
    {
        // Auth comes first because the initializers of Login, ForgetPassword and Refused below
        // read it; moved after them, it would still be null there.
        Auth = Add(new AppAuthManager { language = set.AppLanguage, msg = set.Shell.Msg, data = set.Shell.Data, main = set.Shell.Main, api = set.Api });
        Login = Add(new LoginController { authManager = Auth, language = set.AppLanguage, msg = set.Shell.Msg, data = set.Shell.Data, main = set.Shell.Main, textTables = set.TextTables });
        ForgetPassword = Add(new ForgetPasswordController { authManager = Auth, language = set.AppLanguage, msg = set.Shell.Msg });
        Version = Add(new VersionController { language = set.AppLanguage, api = set.Api });
        Refused = Add(new RefusedRecordsController { language = set.AppLanguage, msg = set.Shell.Msg, data = set.Shell.Data, authManager = Auth });
        LoginTexts = Texts("Login");
        Replies = Add(new ClinicRepliesController { homePage = set.Shell.Main.PageOf(MainController.State.Home), api = set.Api, msg = set.Shell.Msg, data = set.Shell.Data });

        set.Shell.RegisteredOnlyLogoutButton.OnClick.AddListener(() =>
        {
            set.Shell.Menu.CloseMenu();
            set.Shell.Main.CloseProfileSetting();
            Login.OnLogoutClick();
        });
    }

    protected internal override void Connect()
    {
        var diary = Set.Part<DiaryFeature>();
        var assessment = Set.Part<AssessmentFeature>();
        var healthCenter = Set.Part<InsightsFeature>().HealthCenter;
        Auth.diary = diary.Diary;
        Auth.fev1 = diary.Fev1;
        Auth.act = assessment.Act;
        // Refused received Auth when it was built, so the link back can only be set once both
        // exist.
        Auth.refused = Refused;
        Auth.healthCenter = healthCenter;
        Login.diary = diary.Diary;
        Login.profileEditor = assessment.Profile;
        Login.plan = assessment.Plan;
        // Until this is set, moving or removing a refused record still works but skips the health
        // centre's refresh.
        Refused.healthCenter = healthCenter;
        Replies.notifications = Set.Part<InsightsFeature>().Notifications;
    }

    /// <summary>
    /// The logout and guest-record rows use the cancel handlers, so closing those popups counts as
    /// declining. Closing the refused list only hides it: its items stay.
    /// </summary>
    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(ForgetPassword.forgetPasswordPanel, ForgetPassword.CloseForgetPasswordPanel),
        new(Version.VersionPanel, Version.OnClose),
        new(Login.logoutConfirmPopup, Login.OnLogoutCancelClick),
        new(Login.guestRecordsPopup, Login.OnGuestRecordsCancelClick),
        new(Refused.refusedPopup, Refused.OnCloseClick),
    ];

    public AppAuthManager Auth { get; }

    public LoginController Login { get; }

    public ForgetPasswordController ForgetPassword { get; }

    public VersionController Version { get; }

    public RefusedRecordsController Refused { get; }

    /// <summary>What the clinic did with this app's alerts and questions.</summary>
    public ClinicRepliesController Replies { get; }

    public UILocalizedTextArray LoginTexts { get; }

    /// <summary>The language switch of the login page, which belongs to the shell.</summary>
    public LangauageController Language => Set.Shell.Language;

    /// <summary>The page state machine, whose login language button the login page shows.</summary>
    public MainController Main => Set.Shell.Main;
}
