using System.Collections;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// The login page: a signed login or guest entry, logout, and the routing of a stored user on the first
/// frame (with a profile refresh for a registered user when online).
/// </summary>
public sealed partial class LoginController : Behaviour
{
    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The page state machine.</summary>
    public required MainController? main { get; init; }

    /// <summary>The action plan.</summary>
    public AsthmaActionPlanController? plan { get; internal set; }

    /// <summary>The symptom diary.</summary>
    public DiaryController? diary { get; internal set; }

    /// <summary>The profile editor, which asks for what a feature needs of the profile.</summary>
    public ProfileController? profileEditor { get; internal set; }

    public InputFieldWidget nameInput { get; } = new("nameInput");

    public InputFieldWidget pwInput { get; } = new("pwInput") { ContentType = InputContentType.Password };

    /// <summary>The user's display name on the menu and on the profile page.</summary>
    public TextWidget playerName { get; } = new("playerName");

    public TextWidget profileUserName { get; } = new("profileUserName");

    /// <summary>What the login is doing while the history downloads, so the page never looks frozen.</summary>
    public TextWidget loginProgressText { get; } = new("loginProgressText", active: false);

    public bool isLoading { get; private set; }

    /// <summary>The account whose player the running login has stored, from that moment on.</summary>
    private int? loggedInAs;

    /// <summary>The player the login stored holds a choice of this computer the account lacks: it goes to the server.</summary>
    private bool accountLacksChoice;

    /// <summary>The server client; the login page adds one to the page set when there is none.</summary>
    public required AppAuthManager authManager { get; init; }

    protected override void Awake()
    {
        authManager.DownloadProgressed += ShowProgress;
        ClearFields();
    }

    protected override void OnEnable() => language.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDisable() => language.OnLanguageChanged -= OnLanguageChanged;

