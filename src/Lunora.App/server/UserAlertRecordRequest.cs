using System.Text.Json.Serialization;

namespace Lunora.App.Server;

/// <summary>
/// An alert record: each value under both of the keys servers have used for it, always unprocessed, then, when
/// the result's time is known, that local date-time (a server that does not know it passes over it).
/// </summary>
public sealed record UserAlertRecordRequest(
    int record_type,
    int reccord_type,
    int signal_level,
    int signallevel,
    int isProcessed,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? event_time)
{
    public static UserAlertRecordRequest Of(int recordType, int signalLevel, string? eventTime) =>
        new(recordType, recordType, signalLevel, signalLevel, 0, eventTime);
}
