using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;

namespace Lunora.App.Server;

/// <summary>
/// The client side of the API server: where the session token comes from, the header sets, the login
/// signature, the success test, and the forced logout when the server says the token is no longer valid.
/// The profile, upload, login and download calls live in the other parts of this class.
/// </summary>
public sealed partial class AppAuthManager : Behaviour
{
    public const int DOWNLOAD_ALL_PAGE_LIMIT = 200;
    public const int DOWNLOAD_ALL_MAX_PAGES = 1000;
    public const string DIARY_RECORDS_KEY = DiaryRecords.PREFERENCE_KEY;
    public const string FEV1_RECORDS_KEY = Fev1Records.PREFERENCE_KEY;
    public const string ACT_RECORDS_KEY = ActRecords.PREFERENCE_KEY;

    private const string NoTokenLog = "❌ 沒有有效的 token，請先登入";
    private const string NonceAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The page state machine.</summary>
    public required MainController? main { get; init; }

    /// <summary>The Asthma Control Test.</summary>
    public ACTController? act { get; internal set; }

    /// <summary>The FEV1 page.</summary>
    public FEV1Controller? fev1 { get; internal set; }

    /// <summary>The symptom diary.</summary>
    public DiaryController? diary { get; internal set; }

    /// <summary>The list of records the server refused for their dates.</summary>
    public RefusedRecordsController? refused { get; internal set; }

    /// <summary>The health centre, told when the records change.</summary>
    public AIHealthCenterController? healthCenter { get; internal set; }

    /// <summary>The token in memory, always trimmed; none when logged out.</summary>
    public string? storedToken { get; private set; }

    public UserProfile? storedProfile { get; private set; }

    /// <summary>Set from a forced logout until the next successful login, so it happens once.</summary>
    public bool isHandlingForcedLogout { get; private set; }

    /// <summary>The stored profile text of the last load when it could not be read: kept aside before anything overwrites it.</summary>
    private string? unreadableProfileText;

    private bool wasReachable = true;

    /// <summary>The records the server could not take are set to go again after its wait.</summary>
    private bool resendScheduled;

    /// <summary>The API server client every call of the session goes through.</summary>
    public required ApiClient api { get; init; }

    protected override void Awake() => LoadFromLocal();

    /// <summary>Tells the user once, at start, when the configured server address was refused as unsafe.</summary>
    protected override void Start()
    {
        if (!api.Config.BaseUrlRefused) return;
        msg?.Show(language.Text(TextKeys.Login.serverAddressNotSecure));
    }

    /// <summary>
    /// When the network comes back, what waited for it goes up (the diary days, FEV1 readings and ACT results
    /// not yet sent) and what is missing of the history comes down; what is pending goes up too once the wait a
    /// server that could not serve asked for is over.
    /// </summary>
    protected override void Update()
    {
        var reachable = Services.Network.IsReachable;
        if (reachable && !wasReachable)
        {
            SendWhatIsPending();
            RetryHistoryNow();
        }

        if (api.TakeServerWait() is > 0 and var wait && !resendScheduled)
        {
            resendScheduled = true;
            Invoke(() =>
            {
                resendScheduled = false;
                AppLog.Info("The server asked to be tried again later; sending what is pending.");
                SendWhatIsPending();
            }, wait);
        }

        wasReachable = reachable;
    }

    /// <summary>The token for a data call, or none (then no call is made): never for a guest.</summary>
    public string? ResolveToken()
    {
        if (IsGuestModeActive()) return null;
        if (!string.IsNullOrWhiteSpace(storedToken)) return storedToken = storedToken.Trim();
        var stored = Services.Prefs.GetString(LunoraConfig.TOKEN_KEY);
        if (!string.IsNullOrWhiteSpace(stored)) return storedToken = stored.Trim();
        var player = data?.GetPlayer();
        if (!string.IsNullOrWhiteSpace(player?.token)) return storedToken = player.token.Trim();
        return null;
    }

    public bool IsGuestModeActive() => data?.IsGuest() ?? false;

    public bool ShouldSkipDataRequestForGuest(string context)
    {
        if (!IsGuestModeActive()) return false;
        AppLog.Info("Guest mode: skip backend data request <" + context + ">.");
        return true;
    }

