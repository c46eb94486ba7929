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
    /// <summary>
    /// A page of the main page set: its number, which <see cref="ChangeState(int)"/> takes and the menu buttons
    /// carry, and its name, which a stored reminder names its page by. The shell's own pages are here; each
    /// feature part's are declared beside it (<c>DiaryPages</c>, …) as members of this type, and the part's
    /// page rows say what the page does.
    /// </summary>
    public sealed class State(int number, string name)
    {
        /// <summary>The logo page, shown until the first page is chosen.</summary>
        public static State Logo { get; } = new(0, nameof(Logo));

        /// <summary>The login page.</summary>
        public static State Login { get; } = new(1, nameof(Login));

        /// <summary>The home page with the health centre and the recent diary days.</summary>
        public static State Home { get; } = new(2, nameof(Home));

        /// <summary>No page: the page before the first.</summary>
        public static State None { get; } = new(11, nameof(None));

        public int Number { get; } = number;

        public string Name { get; } = name;

        public override string ToString() => Name;
    }

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The version check, run again after a page switch once it has finished.</summary>
    public VersionController? version { get; internal set; }

    public MainController()
    {
        introPageObj.Parent = PageOf(State.Login);
        LoginLngBtn.Parent = PageOf(State.Login);
    }

    public State currState { get; private set; } = State.Logo;

    /// <summary>The last page number asked for; -1 before the first.</summary>
    public int stateIndex { get; private set; } = -1;

    public State prevState { get; private set; } = State.None;

    /// <summary>The pages the feature parts declared, in the order of their numbers.</summary>
    public IReadOnlyList<State> Pages { get; private set; } = [];

    /// <summary>One page object per page of <see cref="Pages"/>, in that order.</summary>
    public IReadOnlyList<PageObject> stateObjs { get; private set; } = [];

    private readonly Dictionary<State, PageObject> pageObjects = [];

    private readonly Dictionary<int, State> byNumber = [];

    /// <summary>The pages shown before the app proper (the logo and the login page).</summary>
    private readonly HashSet<State> startPages = [];

    /// <summary>Where holding the back key leads from a page, for the pages that name a place.</summary>
    private readonly Dictionary<State, State> backTargets = [];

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

    /// <summary>
    /// Takes the page rows the feature parts declared: the pages are the ones the rows name, and a row for every
    /// page adds its entry actions, in row order, to each of them but those it leaves out. Called once, before
    /// the set wakes.
    /// </summary>
    public void UsePages(IReadOnlyList<PageRow> rows)
    {
        Pages = rows.Select(r => r.Page).OfType<State>().Distinct().OrderBy(p => p.Number).ToList();
        foreach (var page in Pages)
        {
            if (!byNumber.TryAdd(page.Number, page)) throw new InvalidOperationException($"Pages {byNumber[page.Number]} and {page} have the same number, {page.Number}.");
        }

        stateObjs = Pages.Select(PageOf).ToList();
        foreach (var row in rows)
        {
            foreach (var page in row.Page is { } one ? [one] : Pages.Except(row.Except))
            {
                Listed(entryActions, page).AddRange(row.Enter);
            }

            if (row.Page is not { } own) continue;
            if (row.Rule is { } rule) Listed(pageRules, own).Add(rule);
            if (row.IsStart) startPages.Add(own);
            if (row.Back is { } back) backTargets[own] = back;
        }
    }

    /// <summary>
    /// The popups and panels the back key closes, each with its place in the window's drawing order (higher is
    /// drawn over lower; 0 for a popup inside a page) and when it was last shown.
    /// </summary>
    private readonly List<(DialogRow Row, int Layer, long ShownAt)> dialogs = [];

    private long dialogsShown;

    /// <summary>Takes the dialogs the feature parts declared; called once, before the set wakes.</summary>
    public void UseDialogs(IEnumerable<DialogRow> rows)
    {
        foreach (var row in rows)
        {
            var index = dialogs.Count;
            dialogs.Add((row, 0, 0));
            row.Popup.ActiveInHierarchyChanged += shown =>
            {
                if (shown) dialogs[index] = dialogs[index] with { ShownAt = ++dialogsShown };
            };
        }
    }

    /// <summary>
    /// Tells where in its drawing order the window draws <paramref name="popup"/>: an alert drawn over every
    /// page's popups is the topmost whenever it shows, even when a popup under it was shown after it.
    /// </summary>
    public void DrawDialogIn(PageObject popup, int layer)
    {
        var index = dialogs.FindIndex(d => d.Row.Popup == popup);
        if (index >= 0) dialogs[index] = dialogs[index] with { Layer = layer };
    }

    /// <summary>The dialog drawn over the others showing now (of one layer, the one shown last), if any.</summary>
    public DialogRow? TopDialog() =>
        dialogs.Where(d => d.Row.Popup.ActiveInHierarchy).OrderByDescending(d => d.Layer).ThenByDescending(d => d.ShownAt).Select(d => d.Row).FirstOrDefault();

    /// <summary>The page object of a page (made when a part first asks for it).</summary>
    public PageObject PageOf(State page) =>
        pageObjects.TryGetValue(page, out var shown) ? shown : pageObjects[page] = new PageObject(page.Name, active: false);

    /// <summary>A declared page by its name, as a stored reminder names it.</summary>
    public State? PageNamed(string? name) => Pages.FirstOrDefault(p => p.Name == name);

    /// <summary>Whether <paramref name="page"/> comes before the app proper: the logo or the login page.</summary>
    public bool IsStartPage(State page) => startPages.Contains(page);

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

    public void ChangeState(State n) => ChangeState(n.Number);

    /// <summary>Switches to page number <paramref name="n"/>; -1 means the page after the last one asked for.</summary>
    public void ChangeState(int n)
    {
        if (n == -1) n = stateIndex + 1;
        stateIndex = n;
        currState = byNumber[n];
        foreach (var page in stateObjs) page.SetActive(false);
        PageOf(currState).SetActive(true);

        if (entryActions.TryGetValue(currState, out var entries))
        {
            foreach (var entry in entries)
            {
                if (entry.Controller.IsAwake) entry.Run();
            }
        }

        // The menu leads around the app proper; before it, the login page's language switch shows instead.
        var start = IsStartPage(currState);
        menuBtn.SetActive(!start);
        LoginLngBtn.SetActive(start);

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


    /// <summary>Opens <paramref name="s"/> in the browser; when none opens it, the user is told, with the address.</summary>
    public void GoToUrl(string s) => StartRoutine(OpenInBrowser(s));

    private System.Collections.IEnumerator OpenInBrowser(string address)
    {
        var launch = Services.Browser.Open(address);
        yield return new WaitUntil(() => launch.IsDone);
        if (!launch.Opened) msg?.Show(language.Text(TextKeys.Common.browserFailed, address));
    }

    public void NoFuctionAlert() =>
        msg?.Show(language.Text(TextKeys.Common.functionInDevelopment));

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

        if (input.IsBackHeld && backTargets.TryGetValue(currState, out var back)) ChangeState(back);
    }

    private void ApplyGuestObjects()
    {
        foreach (var o in guestEnableObjects) o?.SetActive(isGuest);
        foreach (var o in guestDisableObjects) o?.SetActive(!isGuest);
    }
}
