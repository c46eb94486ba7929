namespace Lunora.App.Diary;

/// <summary>The reply to a month download.</summary>
public sealed class DiaryMonthDownloadResponse
{
    public bool ok;

    public List<DiaryDownloadItem?>? records;
}

/// <summary>A diary day as the server sends it (the month download and the full history alike).</summary>
public sealed class DiaryDownloadItem
{
    public int year;

    public int month;

    public int day;

    public int level_of_signal;

    public string data = "";

    /// <summary>The day as a local record marked uploaded, or none for a date that cannot be a day.</summary>
    public static DiaryRecord? ToRecord(DiaryDownloadItem? item) =>
        item is not { year: > 0, month: >= 1 and <= 12, day: >= 1 and <= 31 }
            ? null
            : new DiaryRecord
            {
                year = item.year,
                month = item.month,
                day = item.day,
                levelofSignal = Math.Clamp(item.level_of_signal, 0, 2),
                data = item.data ?? "",
                uploadedToServer = true,
            };
}

/// <summary>The reply to a server delete.</summary>
public sealed class DiaryDeleteResponse
{
    public bool ok;

    public string message = "";
}
