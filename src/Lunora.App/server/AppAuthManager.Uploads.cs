using System.Collections;
using System.Globalization;
using System.Text;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;

namespace Lunora.App.Server;

/// <summary>Single FEV1 readings and alert records going up to the server, and the FEV1 history coming down.</summary>
public sealed partial class AppAuthManager
{
    public const int ALERT_RECORD_TYPE_ACT = 1;
    public const int ALERT_RECORD_TYPE_FEV1 = 2;

    /// <summary>The header naming the result an alert is for: the same alert sent again is kept once.</summary>
    public const string ALERT_ONCE_HEADER = "Idempotency-Key";

    /// <summary>The alert upload paths, tried in turn while the server does not know one.</summary>
    public static readonly IReadOnlyList<string> AlertOperations = ["app/user-alert-record/upload", "app/user-aleart-record/upload"];

    /// <summary>The FEV1 upload body, members in order; date members only when known.</summary>
    public static string BuildFev1UploadBody(float fev1Record, float fev1Predicted, string? createDate, int year, int month, int day)
    {
        var body = new StringBuilder("{");
        body.Append("\"fev1_record\":").Append(ThreeDecimals(fev1Record));
        body.Append(",\"fev1_predicted\":").Append(ThreeDecimals(fev1Predicted));
        if (!string.IsNullOrWhiteSpace(createDate)) body.Append(",\"create_date\":\"").Append(EscapeJson(createDate)).Append('"');
        if (year > 0 && month > 0 && day > 0) body.Append(",\"year\":").Append(year).Append(",\"month\":").Append(month).Append(",\"day\":").Append(day);
        return body.Append('}').ToString();
    }

    /// <summary>The member of the alert body that says when the reading or test that raised the alert was taken.</summary>
    public const string ALERT_EVENT_TIME = "event_time";

    /// <summary>
    /// The alert record body: each value under both of the keys servers have used for it, then, when the
    /// result's time is known, that local date-time as a member of its own (a server that does not know it
    /// passes over it and keeps the upload time).
    /// </summary>
    public static string BuildAlertBody(int recordType, int signalLevel, DateTime? eventTime = null)
    {
        var body = $"{{\"record_type\":{recordType},\"reccord_type\":{recordType},\"signal_level\":{signalLevel},\"signallevel\":{signalLevel},\"isProcessed\":0";
        if (eventTime is { } taken) body += $",\"{ALERT_EVENT_TIME}\":\"{LocalTime.Format(taken)}\"";
        return body + "}";
    }

    /// <summary>Rounded to three decimals, ties to even, written with exactly three and a decimal point.</summary>
    public static string ThreeDecimals(float value) =>
        float.IsFinite(value) && Math.Abs(value) < 1e15f
            ? ((decimal)Fev1Records.Rounded(value)).ToString("0.000", CultureInfo.InvariantCulture)
            : value.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>Litres a reading or a predicted value can have; the server refuses any other.</summary>
    public static bool IsPlausibleLitres(float value, bool zeroAllowed) => float.IsFinite(value) && (zeroAllowed ? value >= 0 : value > 0) && value <= FEV1Controller.MAX_FEV1_LITRES;

    public IEnumerator UploadFev1Record(float fev1Record, float fev1Predicted, string createDate, Action<bool> onComplete) =>
        UploadFev1Record(fev1Record, fev1Predicted, createDate, 0, 0, 0, onComplete);

    public IEnumerator UploadFev1Record(float fev1Record, float fev1Predicted, string createDate, int year, int month, int day, Action<bool> onComplete)
    {
        if (!TryResolveFev1Change(out var token, onComplete)) yield break;
        if (!IsPlausibleLitres(fev1Record, zeroAllowed: false) || !IsPlausibleLitres(fev1Predicted, zeroAllowed: true))
        {
            AppLog.Error($"❌ FEV1 記錄上傳失敗 - record {fev1Record} or predicted {fev1Predicted} is outside 0 to {FEV1Controller.MAX_FEV1_LITRES} L; not sent");
            onComplete(false);
            yield break;
        }

        var body = BuildFev1UploadBody(fev1Record, fev1Predicted, createDate, year, month, day);
        var done = $"record={ThreeDecimals(fev1Record)}, predicted={ThreeDecimals(fev1Predicted)}, path={FEV1_UPLOAD}";
        yield return SendFev1Request(FEV1_UPLOAD, body, "上傳", done, "UploadFev1Record", onComplete, token,
            () => refused?.NoteReading(createDate, fev1Record));
    }

