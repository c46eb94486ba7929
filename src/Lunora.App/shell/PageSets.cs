using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>The app's three page sets and how the engine builds them.</summary>
public static class PageSets
{
    public const string Splash = "Opening";
    public const string Main = "Main";
    public const string AR = "AR";

    /// <summary>Registers every page set; the app starts by opening <see cref="Splash"/>.</summary>
    public static void Register(Engine engine)
    {
        engine.RegisterPageSet(Splash, () => new SplashPageSet());
        engine.RegisterPageSet(Main, () => new MainPageSet());
        engine.RegisterPageSet(AR, () => new ArPageSet());
    }
}

public sealed class SplashPageSet : PageSet
{
    public SplashPageSet() : base(PageSets.Splash) => Opening = Add(new Opening());

    public Opening Opening { get; }
}

/// <summary>
/// The main page set: one long-lived controller per feature, and the links between their page objects
/// (which objects only a guest sees, which only a registered user).
/// </summary>
public sealed class MainPageSet : PageSet
{
    public MainPageSet() : base(PageSets.Main)
    {
        Data = Add(new DataController());
        Main = Add(new MainController());
        Language = Add(new LangauageController());
        Msg = Add(new MsgController());
        Login = Add(new LoginController());
        ForgetPassword = Add(new ForgetPasswordController());
        Version = Add(new VersionController());
        Menu = Add(new AnimationController());
        Profile = Add(new ProfileController { profilePage = Main.stateObjs[(int)MainController.State.Profile] });
        Diary = Add(new DiaryController
        {
            signalGreenColor = LevelGreen,
            signalYellowColor = LevelYellow,
            signalRedColor = LevelRed,
            signalLevelColors = [LevelGreen, LevelYellow, LevelRed],
        });
        Fev1 = Add(new FEV1Controller { levelColors = [LevelGreen, LevelYellow, LevelRed] });

        MenuTexts = Add(new UILocalizedTextArray("Menu", "home", "diary", "fev1", "act", "video", "game", "doctor", "aqhi", "profile", "settings"));
        LoginTexts = Add(new UILocalizedTextArray("Login", "tagline", "guest", "guestNote", "username", "password", "login", "forgot",
            "resetTitle", "resetIntro", "resetName", "resetEmail", "resetCode", "resetSend"));
        SettingsTexts = Add(new UILocalizedTextArray("Settings", "title", "language", "myProfile", "aboutUs", "login", "logout"));
        AboutTexts = Add(new UILocalizedTextArray("AboutUs", "title", "body", "privacy", "disclaimer", "references"));
        HomeTexts = Add(new UILocalizedTextArray("Home", "greeting", "centreTitle", "centreEmpty"));
        PageTexts = Add(new UILocalizedTextArray("Pages", "videoTitle", "diaryTitle", "gameTitle", "doctorTitle", "aqhiTitle", "profileTitle", "actTitle", "fev1Title", "comingSoon"));
        CommonTexts = Add(new UILocalizedTextArray("Common", "ok", "loading", "back", "close"));
        ProfileTexts = Add(new UILocalizedTextArray("Profile", "title", "changeCharacter", "details", "nickname", "height",
            "birthday", "fev1", "edit", "medicationTitle", "characterTitle", "confirm", "cancel", "save",
            "profileEditTitle", "heightInput", "fev1EditTitle", "fev1EditHint", "birthdayEditTitle", "year", "month", "day",
            "fev1RequiredTitle", "fev1RequiredBody", "birthdayRequiredTitle", "birthdayRequiredBody", "goToProfile", "later",
            "suggestTitle", "male", "female", "suggestNeedsData", "suggestValue", "useSuggestion", "suggestSource"));
        DiaryTexts = Add(new UILocalizedTextArray("Diary",
            "title", "addToday", "todayLabel", "goodDays", "warningDays", "seriousDays", "monthTotals", "sun", "mon",
            "tue", "wed", "thu", "fri", "sat", "calendarHint", "stepSymptom", "stepAttack", "stepImpact",
            "stepPreventer", "stepReliever", "stepTrigger", "stepFev1", "hintMulti", "hintSingle", "hintFev1", "prev",
            "next", "finish", "symptom0", "symptom1", "symptom2", "symptom3", "attack0", "attack1", "impact0", "impact1",
            "impact2", "impact3", "preventer0", "preventer1", "preventer2", "reliever0", "reliever1", "reliever2",
            "other", "trigger0", "trigger1", "trigger2", "trigger3", "trigger4", "trigger5", "trigger6", "trigger7",
            "trigger8", "trigger9", "none", "infection", "irritant", "otherTriggers", "symptoms", "attackTime", "impact",
            "preventer", "reliever", "triggers", "fev1", "edit", "delete", "confirmDelete", "cancel", "goFev1", "later",
            "ok", "medNameHint", "recentTitle", "recentHint", "deleteTitle", "promptTitle"));
        Fev1Texts = Add(new UILocalizedTextArray("FEV1", "title", "predicted", "latest", "change", "days", "level", "add", "inputTitle", "inputHint", "save", "cancel", "about", "levelGuide"));

        Intro = Add(new SwipPageController(IntroPages) { totalPages = IntroPages, Host = Main.introPageObj });
        IntroTexts = Add(new UILocalizedTextArray("Intro", "page1Title", "page1Body", "page2Title", "page2Body", "page3Title", "page3Body", "start", "swipeHint"));
        IntroStartButton.Parent = Main.introPageObj;
        IntroStartButton.OnClick.AddListener(() => Main.introPageObj.SetActive(false));

        Main.menuBtn.OnClick.AddListener(Menu.OpenMenu);
        Main.guestEnableObjects.Add(GuestOnlyLoginButton);
        Main.guestDisableObjects.Add(RegisteredOnlyLogoutButton);
        GuestOnlyLoginButton.OnClick.AddListener(() => GoToPage(MainController.State.Login));
        RegisteredOnlyLogoutButton.OnClick.AddListener(() =>
        {
            Menu.CloseMenu();
            Main.CloseProfileSetting();
            Login.Logout();
        });
    }

