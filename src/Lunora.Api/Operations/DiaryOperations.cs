using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>A diary day as the app reads it back.</summary>
public sealed record DiaryItem(int year, int month, int day, int level_of_signal, string data)
{
    public static DiaryItem From(DiaryDay day) => new(day.Year, day.Month, day.Day, day.LevelOfSignal, day.Data);
}

public sealed record DiaryMonthReply(bool ok, IReadOnlyList<DiaryItem> records);

/// <summary>"app/diary/upload", "app/diary/delete", "app/diary/download" and "app/diary/download-all".</summary>
public sealed class DiaryOperations(DiaryStore diary, TimeProvider time)
{
    /// <summary>{"year","month","day","level_of_signal","data"}: stores the day, replacing an earlier upload of it.</summary>
    public async Task<object> Upload(OperationContext op)
    {
        var date = RecordDates.ReadRecordDay(op.Body, time);
        var day = new DiaryDay
        {
            Year = date.Year,
            Month = date.Month,
            Day = date.Day,
            LevelOfSignal = SignalLevels.Read(op.Body, "level_of_signal"),
            Data = op.Body.OptionalText("data", int.MaxValue) ?? "",
        };
        await diary.UpsertAsync(op.UserId, day);
        return OkReply.Instance;
    }

    /// <summary>{"year","month","day"}: removes the day. A day already gone is no failure, so the app can delete its copy.</summary>
    public async Task<object> Delete(OperationContext op)
    {
        var date = RecordDates.ReadDay(op.Body);
        var deleted = await diary.DeleteAsync(op.UserId, date.Year, date.Month, date.Day);
        return new DeletedReply(true, deleted ? "deleted" : "no diary record for that day", deleted);
    }

    /// <summary>{"year","month"}: the month's days in day order.</summary>
    public async Task<object> DownloadMonth(OperationContext op)
    {
        var year = op.Body.Int("year");
        var month = op.Body.Int("month");
        RecordDates.RequireMonth(year, month);
        var days = await diary.MonthAsync(op.UserId, year, month);
        return new DiaryMonthReply(true, days.Select(DiaryItem.From).ToList());
    }

    public async Task<object> DownloadAll(OperationContext op)
    {
        var request = PageRequest.Read(op.Body);
        var page = await diary.PageAsync(op.UserId, request.Limit, request.Offset);
        return DownloadPageReply<DiaryItem>.From(page, request, DiaryItem.From);
    }
}