    protected override void OnDestroy()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
        authManager.DownloadProgressed -= ShowProgress;
    }

    /// <summary>Routes a stored user once every object has woken: a guest or registered user goes home.</summary>
    /// <remarks>
    /// A login the app was stopped in goes on or is undone here: before it stored its player nothing here was
    /// the account's, so its session is ended and forgotten; after, the user is logged in, records kept aside
    /// for them come back and what had not arrived of the history is fetched.
    /// </remarks>
    protected override void Start()
    {
        var player = data?.GetPlayer();
        if (player is not { IsRegistered: true }) authManager.UndoUnfinishedLogin();
        if (player == null) return;
        RefreshPlayerName();
        if (player.id == 0)
        {
            main?.GuestToMain();
            return;
        }

        main?.PlayerToMain();
        BringBackHeldRecords(player.id);
        authManager.CompleteHistoryInBackground();
        plan?.OnAppEnterAfterTokenCheck();
        if (Services.Network.IsReachable) StartRoutine(SyncProfileOnAppEnter());
    }

    /// <summary>The login button.</summary>
    public void Login()
    {
        if (isLoading) return;
        if (nameInput.Text.Length > 0 && pwInput.Text.Length > 0) StartRoutine(WebLogin());
        else msg?.Show(language.Text(TextKeys.Login.usernamePasswordEmpty));
    }

    /// <summary>Continue as guest: everything stays on this machine.</summary>
    public void GuestLogin()
    {
        authManager.Logout();
        var guest = Player.CreateGuest();
        data?.CreatePlayer(guest);
        RefreshPlayerName();
        main?.GuestToMain();
    }

    /// <summary>Asks before a logout: it removes everything stored on this machine.</summary>
    public PageObject logoutConfirmPopup { get; } = new("logoutConfirmPopup", active: false);

    public void OnLogoutClick()
    {
        ShowUnsentBeforeLogout();
        logoutConfirmPopup.SetActive(true);
    }

    public void OnLogoutCancelClick()
    {
        StopWaitingForUpload();
        logoutConfirmPopup.SetActive(false);
    }

    public void OnLogoutConfirmClick()
    {
        StopWaitingForUpload();
        logoutConfirmPopup.SetActive(false);
        Logout();
    }

    /// <summary>
    /// Ends the session on the server, keeps what has not reached it aside for this user's next login, wipes
    /// everything else stored on this machine and returns to the login page.
    /// </summary>
    public void Logout()
    {
        authManager.EndServerSession();
        authManager.StopHistory();
        authManager.KeepUnsentRecordsAside();
        authManager.Logout();
        data?.DeleteAllKey();
        authManager.PagesReadRecordsAgain();
        authManager.ShowHistoryNotice();
        main?.OnLogin();
        ClearFields();
    }

    private IEnumerator WebLogin()
    {
        isLoading = true;
        try
        {
            yield return LoginAndRoute();
            yield return null;
        }
        finally
        {
            // However the login ends, even by an error, the page takes the next one.
            loginProgressText.SetActive(false);
            guestRecordsPopup.SetActive(false);
            isLoading = false;
        }
    }

    private IEnumerator LoginAndRoute()
    {
        ShowProgress("", 0);
        var ok = false;
        loginAbandoned = false;
        accountDiaryUnread = false;
        guestRecordsAnswer = null;
        loggedInAs = null;
        yield return new Guarded(authManager.Login(nameInput.Text, pwInput.Text, (success, _) => ok = success, AskAboutGuestRecords, StoreAccountPlayer),
            _ => ok = false);
        loginProgressText.SetActive(false);

        // Once the player is stored the login has happened, even when a download then broke: what did not
        // arrive is fetched in the background.
        if (loggedInAs is { } userId && data?.GetPlayer()?.id == userId)
        {
            if (!ok) AppLog.Warning("The login's downloads stopped early; the rest of the history is fetched in the background.");
            RefreshPlayerName();
            main?.PlayerToMain();
            BringBackHeldRecords(userId);
            diary?.OnLoadDiary();
            // Records made before this login (as a guest, offline, or kept from a logout) go up now rather than at the next save.
            authManager.SendWhatIsPending();
            authManager.CompleteHistoryInBackground();
            plan?.OnAppEnterAfterTokenCheck();
            if (accountLacksChoice) profileEditor?.SendProfileToServer();
            ClearFields();
        }
        else if (authManager.isHandlingForcedLogout)
        {
            // The server ended the session while the history came down; the forced logout has said so.
        }
        else if (loginAbandoned)
        {
            // The user chose not to go on, or the account's diary did not come down to be compared with the
            // days here: the session is ended and this machine is as it was.
            msg?.Show(accountDiaryUnread
                ? language.Text(TextKeys.Login.diaryCouldNotDownloaded)
                : language.Text(TextKeys.Login.loginCancelled));
        }
        else if (authManager.loginNeedsNewPassword)
        {
            // The password was right, and is a one-time one the clinic set: the user chooses their own first.
            AskForNewPassword();
        }
        else if (authManager.loginServerUnavailable || authManager.loginServerBusy)
        {
            // The server could not look at the password now: nothing is wrong with it, and the user only waits.
            msg?.Show(authManager.loginServerBusy
                ? language.Text(TextKeys.Login.serverBusyTryAgain)
                : language.Text(TextKeys.Login.serverNotAvailableAt));
        }
        else if (authManager.loginClockError is { } off)
        {
            // Not a wrong password: trying again cannot help until the clock is right.
            msg?.Show(ClockWrongText(off));
        }
        else if (authManager.loginRetryAfter is { } wait)
        {
            var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
            msg?.Show(language.Text(TextKeys.Login.tooManyLoginAttempts, minutes));
        }
        else
        {
            // A login that broke after the server started a session leaves none behind.
            if (authManager.storedToken != null)
            {
                authManager.EndServerSession();
                authManager.Logout();
            }

            // No answer at all is not a wrong password: say what the user can do about it.
            msg?.Show(authManager.loginUnreachable
                ? language.Text(TextKeys.Login.cannotReachServerCheck)
                : language.Text(TextKeys.Login.usernamePasswordIncorrect));
        }
    }

    /// <summary>
    /// The login's player, stored at the moment the records here become the account's (the same save names
    /// the account their owner): the profile's values with the session's token. The sex and equation chosen on
    /// this computer stay, unless the account has its own or the user had what this computer held removed;
    /// the account gets them when it had none.
    /// </summary>
    private void StoreAccountPlayer(AppLoginResponse reply)
    {
        var profile = reply.profile!;
        var here = data?.GetPlayer();
        var player = new Player
        {
            id = profile.id,
            // Without a nickname on the server, the account's own name is what the user knows it by.
            userName = string.IsNullOrEmpty(profile.nickname) ? nameInput.Text.Trim() : profile.nickname,
            nickname = profile.nickname,
            birthday = profile.birthday,
            height = profile.height,
            fev1_predicted = profile.fev1_predicted,
            token = reply.token,
            loginTime = reply.login_time,
        };
        if (here != null && guestRecordsAnswer != GuestRecordsAnswer.Remove) (player.sex, player.fev1_equation) = (here.sex, here.fev1_equation);
        accountLacksChoice = player.TakeServerData(profile.data);
        data?.CreatePlayer(player);
        loggedInAs = profile.id;
    }

    /// <summary>"Your computer's clock is wrong by about 7 minutes; please correct it", in hours or days when it is off by more.</summary>
    public string ClockWrongText(TimeSpan off)
    {
        var by = off.Duration();
        var (n, unit) = by.TotalMinutes < 120 ? ((int)Math.Round(by.TotalMinutes), TextKeys.Login.unitMinutes)
            : by.TotalHours < 48 ? ((int)Math.Round(by.TotalHours), TextKeys.Login.unitHours)
            : ((int)Math.Round(by.TotalDays), TextKeys.Login.unitDays);
        return language.Text(TextKeys.Login.computerClockWrongBy, EnglishCount.Of(n, unit.In(true)), n, unit.In(false));
    }

    private IEnumerator SyncProfileOnAppEnter()
    {
        if (data?.GetPlayer() is not { id: not 0 }) yield break;

        // An edit that never reached the server goes up first; fetching now would put the old profile back.
        if (profileEditor is { } editor && editor.HasUnsentProfileChanges())
        {
            editor.SyncProfileFromServerIfOnline();
            yield break;
        }

        UserProfile? profile = null;
        var ok = false;
        yield return authManager.GetProfile((success, p) => (ok, profile) = (success, p));
        if (!ok || profile == null || data.GetPlayer() is not { } player) yield break;

        player.id = profile.id;
        player.nickname = profile.nickname;
        if (!string.IsNullOrEmpty(profile.nickname)) player.userName = profile.nickname;
        player.birthday = profile.birthday;
        player.height = profile.height;
        player.fev1_predicted = profile.fev1_predicted;
        var accountLacksChoice = player.TakeServerData(profile.data);
        data.CreatePlayer(player);
        RefreshPlayerName();
        profileEditor?.RefreshProfile();
        profileEditor?.CheckFev1OnHomeEnter();
        plan?.OnAppEnterAfterTokenCheck();
        if (accountLacksChoice) profileEditor?.SendProfileToServer();
    }

    private void ShowProgress(string kind, int received)
    {
        loginProgressText.SetActive(true);
        loginProgressText.Text = kind switch
        {
            "" => language.Text(TextKeys.Login.loggingIn),
            "Diary" => language.Text(TextKeys.Login.downloadingDiaryDays, received),
            "FEV1" => language.Text(TextKeys.Login.downloadingFev1Readings, received),
            _ => language.Text(TextKeys.Login.downloadingTestResults, received),
        };
    }

    /// <summary>
    /// Shows the stored player's name at once wherever it appears: the nickname, else the user name; a guest
    /// who kept the default name is called "Guest" or "訪客" in the current language.
    /// </summary>
    public void RefreshPlayerName()
    {
        if (data?.GetPlayer() is { } player) ShowName(NameOf(player, language.isEng));
    }

    public static string NameOf(Player player, bool isEng) =>
        player.id == 0 && player.DisplayName == Player.GUEST_NAME
            ? TextKeys.Login.guestName.In(isEng)
            : player.DisplayName;

    private void OnLanguageChanged(bool isEng)
    {
        RefreshPlayerName();
        WriteGuestRecordsQuestion();
    }

    private void ShowName(string name)
    {
        playerName.Text = name;
        profileUserName.Text = name;
    }

    private void ClearFields()
    {
        nameInput.SetTextWithoutNotify("");
        pwInput.SetTextWithoutNotify("");
    }
}