    /// <summary>
    /// The start every data call of the session shares: none for a guest (<paramref name="guest"/>; the call is
    /// skipped and says so in the log), none without a token (<paramref name="noTokenLog"/> is logged), else the token.
    /// </summary>
    private bool TrySessionToken(string context, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? token, out bool guest, string noTokenLog = NoTokenLog)
    {
        token = null;
        guest = ShouldSkipDataRequestForGuest(context);
        if (guest) return false;
        token = ResolveToken();
        if (token != null) return true;
        AppLog.Error(noTokenLog);
        return false;
    }

    /// <summary>
    /// A data call of the session on the one call path; an answer saying the token is no longer valid ends the
    /// session here (named <paramref name="context"/>, "(Retry)" after the resend) before <paramref name="done"/> hears it.
    /// </summary>
    private IEnumerator SessionCall(ApiCall call, string context, string? body, string token, Action<ApiReply> done, params (string Name, string Value)[] headers)
    {
        ApiReply? reply = null;
        yield return api.Call(call, body, token, r => reply = r, headers);
        done(reply! with { EndedSession = HandleAuthFailureAndMaybeForceLogout(reply.Named(context), reply.Status, reply.Text) });
    }

    public static void ApplyAuthHeaders(WebRequest request, string token) => AuthHeaderSets.Apply(request, token, AuthHeaders.Standard);

    public long GetUnixTimestamp() => Clock.UnixSeconds;

