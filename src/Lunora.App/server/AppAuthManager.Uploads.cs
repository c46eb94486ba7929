using System.Collections;
using System.Globalization;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Logging;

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
    public static string BuildFev1UploadBody(float fev1Record, float fev1Predicted, string? createDate, int year, int month, int day) =>
        ApiJson.Write(Fev1UploadRequest.Of(fev1Record, fev1Predicted, createDate, year, month, day));

    /// <summary>The alert record body; with the local time the result was taken when it is known.</summary>
    public static string BuildAlertBody(int recordType, int signalLevel, DateTime? eventTime = null) =>
        ApiJson.Write(UserAlertRecordRequest.Of(recordType, signalLevel, eventTime is { } taken ? LocalTime.Format(taken) : null));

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
        if (!TryResolveFev1Change("UploadFev1Record", out var token, onComplete)) yield break;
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
        if (!TryResolveFev1Change("CorrectFev1Record", out var token, onComplete)) yield break;
        if (!IsPlausibleLitres(previousRecord, zeroAllowed: false) || !IsPlausibleLitres(fev1Record, zeroAllowed: false) || !IsPlausibleLitres(fev1Predicted, zeroAllowed: true))
        {
            AppLog.Error($"❌ FEV1 記錄更正失敗 - {previousRecord} → {fev1Record} (predicted {fev1Predicted}) is outside 0 to {FEV1Controller.MAX_FEV1_LITRES} L; not sent");
            onComplete(false);
            yield break;
        }

        var body = ApiJson.Write(new Fev1CorrectionRequest(createDate, previousRecord, fev1Record, fev1Predicted));
        var done = $"{createDate} {ThreeDecimals(previousRecord)} → record={ThreeDecimals(fev1Record)}, predicted={ThreeDecimals(fev1Predicted)}, path={FEV1_UPDATE}";
        yield return SendFev1Request(FEV1_UPDATE, body, "更正", done, "CorrectFev1Record", onComplete, token,
            () => refused?.NoteReading(createDate, fev1Record));
    }

    /// <summary>Sends the delete of the reading the server holds as (<paramref name="createDate"/>, <paramref name="fev1Record"/>); one already gone counts as deleted.</summary>
    public IEnumerator DeleteFev1Record(string createDate, float fev1Record, Action<bool> onComplete)
    {
        if (!TryResolveFev1Change("DeleteFev1Record", out var token, onComplete)) yield break;
        if (!IsPlausibleLitres(fev1Record, zeroAllowed: false))
        {
            AppLog.Error($"❌ FEV1 記錄刪除失敗 - {fev1Record} is outside 0 to {FEV1Controller.MAX_FEV1_LITRES} L; not sent");
            onComplete(false);
            yield break;
        }

        var body = ApiJson.Write(new Fev1DeleteRequest(createDate, fev1Record));
        yield return SendFev1Request(FEV1_DELETE, body, "刪除", $"{createDate} {ThreeDecimals(fev1Record)}, path={FEV1_DELETE}", "DeleteFev1Record", onComplete, token);
    }

    private const string FEV1_UPLOAD = "app/fev1-record/upload";
    private const string FEV1_UPDATE = "app/fev1-record/update";
    private const string FEV1_DELETE = "app/fev1-record/delete";

    /// <summary>A guest's change reports success unsent; without a token it fails. Otherwise the token to send it with.</summary>
    private bool TryResolveFev1Change(string context, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? token, Action<bool> onComplete)
    {
        if (TrySessionToken(context, out token, out var guest)) return true;
        onComplete(guest);
        return false;
    }

    /// <summary>The FEV1 requests: the compatible header set, sent once more when the server says the bearer token is missing.</summary>
    private static ApiCall Fev1Call(string operation) => new("POST", operation, AuthHeaders.Compatible) { RetryHeaders = AuthHeaders.Compatible };

    private static readonly ApiCall AlertCall = new("POST", AlertOperations, AuthHeaders.Compatible);

    private static readonly ApiCall Fev1HistoryCall = new("GET", "app/fev1/history", AuthHeaders.Standard);

    /// <summary>
    /// One FEV1 request; <paramref name="action"/> names it in the log ("上傳", "更正", "刪除"), <paramref name="context"/>
    /// in the forced-logout test; <paramref name="whenDateRefused"/> runs when the server refuses the reading for its date.
    /// </summary>
    private IEnumerator SendFev1Request(string operation, string body, string action, string done, string context, Action<bool> onComplete, string token,
        Action? whenDateRefused = null)
    {
        AppLog.Info($"FEV1 {operation} {api.UrlFor(operation)} {body}");
        ApiReply? reply = null;
        yield return SessionCall(Fev1Call(operation), context, body, token, r => reply = r);
        if (reply!.IsOk)
        {
            AppLog.Info($"✅ FEV1 記錄{action}成功{(reply.Retried ? " (compatible retry)" : "")}: " + done);
            onComplete(true);
            yield break;
        }

        AppLog.Error(string.Format("❌ FEV1 記錄{0}失敗 - HTTP {1}: {2}", action, reply.Status, reply.Text));
        if (!reply.Retried)
        {
            AppLog.Info($"FEV1 {operation} diagnostics: " + DescribeToken(token));
            if (RefusedRecordsController.IsRefusedForDate(reply.Request)) whenDateRefused?.Invoke();
        }

        onComplete(false);
    }

    /// <summary>
    /// Sends one alert record. <paramref name="onceKey"/>, when given, names the result it is for, so a server
    /// that got the alert but whose reply was lost keeps it once when it is sent again; <paramref name="eventTime"/>
    /// is the local time the result was taken, so the clinic sees when it happened rather than when it arrived.
    /// </summary>
    public IEnumerator UploadUserAlertRecord(int recordType, int signalLevel, Action<bool> onComplete, string? onceKey = null, DateTime? eventTime = null)
    {
        if (!TrySessionToken("UploadUserAlertRecord", out var token, out var guest, "❌ 沒有有效的 token，無法上傳警報記錄"))
        {
            onComplete(guest);
            yield break;
        }

        if (signalLevel is < 0 or > 2)
        {
            AppLog.Warning($"⚠️ 無效的 signalLevel: {signalLevel}");
            onComplete(false);
            yield break;
        }

        ApiReply? reply = null;
        yield return SessionCall(AlertCall, "UploadUserAlertRecord", BuildAlertBody(recordType, signalLevel, eventTime), token, r => reply = r,
            string.IsNullOrEmpty(onceKey) ? [] : [(ALERT_ONCE_HEADER, onceKey)]);
        if (reply!.IsOk)
        {
            AppLog.Info($"✅ 警報記錄上傳成功: recordType={recordType}, signalLevel={signalLevel}, path={reply.Operation}");
            onComplete(true);
            yield break;
        }

        AppLog.Error(string.Format("❌ 警報記錄上傳失敗 - HTTP {0}: {1}", reply.Status, reply.Text));
        onComplete(false);
    }

    public IEnumerator GetFev1RecordHistory(Action<bool, FEV1RecordCollection?> onComplete)
    {
        if (!TrySessionToken("GetFev1RecordHistory", out var token, out _))
        {
            onComplete(false, null);
            yield break;
        }

        ApiReply? reply = null;
        yield return SessionCall(Fev1HistoryCall, "GetFev1RecordHistory", null, token, r => reply = r);
        if (!reply!.Delivered)
        {
            AppLog.Warning($"⚠️ FEV1 記錄歷史獲取失敗 - HTTP {reply.Status}");
            onComplete(false, null);
            yield break;
        }

        if (ApiJson.TryRead<FEV1RecordCollection>(reply.Text, out var history, out var error) && history.records != null)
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
}
