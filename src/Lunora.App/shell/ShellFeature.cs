using Lunora.App.Assessment;
using Lunora.App.Server;
using Lunora.Platform.Widgets;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Shell;

/// <summary>
/// The shell's part: the local store, the page state machine, language, toasts, the side menu and the
/// first-run introduction, with the home page's own texts and the settings and about panels.
/// </summary>
public sealed class ShellFeature : FeaturePart
{
    public const int IntroPages = 3;

    public ShellFeature(MainPageSet set) : base(set)
    {
        // Made first, added in the order the shell's objects wake: the others show their messages through it.
        var msg = new MsgController();
        Data = Add(new DataController { language = set.AppLanguage, msg = msg });
        Main = Add(new MainController { language = set.AppLanguage, msg = msg });
        Language = Add(new LangauageController(set.AppLanguage));
        Msg = Add(msg);
        Menu = Add(new AnimationController());
        SavingTexts = Texts("Saving");
        Unsaved = Add(new UnsavedChangesController { msg = msg, texts = SavingTexts });

        MenuTexts = Texts("Menu");
        SettingsTexts = Texts("Settings");
        AboutTexts = Texts("AboutUs");
        HomeTexts = Texts("Home");
        CommonTexts = Texts("Common");

        Intro = Add(new SwipPageController(IntroPages) { totalPages = IntroPages, Host = Main.introPageObj });
        IntroTexts = Texts("Intro");
        IntroStartButton.Parent = Main.introPageObj;
        IntroStartButton.OnClick.AddListener(() => Main.introPageObj.SetActive(false));

        Main.menuBtn.OnClick.AddListener(Menu.OpenMenu);
        Main.guestEnableObjects.Add(GuestOnlyLoginButton);
        Main.guestDisableObjects.Add(RegisteredOnlyLogoutButton);
        GuestOnlyLoginButton.OnClick.AddListener(() => GoToPage(State.Login));
    }

    protected internal override void Connect() => Main.version = Set.Part<ServerFeature>().Version;

    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Logo) { IsStart = true },
        new(State.Login) { IsStart = true },
        new(State.Home) { Menu = new(10, MenuTexts[TextKeys.Menu.home], "IconHome") },
    ];

    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(Menu.coverForScreen, Menu.CloseMenu),
        new(Main.profile, Main.CloseProfileSetting),
        new(Main.aboutUs, Main.CloseAboutUs),
        new(Msg.lightAlertBox, Msg.CloseLightAlert),
        new(Msg.AlertBox, Msg.CloseAlert),
        new(Unsaved.closeQuestionPopup, Unsaved.OnKeepOpenClick),
    ];

    public DataController Data { get; }

    public MainController Main { get; }

    public LangauageController Language { get; }

    public MsgController Msg { get; }

    public AnimationController Menu { get; }

    /// <summary>Saves the disk refused: told, retried, and asked about before the window closes.</summary>
    public UnsavedChangesController Unsaved { get; }

    public UILocalizedTextArray SavingTexts { get; }

    /// <summary>The login controller, for the name shown in the menu and on the home page.</summary>
    public LoginController Login => Set.Part<ServerFeature>().Login;

    /// <summary>The profile controller, for the avatar on the home page.</summary>
    public ProfileController Profile => Set.Part<AssessmentFeature>().Profile;

    public UILocalizedTextArray MenuTexts { get; }

    public UILocalizedTextArray SettingsTexts { get; }

    public UILocalizedTextArray AboutTexts { get; }

    public UILocalizedTextArray HomeTexts { get; }

    public UILocalizedTextArray CommonTexts { get; }

    /// <summary>The first-run introduction carousel, shown over the login page.</summary>
    public SwipPageController Intro { get; }

    public UILocalizedTextArray IntroTexts { get; }

    /// <summary>Puts the introduction away and leaves the login page.</summary>
    public ButtonWidget IntroStartButton { get; } = new("introStartBtn");

    /// <summary>The menu's "log in" entry, for a guest who wants an account.</summary>
    public ButtonWidget GuestOnlyLoginButton { get; } = new("menuLoginBtn");

    /// <summary>The menu's "log out" entry.</summary>
    public ButtonWidget RegisteredOnlyLogoutButton { get; } = new("menuLogoutBtn");

    public IReadOnlyList<MenuItem> MenuItems => Set.MenuItems;

    /// <summary>Hands the collected page rows to the page state machine and ties the menu entries to their pages.</summary>
    internal void UsePages(IReadOnlyList<PageRow> rows, IReadOnlyList<MenuItem> menu)
    {
        Main.UsePages(rows);
        foreach (var item in menu)
        {
            item.Button.OnClick.AddListener(() =>
            {
                if (item.Page is { } page)
                {
                    GoToPage(page);
                    return;
                }

                Menu.CloseMenu();
                Main.CloseProfileSetting();
                item.Open?.Invoke();
            });
            if (item.Entry.Audience == Audience.GuestOnly) Main.guestEnableObjects.Add(item.Button);
            if (item.Entry.Audience == Audience.RegisteredOnly) Main.guestDisableObjects.Add(item.Button);
        }
    }

    /// <summary>Menu and settings entries: go to a page and put the menu away.</summary>
    public void GoToPage(State page)
    {
        Menu.CloseMenu();
        Main.CloseProfileSetting();
        Main.ChangeState(page);
    }

    /// <summary>The menu's settings entry: the menu goes away and the settings panel opens.</summary>
    public void OpenSettings()
    {
        Menu.CloseMenu();
        Main.OpenProfileSetting();
    }

    public void OpenProfilePage() => GoToPage(State.Profile);
}
