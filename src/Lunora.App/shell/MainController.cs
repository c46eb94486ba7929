using Lunora.App.Server;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// The page state machine of the main page set: exactly one feature page shown at a time, entering a
/// page tells its controller to refresh, and every frame it decides whether the menu button may show,
/// shows the loading indicator, applies the guest-only and registered-only objects and handles the back key.
/// </summary>
public sealed class MainController : Behaviour
{
    /// <summary>Page numbers; a page's number is its index in <see cref="stateObjs"/>.</summary>
    public enum State
    {
        Logo = 0,
        Login = 1,
        Home = 2,
        Video = 3,
        Diary = 4,
        Game = 5,
        DortoQNA = 6,
        Observatory = 7,
        Profile = 8,
        ACT = 9,
        FEV1 = 10,
        None = 11,
    }

    public const int PAGE_COUNT = 11;

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The version check, run again after a page switch once it has finished.</summary>
    public VersionController? version { get; internal set; }

    public MainController()
    {
        stateObjs = Enumerable.Range(0, PAGE_COUNT).Select(i => new PageObject(((State)i).ToString(), active: false)).ToList();
        introPageObj.Parent = PageOf(State.Login);
        LoginLngBtn.Parent = PageOf(State.Login);
    }

    public State currState { get; private set; } = State.Logo;

    /// <summary>The last page number asked for; -1 before the first.</summary>
    public int stateIndex { get; private set; } = -1;

    public State prevState { get; private set; } = State.None;

    /// <summary>One page per number 0 to 10, in that order.</summary>
    public IReadOnlyList<PageObject> stateObjs { get; }

    /// <summary>The first-run introduction, shown with the login page when no player is stored.</summary>
    public PageObject introPageObj { get; } = new("introPageObj", active: false);

    public ButtonWidget menuBtn { get; } = new("menuBtn", active: false);

    public PageObject LoginLngBtn { get; } = new("LoginLngBtn");

    public PageObject aboutUs { get; } = new("aboutUs", active: false);

    public PageObject profile { get; } = new("profile", active: false);

    public PageObject? loadingObj { get; set; } = new("loadingObj", active: false);

    /// <summary>Set by features while they load; the loading indicator shows exactly while it is true.</summary>
    public bool isLoading { get; set; }

    public bool isGuest { get; private set; }

    /// <summary>Shown only to a guest.</summary>
    public List<PageObject> guestEnableObjects { get; } = [];

    /// <summary>Shown only to a registered user.</summary>
    public List<PageObject> guestDisableObjects { get; } = [];

    /// <summary>Entry actions by page, in feature order; each runs only when its controller has woken.</summary>
    private readonly Dictionary<State, List<PageEntry>> entryActions = [];

    /// <summary>Per-frame menu-button rules of pages that have inner modes.</summary>
    private readonly Dictionary<State, List<Action<MainController>>> pageRules = [];

    /// <summary>Takes the page rows the feature parts declared; called once, before the set wakes.</summary>
    public void UsePages(IEnumerable<PageRow> rows)
    {
        foreach (var row in rows)
        {
            Listed(entryActions, row.Page).AddRange(row.Enter);
            if (row.Rule is { } rule) Listed(pageRules, row.Page).Add(rule);
        }
    }

    /// <summary>The popups and panels the back key closes, each with when it was last shown.</summary>
    private readonly List<(DialogRow Row, long ShownAt)> dialogs = [];

    private long dialogsShown;

    /// <summary>Takes the dialogs the feature parts declared; called once, before the set wakes.</summary>
    public void UseDialogs(IEnumerable<DialogRow> rows)
    {
        foreach (var row in rows)
        {
            var index = dialogs.Count;
            dialogs.Add((row, 0));
            row.Popup.ActiveInHierarchyChanged += shown =>
            {
                if (shown) dialogs[index] = (row, ++dialogsShown);
            };
        }
    }

