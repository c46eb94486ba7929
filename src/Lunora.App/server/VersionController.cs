/*
 * Runs a version check as a routine: Awake settles the version and device, Start fills in the
 * address and texts, and CheckVersionNow starts the check unless one is still running. The routine
 * sends a GET and, when its reply is not usable, a POST to the same address, each through
 * Exchange, which waits without holding up the app. A reply text goes to TryApplyVersionResponse,
 * which reads JSON or a comma list, and then to ApplyVersionCheck, which compares versions and
 * opens VersionPanel. Outcomes are left in downloadLink, versionCheckFinished and the panel, and
 * failures reach only the log.
 */
using System.Collections;
using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// Asks the server for the newest published version at start and after page switches; when it is
/// higher than this app's, a popup offers the download page. Never blocks and fails silently.
/// </summary>
public sealed class VersionController : Behaviour
{
    /// <summary>
    /// The member names are sent to the server as the device and platform values through ToString,
    /// so renaming one changes the request.
    /// </summary>
    public enum DeviceType
    {
        Android = 0,
        IOS = 1,
    }

    public const string APP_VERSION_SETTING = "AppVersion";

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The API server client, whose address the check goes to unless <see cref="link_"/> names another.</summary>
    public required ApiClient api { get; init; }

    /// <summary>This app's version (a build setting).</summary>
    public string version = "1.3";

    /// <summary>The version-check address; empty when no server is configured.</summary>
    public string link_ = "";

    /// <summary>
    /// Exchange derives both the request's own time-out and the hard limit from this; GET and POST
    /// each get the full allowance.
    /// </summary>
    public int requestTimeoutSeconds = 15;

    /// <summary>The desktop reports itself as the non-iPhone kind.</summary>
    public DeviceType device = DeviceType.Android;

    public PageObject VersionPanel { get; } = new("VersionPanel", active: false);

    public TextWidget msgTxt { get; } = new("msgTxt");

    public TextWidget storeTxt { get; } = new("storeTxt");

    public TextWidget closeTxt { get; } = new("closeTxt");

    /// <summary>
    /// Empty until a reply offers a higher version; later replies that offer none leave the last
    /// link in place.
    /// </summary>
    public string downloadLink { get; private set; } = "";

    /// <summary>
    /// True once the requests have run their course, even if they failed; a check that ends on an
    /// empty address leaves it false.
    /// </summary>
    public bool versionCheckFinished { get; private set; }

    /// <summary>After each finished check the version drops to "0.5", so the next check finds an update.</summary>
    public bool isTesting;

    public TextKey MsgStr { get; } = TextKeys.Login.versionDownloadFirst;

    public TextKey storeStr { get; } = TextKeys.Login.versionDownload;

    public TextKey closeStr { get; } = TextKeys.Login.versionClose;

    /// <summary>
    /// Handle of the latest check; null or done means that a new one may start.
    /// </summary>
    private Routine? versionCheckRoutine;

    /// <summary>
    /// The configured setting replaces the version field, which serves as the fallback, and any
    /// device assigned earlier is reset to Android.
    /// </summary>
    protected override void Awake()
    {
        version = Services.Setting(APP_VERSION_SETTING, version);
        device = DeviceType.Android;
        VersionPanel.SetActive(false);
    }

    protected override void Start()
    {
        // The server address is settled once the server client has woken, so the check address is taken here.
        if (link_.Length == 0 && api.Config.API_BASE_URL.Length > 0) link_ = api.UrlFor("app/version/check");
        // OnLanguageChanged reports only later applications of the language, so the first texts
        // are set directly.
        ApplyTexts(language.isEng);
        CheckVersionNow();
    }

    protected override void OnEnable() => language.OnLanguageChanged += ApplyTexts;

    protected override void OnDisable()
    {
        language.OnLanguageChanged -= ApplyTexts;
        if (versionCheckRoutine is { IsDone: false }) AppLog.Warning("Version check stopped because VersionController was disabled.");
    }

