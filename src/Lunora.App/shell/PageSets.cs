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
        Menu = Add(new AnimationController());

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

    public AnimationController Menu { get; }

    /// <summary>The menu's "log in" entry, for a guest who wants an account.</summary>
    public ButtonWidget GuestOnlyLoginButton { get; } = new("menuLoginBtn");

    /// <summary>The menu's "log out" entry.</summary>
    public ButtonWidget RegisteredOnlyLogoutButton { get; } = new("menuLogoutBtn");
}

/// <summary>The AR inhaler guide's page set; until the guide is built it holds a way back to the main set.</summary>
public sealed class ArPageSet : PageSet
{
    public ArPageSet() : base(PageSets.AR) => Back = Add(new ArBackController());

    public ArBackController Back { get; }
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