    /// <summary>Menu and settings entries: go to a page and put the menu away.</summary>
    public void GoToPage(MainController.State page)
    {
        Menu.CloseMenu();
        Main.CloseProfileSetting();
        Main.ChangeState(page);
    }

    public DataController Data { get; }

    public MainController Main { get; }

    public LangauageController Language { get; }

    public MsgController Msg { get; }

    public LoginController Login { get; }

    public ForgetPasswordController ForgetPassword { get; }

    public VersionController Version { get; }

    public AnimationController Menu { get; }

    public ProfileController Profile { get; }

    public DiaryController Diary { get; }

    public FEV1Controller Fev1 { get; }

    public UILocalizedTextArray MenuTexts { get; }

    public UILocalizedTextArray LoginTexts { get; }

    public UILocalizedTextArray SettingsTexts { get; }

    public UILocalizedTextArray AboutTexts { get; }

    public UILocalizedTextArray HomeTexts { get; }

    public UILocalizedTextArray PageTexts { get; }

    public UILocalizedTextArray CommonTexts { get; }

    public UILocalizedTextArray ProfileTexts { get; }

    public UILocalizedTextArray DiaryTexts { get; }

    public UILocalizedTextArray Fev1Texts { get; }

    /// <summary>The signal colours of the diary and FEV1 pages: green, yellow and red in the app's softer palette.</summary>
    public static readonly Rgba LevelGreen = SignalLevelLook.Green;

    public static readonly Rgba LevelYellow = SignalLevelLook.Yellow;

    public static readonly Rgba LevelRed = SignalLevelLook.Red;

    public const int IntroPages = 3;

    /// <summary>The first-run introduction carousel, shown over the login page.</summary>
    public SwipPageController Intro { get; }

    public UILocalizedTextArray IntroTexts { get; }

    /// <summary>Puts the introduction away and leaves the login page.</summary>
    public ButtonWidget IntroStartButton { get; } = new("introStartBtn");

    /// <summary>The menu's "log in" entry, for a guest who wants an account.</summary>
    public ButtonWidget GuestOnlyLoginButton { get; } = new("menuLoginBtn");

    /// <summary>The menu's "log out" entry.</summary>
    public ButtonWidget RegisteredOnlyLogoutButton { get; } = new("menuLogoutBtn");
}

/// <summary>The AR inhaler guide's page set; until the guide is built it holds a way back to the main set.</summary>
public sealed class ArPageSet : PageSet
{
    public ArPageSet() : base(PageSets.AR)
    {
        Language = Add(new LangauageController());
        Back = Add(new ArBackController());
        Texts = Add(new UILocalizedTextArray("AR", "title", "unavailable", "back"));
    }

    public LangauageController Language { get; }

    public ArBackController Back { get; }

    public UILocalizedTextArray Texts { get; }
}

/// <summary>The AR page's back button: opens the main page set anew.</summary>
public sealed class ArBackController : Behaviour
{
    public ButtonWidget backBtn { get; } = new("backBtn");

    protected override void Awake()
    {
        backBtn.OnClick.RemoveAllListeners();
        backBtn.OnClick.AddListener(() => Engine.OpenPageSet(PageSets.Main));
    }
}