    /// <summary>
    /// A call during a running check is ignored, so two checks never compete for the panel and the
    /// finished flag.
    /// </summary>
    public void CheckVersionNow()
    {
        if (versionCheckRoutine is { IsDone: false }) return;
        versionCheckFinished = false;
        AppLog.Info("Starting version check routine.");
        versionCheckRoutine = StartRoutine(CheckVersion());
    }

    public bool IsVersionCheckFinished() => versionCheckFinished;

    /// <summary>The download button.</summary>
    public void OnLink() => Services.Browser.Open(downloadLink);

    /// <summary>
    /// Only hides the panel: downloadLink stays, and a later check that finds a higher version
    /// shows it again.
    /// </summary>
    public void OnClose() => VersionPanel.SetActive(false);

    /// <summary>
    /// Changes the version that later checks send and compare, in memory only.
    /// </summary>
    public void TestingUpdateVersion(string ver) => version = ver;

    private IEnumerator CheckVersion()
    {
        AppLog.Info($"Version check IN | url={link_} | platform=Linux | device={device} | appVersion={version}");
        if (string.IsNullOrWhiteSpace(link_))
        {
            AppLog.Warning("Version check aborted: API link is empty.");
            versionCheckRoutine = null;
            yield break;
        }

        // Version and device are escaped because they go into a query string; an address that
        // already has a "?" is extended with "&". With version 1.3 on Android the added text is
        // version=1.3&app_version=1.3&current_version=1.3&device=Android&platform=Android.
        var escaped = Uri.EscapeDataString(version);
        var d = Uri.EscapeDataString(device.ToString());
        var getUrl = link_ + (link_.Contains('?') ? "&" : "?") +
                     $"version={escaped}&app_version={escaped}&current_version={escaped}&device={d}&platform={d}";
        var get = new WebRequest("GET", getUrl);
        yield return Exchange(get, "Version check hard-timeout reached, aborting request.");
        AppLog.Info($"Version check GET response | code={get.ResponseCode} | result={get.Result} | error={get.Error} | body={get.Text}");

        // TryApplyVersionResponse also applies what it reads, so the popup may already be open
        // when this condition holds. A successful GET with an unreadable body fails here and in
        // the next branch, and so goes on to the POST; status 422 goes there without its body
        // being read.
        if (get.Result == WebRequestResult.Success && TryApplyVersionResponse(get.Text))
        {
            AppLog.Info("Version check succeeded with GET response");
        }
        else if (get.ResponseCode != 422 && TryApplyVersionResponse(get.Text))
        {
            // A refused GET whose reply still carries the version data is enough.
        }
        else
        {
            var post = WebRequest.Post(link_, ApiJson.Write(VersionCheckRequest.Of(version, device.ToString())));
            post.SetRequestHeader("Content-Type", "application/json");
            yield return Exchange(post, "Version check POST hard-timeout reached, aborting request.");
            AppLog.Info($"Version check POST response | code={post.ResponseCode} | result={post.Result} | error={post.Error} | body={post.Text}");
            if (post.Result == WebRequestResult.Success && TryApplyVersionResponse(post.Text)) AppLog.Info("Version check succeeded with POST response");
            else AppLog.Warning("Version check failed after GET + POST attempts.");
        }

        versionCheckRoutine = null;
        versionCheckFinished = true;
        if (isTesting)
        {
            TestingUpdateVersion("0.5");
            AppLog.Info("TestingUpdateVersion | new version set to " + version);
        }

        AppLog.Info("Version check OUT");
    }

    /// <summary>Sends a request with the time-out, and aborts it when it outlives the hard limit of real time.</summary>
    private IEnumerator Exchange(WebRequest request, string hardTimeoutLog)
    {
        // The hard limit lies above the request's own time-out, so it acts only when that one has
        // not ended the request: 15 gives 15 and 17 seconds, while 0 gives 1 and 3.
        request.TimeoutSeconds = requestTimeoutSeconds < 2 ? 1 : requestTimeoutSeconds;
        var hardLimit = Math.Max(requestTimeoutSeconds + 2, 3);
        var sentAt = Clock.RealSeconds;
        request.Send();
        while (!request.IsDone)
        {
            if (Clock.RealSeconds - sentAt > hardLimit)
            {
                AppLog.Warning(hardTimeoutLog);
                request.Abort();
                yield return request;
                yield break;
            }

            // Gives control back between looks at IsDone, so the wait does not block.
            yield return null;
        }
    }

