using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Insights;
using Lunora.App.Server;
using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Assessment;

/// <summary>The assessment part: the profile editor with its reminders, the Asthma Control Test's page and the action plan.</summary>
public sealed class AssessmentFeature : FeaturePart
{
    public AssessmentFeature(MainPageSet set) : base(set)
    {
        Profile = Add(new ProfileController { language = set.AppLanguage, msg = set.Shell.Msg, data = set.Shell.Data, main = set.Shell.Main, profilePage = set.Shell.Main.PageOf(State.Profile) });
        ProfileTexts = Texts("Profile");
        Profile.texts = ProfileTexts;
        Act = Add(new ACTController { language = set.AppLanguage, msg = set.Shell.Msg, data = set.Shell.Data, api = set.Api });
        ActTexts = Texts("ACT");
        PlanTexts = Texts("Plan");
        // The plan opens over the home page, from its card there, and checks for changes whenever home shows.
        var home = set.Shell.Main.PageOf(State.Home);
        Plan = Add(new AsthmaActionPlanController { language = set.AppLanguage, msg = set.Shell.Msg, data = set.Shell.Data, profile = Profile, pageObject = home, api = set.Api });
        Plan.actionPlanPagePanel.Parent = home;
        Plan.levelInfoPopup.Parent = Plan.actionPlanPagePanel;
        set.Shell.Main.guestDisableObjects.Add(Plan.homeCard);
    }

    protected internal override void Connect()
    {
        var diary = Set.Part<DiaryFeature>();
        var server = Set.Part<ServerFeature>();
        var insights = Set.Part<InsightsFeature>();
        Profile.fev1 = diary.Fev1;
        Profile.login = server.Login;
        Profile.authManager = server.Auth;
        Profile.report = insights.Report;
        Act.profileEditor = Profile;
        Act.healthCenter = insights.HealthCenter;
        Act.refused = server.Refused;
        Act.replies = server.Replies;
        Plan.notifications = insights.Notifications;
    }

    // A reminder belongs to the page it was raised on: any page change puts it away (first, so a page
    // that needs the birthday can raise it again on entry).
    public override IEnumerable<PageRow> Pages =>
    [
        PageRow.EveryPage(except: State.Home) with { Enter = [new(Profile, Profile.CloseReminderPopups)] },
        new(State.Home)
        {
            Enter =
            [
                new(Profile, Profile.RefreshProfile),
                new(Profile, Profile.CheckFev1OnHomeEnter),
                // A login ends on the home page: results waiting on this machine go up with the new session.
                new(Act, Act.TrySyncPendingRecords),
                new(Plan, Plan.OnCloseActionPlanPageButtonClick),
            ],
        },
        // Logged out: the plan in memory was the last user's.
        new(State.Login) { Enter = [new(Plan, () => Plan.ApplyPlanData(null))] },
        new(State.ACT)
        {
            Enter = [new(Act, Act.OnEnterActPage)],
            // The menu would lead away from a half-answered test; it comes back on the start and result pages.
            Rule = main => main.menuBtn.SetActive(!Act.isInQuestionnaire),
            Menu = new(40, Set.Shell.MenuTexts[TextKeys.Menu.act], "IconTest"),
            Back = State.Video,
        },
        new(State.Profile)
        {
            Enter = [new(Profile, Profile.SyncProfileFromServerIfOnline)],
            // An editor sits under the menu button: leaving through the menu would leave it open behind.
            Rule = main => main.menuBtn.SetActive(!Profile.isEditing),
            Menu = new(90, Set.Shell.MenuTexts[TextKeys.Menu.profile], "IconProfile"),
            Back = State.Video,
        },
    ];

    /// <summary>The action plan, a panel over the home page, is in the menu for those who have one.</summary>
    public override IEnumerable<MenuAction> MenuActions =>
    [
        new(new(45, PlanTexts[TextKeys.Plan.title], "IconPlan", Audience.RegisteredOnly), () =>
        {
            Set.Shell.Main.ChangeState(State.Home);
            Plan.OnOpenActionPlanPageButtonClick();
        }),
    ];

    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(Profile.Character.characterPopup!, Profile.Character.OnCharacterPopupClose),
        new(Profile.NicknameAndHeight.profileEditPopup, Profile.NicknameAndHeight.OnProfileEditClose),
        new(Profile.PredictedFev1.fev1EditPopup, Profile.PredictedFev1.OnFev1EditClose),
        new(Profile.Birthday.birthdayEditPopup, Profile.Birthday.OnBirthdayEditClose),
        new(Profile.fev1RequiredPopup, Profile.OnFev1RequiredPopupCloseClick),
        new(Profile.birthdayRequiredPopup, Profile.OnBirthdayRequiredPopupCloseClick),
        new(Profile.Medications.addMedicationPopup, Profile.Medications.OnAddMedicationClose),
        new(Profile.Medications.deleteMedicationPopup, Profile.Medications.OnDeleteMedicationCancel),
        new(Act.redoConfirmPopup, Act.OnRedoCancelClick),
        new(Plan.actionPlanPagePanel, Plan.OnCloseActionPlanPageButtonClick),
        new(Plan.levelInfoPopup, Plan.OnCloseLevelInfoPopupClick),
    ];

    public ProfileController Profile { get; }

    public UILocalizedTextArray ProfileTexts { get; }

    public ACTController Act { get; }

    public UILocalizedTextArray ActTexts { get; }

    public AsthmaActionPlanController Plan { get; }

    public UILocalizedTextArray PlanTexts { get; }
}
