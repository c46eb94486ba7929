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

/// <summary>
/// "app/fev1-record/upload", "app/fev1-record/update", "app/fev1-record/delete", "app/fev1/history" and
/// "app/fev1-record/download-all".
/// </summary>
public sealed class Fev1Operations(Fev1Store readings, TimeProvider time)
{
    /// <summary>No one breathes out more than this in a second; a larger value is a typing slip.</summary>
    public const double MAX_LITRES = 10;

    /// <summary>
    /// {"fev1_record","fev1_predicted","create_date"?,"year","month","day"?}. The reading's time is its
    /// create_date; without one, noon of the given day, else now. The level is computed here.
    /// </summary>
    public async Task<object> Upload(OperationContext op)
    {
        var (value, predicted) = ReadValues(op.Body);
        var backDate = RecordDates.TryReadDay(op.Body) is { } given ? RecordDates.RequireRecordDay(time, given, "the day") : (DateOnly?)null;
        var createDate = RecordDates.ReadRecordDateTime(op.Body, time, "create_date")
            ?? (backDate is { } day ? LocalTime.Format(day.ToDateTime(new TimeOnly(12, 0))) : RecordDates.Now(time));

        var reading = Levelled(value, predicted, createDate);
        var id = await readings.AddAsync(op.UserId, reading);
        return new CreatedReply(true, id, reading.LevelOfSignal);
    }

    /// <summary>
    /// {"create_date","previous_fev1_record","fev1_record","fev1_predicted"}: the user's reading of that time whose
    /// value was the previous one takes the new values and is levelled again; one not held here is added.
    /// </summary>
    public async Task<object> Update(OperationContext op)
    {
        var createDate = ReadReadingTime(op);
        var previous = ReadLitres(op.Body, "previous_fev1_record");
        var (value, predicted) = ReadValues(op.Body);
        var reading = Levelled(value, predicted, createDate);
        var id = await readings.CorrectAsync(op.UserId, createDate, previous, reading);
        return new CreatedReply(true, id, reading.LevelOfSignal);
    }

    /// <summary>{"create_date","fev1_record"}: removes the user's reading. One already gone is no failure, so the app can drop its copy.</summary>
    public async Task<object> Delete(OperationContext op)
    {
        var createDate = ReadReadingTime(op);
        var value = ReadLitres(op.Body, "fev1_record");
        var deleted = await readings.DeleteAsync(op.UserId, createDate, value);
        return new DeletedReply(true, deleted ? "deleted" : "no FEV1 reading of that time and value", deleted);
    }

    public async Task<object> History(OperationContext op)
    {
        var all = await readings.AllAsync(op.UserId);
        return new Fev1HistoryReply(true, all.Select(Fev1HistoryRecord.From).ToList());
    }

    public async Task<object> DownloadAll(OperationContext op)
    {
        var request = PageRequest.Read(op.Body);
        var page = await readings.PageAsync(op.UserId, request.Limit, request.Offset);
        return DownloadPageReply<Fev1Item>.From(page, request, Fev1Item.From);
    }

    /// <summary>A reading and its predicted value, each in the plausible range.</summary>
    private static (double Value, double Predicted) ReadValues(JsonBody body)
    {
        var value = ReadLitres(body, "fev1_record");
        var predicted = body.Number("fev1_predicted");
        if (predicted is < 0 or > MAX_LITRES) throw ApiProblem.BadRequest($"'fev1_predicted' must be from 0 to {MAX_LITRES} L");
        return (value, predicted);
    }

    private static double ReadLitres(JsonBody body, string name)
    {
        var value = body.Number(name);
        return value is > 0 and <= MAX_LITRES ? value : throw ApiProblem.BadRequest($"'{name}' must be above 0 and at most {MAX_LITRES} L");
    }

    /// <summary>The date-time a correction or a delete names its reading by: needed, and as plausible as an upload's.</summary>
    private string ReadReadingTime(OperationContext op) =>
        RecordDates.ReadRecordDateTime(op.Body, time, "create_date") ?? throw ApiProblem.BadRequest("'create_date' is needed: it names the reading");

    private static Fev1Reading Levelled(double value, double predicted, string createDate) => new()
    {
        Fev1Record = value,
        Fev1Predicted = predicted,
        CreateDate = createDate,
        LevelOfSignal = SignalLevels.Fev1(value, predicted),
    };
}