    /// <summary>32 characters drawn uniformly from letters and digits.</summary>
    public static string GenerateNonce()
    {
        var chars = new char[32];
        for (var i = 0; i < chars.Length; i++) chars[i] = NonceAlphabet[RandomNumberGenerator.GetInt32(NonceAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>HMAC-SHA256 keyed with the signing key over "username|password|timestamp|nonce", as 64 lower-case hex digits.</summary>
    public string GenerateSignature(string username, string password, long timestamp, string nonce)
    {
        var message = username + "|" + password + "|" + timestamp + "|" + nonce;
        return BytesToHex(HMACSHA256.HashData(Encoding.UTF8.GetBytes(api.Config.APP_LOGIN_SHA_KEY), Encoding.UTF8.GetBytes(message)));
    }

    public static string BytesToHex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>True for a JSON object reply whose <c>ok</c> is true.</summary>
    public static bool IsApiOk(string? json)
    {
        if (string.IsNullOrWhiteSpace(json) || !json.Trim().StartsWith('{')) return false;
        return ApiJson.TryRead<SimpleApiResponse>(json, out var reply) && reply.ok;
    }

    /// <summary>
    /// A string value escaped as for a JSON string: backslashes doubled, then quotes escaped, nothing else. The
    /// request bodies themselves are written by <see cref="ApiJson"/>, which also escapes control characters.
    /// </summary>
    public static string EscapeJson(string? value) =>
        string.IsNullOrEmpty(value) ? "" : value.Replace("\\", "\\\\").Replace("\"", "\\\"");

    /// <summary>A 200–299 reply whose body passes <see cref="IsApiOk"/>.</summary>
    public static bool IsOkReply(WebRequest request) =>
        request.ResponseCode is >= 200 and <= 299 && IsApiOk(request.Text);

    public bool HandleAuthFailureAndMaybeForceLogout(string context, long responseCode, string? responseText)
    {
        if (!ShouldForceLogoutForInvalidToken(responseCode, responseText)) return false;
        ForceLogoutForInvalidToken(context, responseCode, responseText);
        return true;
    }

    public bool ShouldForceLogoutForInvalidToken(long responseCode, string? responseText)
    {
        if (!Services.Network.IsReachable) return false;
        if (responseCode is not (401 or 403)) return false;
        var text = (responseText ?? "").Trim().ToLowerInvariant();
        if (text.Length == 0 || text.Contains("missing bearer token")) return false;
        return text.Contains("invalid token") || text.Contains("token expired") || text.Contains("please login again")
               || text.Contains("user is not active") || text.Contains("permission denied");
    }

    public void ForceLogoutForInvalidToken(string context, long responseCode, string? responseText)
    {
        if (isHandlingForcedLogout) return;
        isHandlingForcedLogout = true;
        AppLog.Warning(string.Format("⚠️ 偵測到 Token 無效，執行強制登出。Context={0}, HTTP={1}, Body={2}", context, responseCode, responseText));
        KeepUnsentRecordsAside();
        Logout();
        data?.ClearPlayerData();
        PagesReadRecordsAgain();
        ShowHistoryNotice();
        main?.OnLogin();
        // Shown in Chinese whichever language is on (the table gives it in both columns).
        msg?.Show(language.Text(TextKeys.Login.signedInElsewhere));
    }

    /// <summary>Forgets the token and the server profile, here and in the store.</summary>
    public void Logout()
    {
        storedToken = null;
        storedProfile = null;
        Services.Prefs.DeleteKey(LunoraConfig.TOKEN_KEY);
        Services.Prefs.DeleteKey(LunoraConfig.PROFILE_KEY);
        Services.Prefs.Save();
        AppLog.Info("✅ 已登出");
    }

    /// <summary>
    /// Before a logout wipes the store: the records of the registered user that have not reached the server
    /// go under a key of that user's id, which the wipe leaves, to be merged back and sent at their next login.
    /// </summary>
    public void KeepUnsentRecordsAside()
    {
        if (data?.GetPlayer() is not { IsRegistered: true } player) return;
        var unsent = HeldRecords.Unsent(Services.Prefs);
        if (!unsent.IsEmpty) unsent.KeepAsideFor(player.id, Services.Prefs, Clock.UnixSeconds);
    }

    /// <summary>
    /// After the stores changed under the pages (a wipe, a guest's records added or removed): the pages read
    /// them again, so none sends or writes back the records it held before.
    /// </summary>
    public void PagesReadRecordsAgain()
    {
        diary?.OnLoadDiary();
        if (fev1 != null)
        {
            fev1.LoadRecordsFromLocal();
            fev1.RefreshDisplay();
        }

        act?.LoadAllActRecords();
    }

    /// <summary>Starts each kind's pending pass: whatever the server has not accepted yet goes up.</summary>
    public void SendWhatIsPending()
    {
        diary?.TrySyncPendingRecords();
        fev1?.TrySyncPendingFev1Records();
        act?.TrySyncPendingRecords();
    }

    /// <summary>A pending pass of any kind is running, or a reading's alert is on its way.</summary>
    public bool IsSendingPending() =>
        diary is { isSyncingDiaryRecords: true }
        || fev1 is { isSyncingFev1Records: true } or { isLoading: true } or { alertUploadInFlight.Count: > 0 }
        || act is { isSyncingRecords: true };

    /// <summary>
    /// Ends the session on the server as well ("app/logout"), so a copy of the token stops working there. The
    /// local logout does not wait for it: whatever the answer, this machine is logged out.
    /// </summary>
    public void EndServerSession()
    {
        if ((storedToken ?? ResolveToken()) is not { } token) return;
        StartRoutine(api.Call(LogoutCall, ApiJson.EMPTY_BODY, token, reply =>
        {
            if (reply.IsOk) AppLog.Info("✅ 伺服器登入已結束 (app/logout)");
            else AppLog.Warning($"⚠️ app/logout did not end the session on the server - HTTP {reply.Status}: {reply.Text}");
        }));
    }

    private static readonly ApiCall LogoutCall = new("POST", "app/logout", AuthHeaders.Compatible);

    public string? GetToken() => storedToken;

    public UserProfile? GetStoredProfile() => storedProfile;

    public void SaveToLocal()
    {
        if (!string.IsNullOrWhiteSpace(storedToken)) Services.Prefs.SetString(LunoraConfig.TOKEN_KEY, storedToken.Trim());
        if (storedProfile != null)
        {
            if (unreadableProfileText != null) UnreadableText.KeepAside(Services.Prefs, LunoraConfig.PROFILE_KEY, unreadableProfileText, Clock.UnixSeconds);
            unreadableProfileText = null;
            Services.Prefs.SetString(LunoraConfig.PROFILE_KEY, JsonMapper.ToJson(storedProfile));
        }

        Services.Prefs.Save();
    }

    public void LoadFromLocal()
    {
        var token = Services.Prefs.GetString(LunoraConfig.TOKEN_KEY);
        storedToken = string.IsNullOrWhiteSpace(token) ? null : token.Trim();
        var profile = Services.Prefs.GetString(LunoraConfig.PROFILE_KEY);
        if (profile.Length == 0) return;
        if (JsonMapper.TryFromJson<UserProfile>(profile, out var p, out var error))
        {
            storedProfile = p;
            return;
        }

        unreadableProfileText = profile;
        AppLog.Warning("⚠️ Stored profile could not be read: " + error);
    }

    /// <summary>A safe line about the token for diagnostics: whether there is one and its length, never the token.</summary>
    internal static string DescribeToken(string? token) =>
        string.IsNullOrEmpty(token) ? "token: none" : $"token: present, {token.Length} characters";
}