    /// <summary>
    /// Sends the correction of a reading the server holds as (<paramref name="createDate"/>, <paramref name="previousRecord"/>):
    /// its new value and predicted value. The server adds a reading it does not hold.
    /// </summary>
    public IEnumerator CorrectFev1Record(string createDate, float previousRecord, float fev1Record, float fev1Predicted, Action<bool> onComplete)
    {
        if (!TryResolveFev1Change(out var token, onComplete)) yield break;
        if (!IsPlausibleLitres(previousRecord, zeroAllowed: false) || !IsPlausibleLitres(fev1Record, zeroAllowed: false) || !IsPlausibleLitres(fev1Predicted, zeroAllowed: true))
        {
            AppLog.Error($"❌ FEV1 記錄更正失敗 - {previousRecord} → {fev1Record} (predicted {fev1Predicted}) is outside 0 to {FEV1Controller.MAX_FEV1_LITRES} L; not sent");
            onComplete(false);
            yield break;
        }

        var body = $"{{\"create_date\":\"{EscapeJson(createDate)}\",\"previous_fev1_record\":{ThreeDecimals(previousRecord)},\"fev1_record\":{ThreeDecimals(fev1Record)},\"fev1_predicted\":{ThreeDecimals(fev1Predicted)}}}";
        var done = $"{createDate} {ThreeDecimals(previousRecord)} → record={ThreeDecimals(fev1Record)}, predicted={ThreeDecimals(fev1Predicted)}, path={FEV1_UPDATE}";
        yield return SendFev1Request(FEV1_UPDATE, body, "更正", done, "CorrectFev1Record", onComplete, token,
            () => refused?.NoteReading(createDate, fev1Record));
    }

    /// <summary>Sends the delete of the reading the server holds as (<paramref name="createDate"/>, <paramref name="fev1Record"/>); one already gone counts as deleted.</summary>
    public IEnumerator DeleteFev1Record(string createDate, float fev1Record, Action<bool> onComplete)
    {
        if (!TryResolveFev1Change(out var token, onComplete)) yield break;
        if (!IsPlausibleLitres(fev1Record, zeroAllowed: false))
        {
            AppLog.Error($"❌ FEV1 記錄刪除失敗 - {fev1Record} is outside 0 to {FEV1Controller.MAX_FEV1_LITRES} L; not sent");
            onComplete(false);
            yield break;
        }

        var body = $"{{\"create_date\":\"{EscapeJson(createDate)}\",\"fev1_record\":{ThreeDecimals(fev1Record)}}}";
        yield return SendFev1Request(FEV1_DELETE, body, "刪除", $"{createDate} {ThreeDecimals(fev1Record)}, path={FEV1_DELETE}", "DeleteFev1Record", onComplete, token);
    }

    private const string FEV1_UPLOAD = "app/fev1-record/upload";
    private const string FEV1_UPDATE = "app/fev1-record/update";
    private const string FEV1_DELETE = "app/fev1-record/delete";