    /// <summary>The dialog shown last among those showing now, if any.</summary>
    public DialogRow? TopDialog() =>
        dialogs.Where(d => d.Row.Popup.ActiveInHierarchy).OrderByDescending(d => d.ShownAt).Select(d => d.Row).FirstOrDefault();

    /// <summary>The page object of a page.</summary>
    public PageObject PageOf(State page) => stateObjs[(int)page];

    private static List<T> Listed<T>(Dictionary<State, List<T>> table, State page) =>
        table.TryGetValue(page, out var list) ? list : table[page] = [];

    protected override void Awake() => PreLoad();

    public void PreLoad()
    {
        AppLog.Info("######KeyControllLine######");
        var prefs = Services.Prefs;
        var hasPlayer = prefs.HasKey(DataController.PLAYER_KEY);
        introPageObj.SetActive(!hasPlayer);
        isGuest = hasPlayer
                  && JsonMapper.TryFromJson<Player>(prefs.GetString(DataController.PLAYER_KEY), out var stored)
                  && stored.id == 0;
        profile.SetActive(false);
        menuBtn.SetActive(false);
        aboutUs.SetActive(false);
        currState = State.Logo;
        prevState = State.None;
        stateIndex = -1;
        ChangeState(hasPlayer ? State.Home : State.Login);
        ApplyGuestObjects();
    }

    public void ChangeState(State n) => ChangeState((int)n);

    /// <summary>Switches to page <paramref name="n"/>; -1 means the page after the last one asked for.</summary>
    public void ChangeState(int n)
    {
        if (n == -1) n = stateIndex + 1;
        stateIndex = n;
        currState = (State)n;
        foreach (var page in stateObjs) page.SetActive(false);
        stateObjs[n].SetActive(true);

        if (entryActions.TryGetValue(currState, out var entries))
        {
            foreach (var entry in entries)
            {
                if (entry.Controller.IsAwake) entry.Run();
            }
        }

        var featurePage = n >= (int)State.Home;
        menuBtn.SetActive(featurePage);
        LoginLngBtn.SetActive(!featurePage);

        // Every page switch after a finished check checks the version again.
        if (version != null && version.IsVersionCheckFinished()) version.CheckVersionNow();
    }

    public void GuestToMain()
    {
        isGuest = true;
        ApplyGuestObjects();
        ChangeState(State.Home);
    }

    public void PlayerToMain()
    {
        isGuest = false;
        ApplyGuestObjects();
        ChangeState(State.Home);
    }

    /// <summary>Back to the login page (logout and forced logout).</summary>
    public void OnLogin() => ChangeState(State.Login);

    public void OpenProfileSetting() => profile.SetActive(true);

    public void CloseProfileSetting() => profile.SetActive(false);

    public void OpenAboutUs() => aboutUs.SetActive(true);

    public void CloseAboutUs() => aboutUs.SetActive(false);

    /// <summary>Replaces the main page set with the AR guide's.</summary>
    public void OnAR() => Engine.OpenPageSet(PageSets.AR);

    public void GoToUrl(string s) => Services.Browser.Open(s);

    public void NoFuctionAlert() =>
        msg?.Show(language.Pick("Function in development", "功能開發中"));

    protected override void Update()
    {
        if (pageRules.TryGetValue(currState, out var rules))
        {
            foreach (var rule in rules) rule(this);
        }

        loadingObj?.SetActive(isLoading);
        ApplyGuestObjects();

        // The back key puts away the topmost dialog first; that press then does nothing more.
        var input = Engine.Input;
        if (input.BackPressed && TopDialog() is { } dialog)
        {
            dialog.Close();
            input.UseBackPress();
        }

        if (input.IsBackHeld && currState >= State.Diary) ChangeState(State.Video);
    }

    private void ApplyGuestObjects()
    {
        foreach (var o in guestEnableObjects) o?.SetActive(isGuest);
        foreach (var o in guestDisableObjects) o?.SetActive(!isGuest);
    }
}
