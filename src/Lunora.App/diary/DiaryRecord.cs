namespace Lunora.App.Diary;

/// <summary>
/// One diary day as stored under "DiaryRecordsV2". The date triple is the record's identity. Member names
/// are the stored JSON keys.
/// </summary>
public sealed class DiaryRecord
{
    public int year;

    public int month;

    public int day;

    /// <summary>The day's final signal level, 0 to 2.</summary>
    public int levelofSignal;

    /// <summary>Everything answered for the day: a diary data v3 text, or a bare compact record.</summary>
    public string data = "";

    /// <summary>False while the record still has to reach the server.</summary>
    public bool uploadedToServer;

    public bool IsSameDay(int y, int m, int d) => year == y && month == m && day == d;

    /// <summary>The values of every member, to tell a changed record from an unchanged one.</summary>
    public static object Stamp(DiaryRecord r) => (r.year, r.month, r.day, r.levelofSignal, r.data, r.uploadedToServer);
}

/// <summary>The stored diary document: <c>{"records":[…]}</c>, one record per day, in no fixed order.</summary>
public sealed class DiaryRecordCollection
{
    public List<DiaryRecord> records = [];
}
