using System.Collections;
using System.Globalization;
using Lunora.App.Insights;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The asthma action plan the clinical team wrote for a registered user: asked for cheaply with
/// check-update, downloaded when it changed, kept as received under <see cref="ASTHMA_PLAN_CACHE_KEY"/> so
/// it shows offline, and announced when it changed. Guests have no plan. The page itself is drawn by the
/// display part of this class.
/// </summary>
public sealed partial class AsthmaActionPlanController : Behaviour
{
    public const string ASTHMA_PLAN_CACHE_KEY = "Lunora_AsthmaPlan";

    /// <summary>Set when the clinic withdrew the plan this machine had: the next plan to arrive is an update, though nothing is cached to compare it with.</summary>
    public const string ASTHMA_PLAN_WITHDRAWN_KEY = "Lunora_AsthmaPlanWithdrawn";
    public const string CHECK_UPDATE_PATH = "app/asthma-plan/check-update";
    public const string GET_PATH = "app/asthma-plan/get";
    public const double STARTUP_CHECK_DELAY_SEC = 0.6;
    public const double AUTO_CHECK_COOLDOWN_SEC = 2;
    public const double MESSAGE_WAIT_TIMEOUT_SEC = 3;

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The reminders.</summary>
    public NotificationController? notifications { get; internal set; }

    /// <summary>The profile's medication editor, which a medicine card opens.</summary>
    public ProfileController? profile { get; init; }

    public AsthmaActionPlanController() => ArrangeCards();

    public TextKey noDataMessage = TextKeys.Plan.noData;
    public TextKey loadFailedMessage = TextKeys.Plan.loadFailed;
    public TextKey updatedMessage = TextKeys.Plan.planUpdated;

    /// <summary>The plan now shown.</summary>
    public AsthmaPlanData? currentPlanData { get; private set; }

    /// <summary>A plan with at least one medicine is loaded.</summary>
    public bool hasPlanData { get; private set; }

    /// <summary>A check or download is running; a second one stops at once.</summary>
    public bool isInitializing { get; private set; }

    /// <summary>A delayed automatic check is waiting.</summary>
    public bool startupCheckScheduled { get; private set; }

    /// <summary>Real time (seconds since start) of the last automatic check.</summary>
    public double lastAutoCheckRealtime { get; private set; } = -10;

    /// <summary>
    /// The user asked to open the page while a check was running: the running check opens it when it ends,
    /// rather than the tap being lost.
    /// </summary>
    public bool isOpenRequestPending { get; private set; }

    /// <summary>The page object this controller lives with (the home page): showing it asks for an automatic check.</summary>
    public PageObject? pageObject { get; set; }

    /// <summary>The API server client the plan's two requests go through.</summary>
    public required ApiClient api { get; init; }

    protected override void Awake()
    {
        BuildIconLookup();
        levelInfoConfig = LoadLevelInfo(Services.Resources);
        if (pageObject != null) pageObject.ActiveInHierarchyChanged += OnPageObjectShownChanged;
    }

    protected override void Start()
    {
        actionPlanPagePanel.SetActive(false);
        levelInfoPopup.SetActive(false);
        RequestDelayedAutoCheck();
    }

