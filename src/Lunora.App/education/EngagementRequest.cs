using System.Collections;
using System.Globalization;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Services;

namespace Lunora.App.Education;

/// <summary>
/// The one engagement report the app sends, for videos and games alike: "app/engagement/upload" with the
/// item id under four keys and the item type under three, the token under every header a server has read
/// it from, and trace headers. Registered users only; nothing is retried and nothing is stored.
/// </summary>
public static class EngagementRequest
{
    public const string OPERATION = "app/engagement/upload";
    public const int TIMEOUT_SECONDS = 20;

    /// <summary>The body, keys in the kind's order: the id keys, then the type keys, then the client time twice.</summary>
    public static string BuildBody(EngagementKind kind, int itemId, string localTime) => kind.Body(itemId, localTime);

    /// <summary>"video-7-…" or "game-game-2-…" with a new UUID as 32 hex digits.</summary>
    public static string NewTraceId(EngagementKind kind, int itemId) =>
        kind.TracePrefix + itemId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");

    /// <summary>The report: every token header, the 20-second time-out, no resend.</summary>
    private static readonly ApiCall Call = new("POST", OPERATION, AuthHeaders.Compatible) { TimeoutSeconds = TIMEOUT_SECONDS };

    /// <summary>
    /// The report as a routine for any behaviour to start: skipped offline, without a player, and for a
    /// guest or an empty token; otherwise one request whose outcome is only logged.
    /// </summary>
    public static IEnumerator UploadEngagementToServer(EngagementKind kind, int itemId, ApiClient api, AppServices services, DataController? data)
    {
        var tag = kind.LogTag + " ";
        var subject = kind.Subject(itemId);
        if (!services.Network.IsReachable)
        {
            AppLog.Info(tag + "Skip upload (offline) | " + subject);
            yield break;
        }

        if (data?.GetPlayer() is not { } player)
        {
            AppLog.Info(tag + "Skip upload (player unavailable) | " + subject);
            yield break;
        }

        if (player.id <= 0 || string.IsNullOrWhiteSpace(player.token))
        {
            AppLog.Info(tag + $"Skip upload (invalid player/token) | {subject} | uid={player.id}");
            yield break;
        }

        var localTime = LocalTime.Format(TimeZoneInfo.ConvertTime(services.Time.GetUtcNow(), services.Time.LocalTimeZone).DateTime);
        var traceId = NewTraceId(kind, itemId);
        var token = player.token.Trim();
        var body = BuildBody(kind, itemId, localTime);
        // The token itself never reaches the log: only whether there is one and its length.
        AppLog.Info(tag + $"Request start | trace={traceId} | {subject} | uid={player.id} | {AppAuthManager.DescribeToken(token)} | url={api.UrlFor(OPERATION)} | payload={body}");
        ApiReply? reply = null;
        yield return api.Call(Call, body, token, r => reply = r,
            ("X-Debug-Trace-Id", traceId), ("X-Debug-Client-Time", localTime), ("X-Debug-Source", kind.Source));

        var request = reply!.Request;
        AppLog.Info(tag + $"Request done | trace={traceId} | result={request.Result} | code={request.ResponseCode} | error={request.Error} | body={request.Text}");
        if (reply.IsOk)
            AppLog.Info(tag + $"Upload success | trace={traceId} | {subject} | code={request.ResponseCode}");
        else
            AppLog.Warning(tag + $"Upload failed | trace={traceId} | {subject} | code={request.ResponseCode} | error={request.Error} | body={request.Text}");
    }
}