    /// <summary>
    /// True means that the reply was understood, not that an update exists: "{}" gives true with
    /// empty versions, and the caller then sends no POST.
    /// </summary>
    public bool TryApplyVersionResponse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (text.TrimStart().StartsWith('{') && ApiJson.TryRead<VersionCheckResponse>(text, out var r))
        {
            var data = r.data;
            // Values under data win over the top level, and at each level the underscore style
            // wins over the other. The general version and link stand in only where the device's
            // own are blank.
            var general = First(data?.latest_version, data?.latestVersion, r.latest_version, r.latestVersion);
            var generalLink = First(data?.download_url, data?.downloadUrl, r.download_url, r.downloadUrl);
            ApplyVersionCheck(
                First(data?.ios_version, data?.iosVersion, r.ios_version, r.iosVersion, general),
                First(data?.android_version, data?.androidVersion, r.android_version, r.androidVersion, general),
                First(data?.ios_link, data?.iosLink, r.ios_link, r.iosLink, generalLink),
                First(data?.android_link, data?.androidLink, r.android_link, r.androidLink, generalLink));
            return true;
        }

        // The plain form is iOS version, Android version, iOS link, Android link. Empty pieces are
        // dropped before counting, so "1.3,1.4,,x" has three parts and is refused.
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 4) return false;
        ApplyVersionCheck(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    /// <summary>
    /// Picks the pair for the current device; an empty, equal or lower server version leaves the
    /// panel and downloadLink as they were.
    /// </summary>
    public void ApplyVersionCheck(string iosVersion, string androidVersion, string iosLink, string androidLink)
    {
        var current = version.Trim();
        var (raw, link) = device == DeviceType.IOS ? (iosVersion, iosLink) : (androidVersion, androidLink);
        var server = NormalizeVersionText(raw);
        if (server.Length == 0)
        {
            AppLog.Warning($"ApplyVersionCheck | device={device} | server version is empty.");
            return;
        }

        var compare = CompareVersion(server, current);
        AppLog.Info($"ApplyVersionCheck | device={device} | current={current} | server={server} | compare={compare}");
        if (compare <= 0) return;
        // Set before the panel is shown, so the download button has its link from the start.
        downloadLink = (link ?? "").Trim();
        VersionPanel.SetActive(true);
    }

    /// <summary>Only the digits and dots, without dots at either end.</summary>
    public static string NormalizeVersionText(string? raw) =>
        string.IsNullOrWhiteSpace(raw) ? "" : new string(raw.Where(c => c == '.' || char.IsAsciiDigit(c)).ToArray()).Trim('.');

    /// <summary>Part by part as numbers; a missing or unreadable part counts as 0.</summary>
    public static int CompareVersion(string a, string b)
    {
        // Numeric parts make "1.10" higher than "1.9" (10 against 9), and padding the shorter one
        // with 0 makes "1.3" equal to "1.3.0".
        var pa = string.IsNullOrWhiteSpace(a) ? [] : a.Split('.');
        var pb = string.IsNullOrWhiteSpace(b) ? [] : b.Split('.');
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = ParseVersionPart(i < pa.Length ? pa[i] : null);
            var y = ParseVersionPart(i < pb.Length ? pb[i] : null);
            if (x != y) return x > y ? 1 : -1;
        }

        return 0;
    }

    /// <summary>
    /// Null, blank, non-numeric, negative and overflowing parts all come out as 0, so a comparison
    /// never throws on odd text.
    /// </summary>
    public static long ParseVersionPart(string? part) =>
        long.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;

    private void ApplyTexts(bool isEng)
    {
        msgTxt.Text = MsgStr.In(isEng);
        storeTxt.Text = storeStr.In(isEng);
        closeTxt.Text = closeStr.In(isEng);
    }

    /// <summary>
    /// The first value that is not blank, untrimmed, or "" when there is none; argument order is
    /// therefore the order of preference.
    /// </summary>
    private static string First(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v)) ?? "";
}