    /// <summary>A guest's change reports success unsent; without a token it fails. Otherwise the token to send it with.</summary>
    private bool TryResolveFev1Change([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? token, Action<bool> onComplete)
    {
        token = null;
        if (IsGuestModeActive())
        {
            onComplete(true);
            return false;
        }

        token = ResolveToken();
        if (token != null) return true;
        AppLog.Error(NoTokenLog);
        onComplete(false);
        return false;
    }

    /// <summary>
    /// One FEV1 request with the compatible header set, sent once more when the server says the bearer token is
    /// missing; <paramref name="action"/> names it in the log ("上傳", "更正", "刪除"), <paramref name="context"/>
    /// in the forced-logout test; <paramref name="whenDateRefused"/> runs when the server refuses the reading for its date.
    /// </summary>
    private IEnumerator SendFev1Request(string operation, string body, string action, string done, string context, Action<bool> onComplete, string token,
        Action? whenDateRefused = null)
    {
        AppLog.Info($"FEV1 {operation} {LunoraConfig.UrlFor(operation)} {body}");
        var first = Send(AuthHeaderSets.Build("POST", operation, body, token, AuthHeaders.Compatible));
        yield return first;
        if (IsOkReply(first))
        {
            AppLog.Info($"✅ FEV1 記錄{action}成功: " + done);
            onComplete(true);
            yield break;
        }

        if (IsMissingBearer(first))
        {
            var retry = Send(AuthHeaderSets.Build("POST", operation, body, token, AuthHeaders.Compatible));
            yield return retry;
            if (IsOkReply(retry))
            {
                AppLog.Info($"✅ FEV1 記錄{action}成功 (compatible retry): " + done);
                onComplete(true);
                yield break;
            }

            AppLog.Error(string.Format("❌ FEV1 記錄{0}失敗 - HTTP {1}: {2}", action, retry.ResponseCode, retry.Text));
            HandleAuthFailureAndMaybeForceLogout(context + "(Retry)", retry.ResponseCode, retry.Text);
            onComplete(false);
            yield break;
        }

        AppLog.Error(string.Format("❌ FEV1 記錄{0}失敗 - HTTP {1}: {2}", action, first.ResponseCode, first.Text));
        AppLog.Info($"FEV1 {operation} diagnostics: " + DescribeToken(token));
        if (RefusedRecordsController.IsRefusedForDate(first)) whenDateRefused?.Invoke();
        HandleAuthFailureAndMaybeForceLogout(context, first.ResponseCode, first.Text);
        onComplete(false);
    }

    /// <summary>
    /// Sends one alert record. <paramref name="onceKey"/>, when given, names the result it is for, so a server
    /// that got the alert but whose reply was lost keeps it once when it is sent again; <paramref name="eventTime"/>
    /// is the local time the result was taken, so the clinic sees when it happened rather than when it arrived.
    /// </summary>
    public IEnumerator UploadUserAlertRecord(int recordType, int signalLevel, Action<bool> onComplete, string? onceKey = null, DateTime? eventTime = null)
    {
        if (IsGuestModeActive())
        {
            onComplete(true);
            yield break;
        }

        var token = ResolveToken();
        if (token == null)
        {
            AppLog.Error("❌ 沒有有效的 token，無法上傳警報記錄");
            onComplete(false);
            yield break;
        }

        if (signalLevel is < 0 or > 2)
        {
            AppLog.Warning($"⚠️ 無效的 signalLevel: {signalLevel}");
            onComplete(false);
            yield break;
        }

        var body = BuildAlertBody(recordType, signalLevel, eventTime);
        WebRequest? last = null;
        foreach (var operation in AlertOperations)
        {
            last = AuthHeaderSets.Build("POST", operation, body, token, AuthHeaders.Compatible);
            if (!string.IsNullOrEmpty(onceKey)) last.SetRequestHeader(ALERT_ONCE_HEADER, onceKey);
            yield return Send(last);
            if (IsOkReply(last))
            {
                AppLog.Info($"✅ 警報記錄上傳成功: recordType={recordType}, signalLevel={signalLevel}, path={operation}");
                onComplete(true);
                yield break;
            }

            if (!IsRouteMissing(last)) break;
        }

        AppLog.Error(string.Format("❌ 警報記錄上傳失敗 - HTTP {0}: {1}", last!.ResponseCode, last.Text));
        HandleAuthFailureAndMaybeForceLogout("UploadUserAlertRecord", last.ResponseCode, last.Text);
        onComplete(false);
    }

    public IEnumerator GetFev1RecordHistory(Action<bool, FEV1RecordCollection?> onComplete)
    {
        var token = IsGuestModeActive() ? null : ResolveToken();
        if (token == null)
        {
            if (!IsGuestModeActive()) AppLog.Error(NoTokenLog);
            onComplete(false, null);
            yield break;
        }

        var get = Send(AuthHeaderSets.Build("GET", "app/fev1/history", null, token, AuthHeaders.Standard));
        yield return get;
        if (get.Result != WebRequestResult.Success)
        {
            AppLog.Warning($"⚠️ FEV1 記錄歷史獲取失敗 - HTTP {get.ResponseCode}");
            HandleAuthFailureAndMaybeForceLogout("GetFev1RecordHistory", get.ResponseCode, get.Text);
            onComplete(false, null);
            yield break;
        }

        if (JsonMapper.TryFromJson<FEV1RecordCollection>(get.Text, out var history, out var error) && history.records != null)
        {
            AppLog.Info($"✅ 獲取 FEV1 記錄歷史成功: {history.records.Count} 筆記錄");
            onComplete(true, history);
        }
        else
        {
            AppLog.Error("❌ 解析 FEV1 記錄歷史失敗: " + (history == null ? error : "no records list"));
            onComplete(false, null);
        }
    }

    /// <summary>The server does not know this path (404, or its "Route not found" reply): the next candidate path may.</summary>
    public static bool IsRouteMissing(WebRequest request) =>
        request.ResponseCode == 404 || request.Text.Contains("route not found", StringComparison.OrdinalIgnoreCase);
}
