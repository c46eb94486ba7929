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
}

/// <summary>The reply to a server delete.</summary>
public sealed class DiaryDeleteResponse
{
    public bool ok;

    public string message = "";
}
