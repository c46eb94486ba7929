using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>An FEV1 reading in a download-all page.</summary>
public sealed record Fev1Item(long id, long uid, double fev1_record, double fev1_predicted, string create_date, int level_of_signal)
{
    public static Fev1Item From(Fev1Reading reading) =>
        new(reading.Id, reading.UserId, reading.Fev1Record, reading.Fev1Predicted, reading.CreateDate, reading.LevelOfSignal);
}

/// <summary>
/// An FEV1 reading in the app's own stored shape, for the history. The server has no device clock to turn
/// the local date-time into Unix seconds, so <c>timestamp</c> is 0 and the app orders by <c>createDate</c>.
/// </summary>
public sealed record Fev1HistoryRecord(
    long uid,
    double fev1_record,
    double fev1_predicted,
    string createDate,
    int levelofSignal,
    bool uploadedToServer,
    bool alertUploadedToServer,
    long timestamp)
{
    public static Fev1HistoryRecord From(Fev1Reading reading) =>
        new(reading.UserId, reading.Fev1Record, reading.Fev1Predicted, reading.CreateDate, reading.LevelOfSignal, true, true, 0);
}

public sealed record Fev1HistoryReply(bool ok, IReadOnlyList<Fev1HistoryRecord> records);

/// <summary>"app/fev1-record/upload", "app/fev1/history" and "app/fev1-record/download-all".</summary>
public static class Fev1Operations
{
    /// <summary>No one breathes out more than this in a second; a larger value is a typing slip.</summary>
    public const double MAX_LITRES = 10;

    /// <summary>
    /// {"fev1_record","fev1_predicted","create_date"?,"year","month","day"?}. The reading's time is its
    /// create_date; without one, noon of the given day, else now. The level is computed here.
    /// </summary>
    public static async Task<object> Upload(OperationContext op)
    {
        var value = op.Body.Number("fev1_record");
        var predicted = op.Body.Number("fev1_predicted");
        if (value is <= 0 or > MAX_LITRES) throw ApiProblem.BadRequest($"'fev1_record' must be above 0 and at most {MAX_LITRES} L");
        if (predicted is < 0 or > MAX_LITRES) throw ApiProblem.BadRequest($"'fev1_predicted' must be from 0 to {MAX_LITRES} L");
        var backDate = RecordDates.TryReadDay(op.Body) is { } given ? RecordDates.RequireRecordDay(op, given, "the day") : (DateOnly?)null;
        var createDate = RecordDates.ReadRecordDateTime(op, "create_date")
            ?? (backDate is { } day ? LocalTime.Format(day.ToDateTime(new TimeOnly(12, 0))) : RecordDates.Now(op));

        var reading = new Fev1Reading
        {
            Fev1Record = value,
            Fev1Predicted = predicted,
            CreateDate = createDate,
            LevelOfSignal = SignalLevels.Fev1(value, predicted),
        };
        var id = await op.Get<Fev1Store>().AddAsync(op.UserId, reading);
        return new CreatedReply(true, id, reading.LevelOfSignal);
    }

    public static async Task<object> History(OperationContext op)
    {
        var readings = await op.Get<Fev1Store>().AllAsync(op.UserId);
        return new Fev1HistoryReply(true, readings.Select(Fev1HistoryRecord.From).ToList());
    }

    public static async Task<object> DownloadAll(OperationContext op)
    {
        var request = PageRequest.Read(op.Body);
        var page = await op.Get<Fev1Store>().PageAsync(op.UserId, request.Limit, request.Offset);
        return DownloadPageReply<Fev1Item>.From(page, request, Fev1Item.From);
    }
}
