using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>"app/user-alert-record/upload" (also reached as "app/user-aleart-record/upload").</summary>
public sealed class AlertOperations(AlertStore alerts, TimeProvider time)
{
    public const int RECORD_TYPE_ACT = 1;
    public const int RECORD_TYPE_FEV1 = 2;

    /// <summary>The request header naming one alert, so the same alert sent again is kept once.</summary>
    public const string ONCE_HEADER = "Idempotency-Key";

    private const int MAX_ONCE_KEY = 128;

    /// <summary>The member giving the local date-time of the reading or result that raised the alert.</summary>
    public const string EVENT_TIME = "event_time";

    /// <summary>
    /// {"record_type","reccord_type","signal_level","signallevel","isProcessed","event_time"?}; processing is the
    /// clinic's to record. Without event_time (apps from before it) the alert has only its upload time. With an
    /// Idempotency-Key header, a repeat of an alert already stored answers that one.
    /// </summary>
    public async Task<object> Upload(OperationContext op)
    {
        var recordType = op.Body.Int("record_type", "reccord_type");
        if (recordType is not (RECORD_TYPE_ACT or RECORD_TYPE_FEV1))
            throw ApiProblem.BadRequest("'record_type' must be 1 (ACT result) or 2 (FEV1 reading)");
        var signalLevel = SignalLevels.Read(op.Body, "signal_level", "signallevel");
        var eventTime = RecordDates.ReadRecordDateTime(op.Body, time, EVENT_TIME);
        var onceKey = op.Http.Request.Headers[ONCE_HEADER].ToString().Trim();
        if (onceKey.Length > MAX_ONCE_KEY) throw ApiProblem.BadRequest($"{ONCE_HEADER} is too long (at most {MAX_ONCE_KEY} characters)");
        var id = await alerts.AddAsync(op.UserId, recordType, signalLevel, eventTime, onceKey.Length == 0 ? null : onceKey);
        return new CreatedReply(true, id);
    }
}
