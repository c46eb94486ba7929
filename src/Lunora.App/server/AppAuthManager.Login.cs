using System.Collections;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;

namespace Lunora.App.Server;

/// <summary>The signed login and the full history download that follows it.</summary>
public sealed partial class AppAuthManager
{
    /// <summary>Raised while the history downloads after a login: the kind ("Diary", "FEV1", "ACT") and the records received so far.</summary>
    public event Action<string, int>? DownloadProgressed;

    /// <summary>After a login the server refused for too many attempts: how long it asked to wait.</summary>
    public TimeSpan? loginRetryAfter { get; private set; }

    /// <summary>After a login whose request never got an answer (no network, no server, time-out).</summary>
    public bool loginUnreachable { get; private set; }

    /// <summary>After a login the server could not serve for now (503): not a wrong password.</summary>
    public bool loginServerUnavailable { get; private set; }

    /// <summary>After a login refused because the server was busy checking other logins (a 429 that says "busy").</summary>
    public bool loginServerBusy { get; private set; }
    /// <summary>After a login the server refused because this computer's clock is off: by how much it is ahead (behind when negative).</summary>
    public TimeSpan? loginClockError { get; private set; }

    /// <summary>
    /// The signed login, then the user's whole history. The diary comes down first and is held, not merged:
    /// <paramref name="beforeMerge"/>, when given, runs then with it (and the new profile), settles the records
    /// on this computer with it (it may take days out, which then are not merged) and reports whether to go
    /// on; when it says no, the session is ended here again and the login fails with nothing merged. Then the
    /// records here become the account's: the owner, the history still to come and the player that
    /// <paramref name="takeOver"/> stores reach the disk in one save, before any page is merged. So a stop at
    /// any later moment leaves this user logged in, and what had not arrived comes at the next start. Then the
    /// diary is merged and the FEV1 readings and ACT results come down.
    /// </summary>
    public IEnumerator Login(string username, string password, Action<bool, AppLoginResponse?> onComplete,
        Func<AccountDiary, Action<bool>, IEnumerator>? beforeMerge = null, Action<AppLoginResponse>? takeOver = null)
    {
        loginRetryAfter = null;
        loginUnreachable = false;
        loginServerUnavailable = false;
        loginServerBusy = false;
        loginClockError = null;
        var timestamp = GetUnixTimestamp();
        var nonce = GenerateNonce();
        var signature = GenerateSignature(username, password, timestamp, nonce);
        ApiReply? reply = null;
        yield return api.Call(LoginCall, ApiJson.Write(new AppLoginRequest(username, password)), null, r => reply = r,
            ("X-App-Timestamp", timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("X-App-Nonce", nonce), ("X-App-Signature", signature));
        var request = reply!.Request;

        if (request.Result != WebRequestResult.Success)
        {
            if (request.ResponseCode == 429) loginRetryAfter = request.RetryAfter ?? TimeSpan.FromMinutes(1);
            loginServerBusy = request.ResponseCode == 429 && request.Text.Contains("busy", StringComparison.OrdinalIgnoreCase);
            loginServerUnavailable = ApiClient.IsServerUnavailable(request);
            loginUnreachable = request.Result == WebRequestResult.ConnectionError;
            if (request.ResponseCode == 401 && ApiJson.TryRead<LoginClockResponse>(request.Text, out var clock) && clock is { reason: "clock", server_time: > 0 })
                loginClockError = TimeSpan.FromSeconds(timestamp - clock.server_time);
            AppLog.Error(string.Format("❌ 登入失敗 - HTTP {0}: {1}", request.ResponseCode, request.Text));
            onComplete(false, null);
            yield break;
        }

        if (!ApiJson.TryRead<AppLoginResponse>(request.Text, out var login, out var error))
        {
            AppLog.Error("❌ 解析登入回應失敗: " + error);
            onComplete(false, null);
            yield break;
        }

        if (string.IsNullOrEmpty(login.token) || login.profile == null)
        {
            AppLog.Error("❌ 登入回應資料不完整");
            onComplete(false, null);
            yield break;
        }

        storedToken = string.IsNullOrWhiteSpace(login.token) ? null : login.token.Trim();
        storedProfile = login.profile;
        SaveToLocal();
        isHandlingForcedLogout = false;

        // A download that breaks ends on its own: the login, and the kinds after it, go on.
        var token = storedToken;
        var diary = new AccountDiary(login.profile);
        yield return Guard(DownloadAccountDiary(token, diary), "Diary");
        if (beforeMerge != null)
        {
            var goOn = false;
            yield return beforeMerge(diary, go => goOn = go);
            if (!goOn)
            {
                AppLog.Info("Login abandoned before the history was merged.");
                EndServerSession();
                Logout();
                onComplete(false, null);
                yield break;
            }
        }

        var prefs = Services.Prefs;
        RecordsOwner.Stage(prefs, login.profile.id);
        MissingHistory.All(login.profile.id).Stage(prefs);
        takeOver?.Invoke(login);
        prefs.Save();

        MergeAccountDiary(diary);
        yield return Guard(DownloadKind("FEV1", token), "FEV1");
        yield return Guard(DownloadKind("ACT", token), "ACT");
        healthCenter?.Refresh();
        if (isHandlingForcedLogout)
        {
            AppLog.Warning("The server ended the session while the history came down.");
            onComplete(false, null);
            yield break;
        }

        AppLog.Info(string.Format("✅ 登入成功 - 用戶ID: {0}, 暱稱: {1}", login.profile.id, login.profile.nickname));
        onComplete(true, login);
    }

    private static readonly ApiCall LoginCall = new("POST", "app/login", AuthHeaders.None);

    /// <summary>
    /// At start, a session stored without a registered user here is a login stopped before it made the records
    /// here the account's: it is ended on the server and forgotten, and this computer stays as it was.
    /// </summary>
    public void UndoUnfinishedLogin()
    {
        if (storedToken == null && storedProfile == null) return;
        AppLog.Info("A login stopped before it finished: its session is ended and this computer stays as it was.");
        EndServerSession();
        Logout();
    }

    private static Guarded Guard(IEnumerator download, string kind) =>
        new(download, error => AppLog.Error($"❌ {kind} download-all stopped by an error; what it merged stays: {error.Message}"));
}