    protected override void OnEnable() => language.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDisable()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
        // Stopped routines never reach their own ending, so their running flags end here.
        isInitializing = false;
        startupCheckScheduled = false;
        isOpenRequestPending = false;
    }

    protected override void OnDestroy()
    {
        if (pageObject != null) pageObject.ActiveInHierarchyChanged -= OnPageObjectShownChanged;
    }

    private void OnPageObjectShownChanged(bool shown)
    {
        if (shown) RequestDelayedAutoCheck();
    }

    private bool IsPageObjectActive => IsActiveAndEnabled && (pageObject?.ActiveInHierarchy ?? true);

    private bool IsEng => language.isEng;

    /// <summary>Login calls this once the user's token is known; so does the delayed automatic check.</summary>
    public void OnAppEnterAfterTokenCheck()
    {
        if (isInitializing) return;
        if (CanUseActionPlanFlow()) StartRoutine(CheckServerAndApplyPlan(false));
        else ForgetPlan();
    }

    /// <summary>The button that opens the action plan page.</summary>
    public void OnOpenActionPlanPageButtonClick()
    {
        if (CanUseActionPlanFlow())
        {
            StartRoutine(CheckServerAndApplyPlan(true));
            return;
        }

        ShowMsg(noDataMessage.In(IsEng));
        actionPlanPagePanel.SetActive(false);
    }

    public void OnCloseActionPlanPageButtonClick()
    {
        levelInfoPopup.SetActive(false);
        actionPlanPagePanel.SetActive(false);
    }

    /// <summary>A registered player with a token.</summary>
    public bool CanUseActionPlanFlow() => data?.HasRegisteredUser() == true && ResolveToken().Length > 0;

    /// <summary>The player's token, else the stored session token, trimmed; empty when there is none.</summary>
    public string ResolveToken()
    {
        var own = data?.GetPlayer()?.token?.Trim() ?? "";
        if (own.Length > 0) return own;
        return (Services.Prefs.GetString(LunoraConfig.TOKEN_KEY) ?? "").Trim();
    }

    /// <summary>
    /// A plan from a reply of either shape: <c>data</c>, else the top-level lists and zone texts. Unreadable
    /// text, a reply saying there is no plan, and a plan without any medicine all count as none.
    /// </summary>
    public static bool TryExtractAsthmaPlanData(string? json, out AsthmaPlanData plan)
    {
        plan = new AsthmaPlanData();
        if (!ApiJson.TryRead<AsthmaPlanApiResponse>(json, out var reply)) return false;
        if (reply.ok && !reply.has_plan && reply.data == null) return false;
        plan = reply.data ?? new AsthmaPlanData
        {
            controller_medications = reply.controller_medications,
            reliever_medications = reply.reliever_medications,
            green_medications = reply.green_medications,
            yellow_medications = reply.yellow_medications,
            red_medications = reply.red_medications,
            green_info = reply.green_info,
            yellow_info = reply.yellow_info,
            red_info = reply.red_info,
        };
        return plan.HasAnyMedicine;
    }

    public bool TryLoadPlanFromCache(out AsthmaPlanData plan)
    {
        plan = new AsthmaPlanData();
        var text = Services.Prefs.GetString(ASTHMA_PLAN_CACHE_KEY);
        return !string.IsNullOrWhiteSpace(text) && TryExtractAsthmaPlanData(text, out plan);
    }

    public void SavePlanToCache(string? rawJson)
    {
        if (string.IsNullOrWhiteSpace(rawJson)) return;
        Services.Prefs.SetString(ASTHMA_PLAN_CACHE_KEY, rawJson);
        Services.Prefs.Save();
    }

    /// <summary>Asks whether the cached plan is current, and shows it, downloads a newer one, or forgets a withdrawn one.</summary>
    public IEnumerator CheckServerAndApplyPlan(bool openWhenCompleted)
    {
        if (isInitializing)
        {
            isOpenRequestPending |= openWhenCompleted;
            yield break;
        }

        isInitializing = true;
        var handedOver = false;
        try
        {
            var token = ResolveToken();
            if (!CanUseActionPlanFlow() || token.Length == 0)
            {
                ForgetPlan();
                isOpenRequestPending = false;
                yield break;
            }

            if (!TryLoadPlanFromCache(out var cached))
            {
                handedOver = HandOverToDownload(openWhenCompleted, notifyUpdated: Services.Prefs.HasKey(ASTHMA_PLAN_WITHDRAWN_KEY));
                yield break;
            }

            var body = ApiJson.Write(new AsthmaPlanCheckUpdateRequest(cached.id, cached.edit_date ?? ""));
            ApiReply? check = null;
            yield return api.Call(CheckUpdateCall, body, token, r => check = r);
            if (IsSessionOver(token)) yield break;

            if (check!.Status is >= 200 and <= 299 && ApiJson.TryRead<AsthmaPlanApiResponse>(check.Text, out var reply))
            {
                if (reply.ok && !reply.has_plan)
                {
                    AppLog.Info("Action plan withdrawn by the clinic; the cached plan is deleted.");
                    ForgetPlan();
                    Services.Prefs.DeleteKey(ASTHMA_PLAN_CACHE_KEY);
                    Services.Prefs.SetInt(ASTHMA_PLAN_WITHDRAWN_KEY, 1);
                    Services.Prefs.Save();
                    actionPlanPagePanel.SetActive(false);
                    if (TakeOpenRequest(openWhenCompleted)) ShowMsg(noDataMessage.In(IsEng));
                    yield break;
                }

                if (reply.should_update)
                {
                    handedOver = HandOverToDownload(openWhenCompleted, notifyUpdated: true);
                    yield break;
                }
            }
            else
            {
                AppLog.Warning($"⚠️ Action plan check-update failed (HTTP {check.Status}); the cached plan is shown.");
            }

            ApplyPlanData(cached);
            OpenActionPlanPanelIfNeeded(TakeOpenRequest(openWhenCompleted));
        }
        finally
        {
            if (!handedOver) isInitializing = false;
        }
    }

    /// <summary>Downloads the plan; a failed or unreadable download falls back to the cached plan.</summary>
    public IEnumerator DownloadAndApplyPlan(bool openWhenSuccess, bool notifyUpdated)
    {
        if (isInitializing)
        {
            isOpenRequestPending |= openWhenSuccess;
            yield break;
        }

        if (!CanUseActionPlanFlow())
        {
            ForgetPlan();
            actionPlanPagePanel.SetActive(false);
            if (TakeOpenRequest(openWhenSuccess)) ShowMsg(noDataMessage.In(IsEng));
            yield break;
        }

        isInitializing = true;
        try
        {
            var token = ResolveToken();
            ApiReply? reply = null;
            yield return api.Call(GetCall, ApiJson.EMPTY_BODY, token, r => reply = r);
            if (IsSessionOver(token)) yield break;

            var request = reply!.Request;

            var open = TakeOpenRequest(openWhenSuccess);
            var readable = ApiJson.TryRead<AsthmaPlanApiResponse>(request.Text, out _);
            if (request.ResponseCode is < 200 or > 299 || !readable)
            {
                AppLog.Warning($"❌ Action plan download failed: HTTP {request.ResponseCode} {request.Error}, {request.Text.Length} characters{(readable ? "" : ", unreadable")}.");
                KeepCachedPlanAfterFailedDownload(open);
                yield break;
            }

            if (TryExtractAsthmaPlanData(request.Text, out var plan))
            {
                AppLog.Info($"✅ Action plan downloaded: {request.Text.Length} characters, plan {plan.id} of {plan.edit_date}, {DescribeCounts(plan)}.");
                Services.Prefs.DeleteKey(ASTHMA_PLAN_WITHDRAWN_KEY);
                SavePlanToCache(request.Text);
                ApplyPlanData(plan);
                if (notifyUpdated) NotifyActionPlanUpdated(plan);
                // A download in the background leaves the page as the user has it: a page being read stays open.
                if (open) actionPlanPagePanel.SetActive(true);
                yield break;
            }

            AppLog.Info("Action plan download: the server has no plan with a medicine for this user.");
            ForgetPlan();
            actionPlanPagePanel.SetActive(false);
            if (open) ShowMsg(noDataMessage.In(IsEng));
        }
        finally
        {
            isInitializing = false;
        }
    }

    /// <summary>Shows the page with the plan, or says there is none, when asked to open it.</summary>
    public void OpenActionPlanPanelIfNeeded(bool openWhenCompleted)
    {
        if (!openWhenCompleted) return;
        if (hasPlanData && currentPlanData != null)
        {
            actionPlanPagePanel.SetActive(true);
            return;
        }

        ShowMsg(noDataMessage.In(IsEng));
        actionPlanPagePanel.SetActive(false);
    }

    /// <summary>Tells the user a changed plan has arrived: a toast now, and a notice dated by the plan's edit.</summary>
    public void NotifyActionPlanUpdated(AsthmaPlanData data)
    {
        StartRoutine(ShowMsgWhenReady(updatedMessage.In(IsEng)));
        var updatedAt = Clock.Now;
        if (!string.IsNullOrWhiteSpace(data.edit_date)
            && DateTime.TryParse(data.edit_date, CultureInfo.InvariantCulture, DateTimeStyles.None, out var edited)) updatedAt = edited;
        notifications?.SendActionPlanUpdatedNotification(updatedAt);
    }

    /// <summary>Shows a toast once the message controller is there, waiting at most <see cref="MESSAGE_WAIT_TIMEOUT_SEC"/>.</summary>
    public IEnumerator ShowMsgWhenReady(string message)
    {
        if (string.IsNullOrEmpty(message)) yield break;
        var start = Clock.RealSeconds;
        while (msg == null && Clock.RealSeconds - start < MESSAGE_WAIT_TIMEOUT_SEC) yield return null;
        ShowMsg(message);
    }

    /// <summary>Asks for a check a moment after the page object starts or shows, unless one waits or ran just now.</summary>
    public void RequestDelayedAutoCheck()
    {
        if (!IsPageObjectActive || startupCheckScheduled) return;
        if (Clock.RealSeconds - lastAutoCheckRealtime < AUTO_CHECK_COOLDOWN_SEC) return;
        StartRoutine(DelayedAutoCheck());
    }

    private IEnumerator DelayedAutoCheck()
    {
        startupCheckScheduled = true;
        yield return new WaitForSecondsRealtime(STARTUP_CHECK_DELAY_SEC);
        startupCheckScheduled = false;
        if (!IsPageObjectActive || isInitializing) yield break;
        lastAutoCheckRealtime = Clock.RealSeconds;
        OnAppEnterAfterTokenCheck();
    }

    private bool HandOverToDownload(bool open, bool notifyUpdated)
    {
        isInitializing = false;
        StartRoutine(DownloadAndApplyPlan(open, notifyUpdated));
        return true;
    }

    /// <summary>Whether to open the page: asked now, or asked while this check was running (the request is used up).</summary>
    private bool TakeOpenRequest(bool asked)
    {
        var open = asked || isOpenRequestPending;
        isOpenRequestPending = false;
        return open;
    }

    /// <summary>
    /// A download that failed leaves the last good plan on screen: a patient offline in a flare-up still
    /// sees it. The load-failed toast still says the newest could not be fetched.
    /// </summary>
    private void KeepCachedPlanAfterFailedDownload(bool open)
    {
        if (TryLoadPlanFromCache(out var cached))
        {
            ApplyPlanData(cached);
            if (open) actionPlanPagePanel.SetActive(true);
        }
        else
        {
            ForgetPlan();
            actionPlanPagePanel.SetActive(false);
        }

        if (open) ShowMsg(loadFailedMessage.In(IsEng));
    }

    private void ForgetPlan() => ApplyPlanData(null);

    /// <summary>
    /// The user logged out while the reply was on its way: it belongs to a session that has ended, and
    /// storing it would put that patient's plan back into the store the logout wiped.
    /// </summary>
    private bool IsSessionOver(string token)
    {
        if (ResolveToken() == token) return false;
        AppLog.Info("Action plan reply dropped: the session it was asked for has ended.");
        ForgetPlan();
        isOpenRequestPending = false;
        return true;
    }

    private static readonly ApiCall CheckUpdateCall = new("POST", CHECK_UPDATE_PATH, AuthHeaders.Compatible);

    /// <summary>The download, sent once more when the server says the bearer token is missing.</summary>
    private static readonly ApiCall GetCall = new("POST", GET_PATH, AuthHeaders.Compatible) { RetryHeaders = AuthHeaders.Compatible };

    /// <summary>The plan's shape for the log; never its contents, which are the patient's health data.</summary>
    private static string DescribeCounts(AsthmaPlanData plan) =>
        string.Create(CultureInfo.InvariantCulture,
            $"controller {plan.controller_medications?.Count ?? 0}, reliever {plan.reliever_medications?.Count ?? 0}, green {plan.green_medications?.Count ?? 0}, yellow {plan.yellow_medications?.Count ?? 0}, red {plan.red_medications?.Count ?? 0}");

    private void ShowMsg(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        if (msg != null) msg.OnMsg(message);
        else AppLog.Info("AsthmaActionPlanController message: " + message);
    }
}
