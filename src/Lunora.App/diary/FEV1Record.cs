using System.Text.Json.Serialization;
using Lunora.App.Shell;

namespace Lunora.App.Diary;

/// <summary>One FEV1 reading as stored under "Lunora_FEV1_Records". Member names are the stored JSON keys.</summary>
public sealed class FEV1Record
{
    /// <summary>The player id at the time of the reading; 0 when no player was loaded.</summary>
    public int uid;

    /// <summary>The reading in litres; readings that are not positive are ignored by every reader.</summary>
    public float fev1_record;

    /// <summary>The predicted FEV1 used for the level; 0 when none was set.</summary>
    public float fev1_predicted;

    /// <summary>Local date and time of the reading, "yyyy-MM-dd HH:mm:ss".</summary>
    public string createDate = "";

    public int levelofSignal;

    public bool uploadedToServer;

    public bool alertUploadedToServer;

    /// <summary>Unix seconds (UTC) of the reading; 0 or less when only <see cref="createDate"/> is known.</summary>
    public long timestamp;

    /// <summary>
    /// While a correction or a delete made here waits for the server: the value the server knows the reading by
    /// (the one it last accepted, or may have been sent), to find it. 0 otherwise, the server then knowing the
    /// reading by <see cref="fev1_record"/>, and always for a guest's. Written only when set, so a reading with
    /// nothing waiting is stored exactly as before.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public float serverFev1Record;

    /// <summary>
    /// The calendar day the reading was taken on, "yyyy-MM-dd", by the clock where it was taken: the reading keeps
    /// its day when this computer's time zone changes later, as a diary day does. Written only when known;
    /// readings stored before it and those the server sends read their day from <see cref="createDate"/>.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? localDate;

    private const string DAY_FORMAT = "yyyy-MM-dd";

    /// <summary>The <see cref="localDate"/> text of a local date-time.</summary>
    public static string DayOf(DateTime local) => local.ToString(DAY_FORMAT, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A deleted reading whose delete the server has not accepted yet: kept, with no value every reader passes
    /// over, until the server lets the reading go.
    /// </summary>
    public static bool IsPendingDelete(FEV1Record r) => r.fev1_record <= 0 && r.serverFev1Record > 0;

    /// <summary>
    /// The key that orders readings, largest = latest: the timestamp when it is a moment of the calendar
    /// above 0, else the local <see cref="createDate"/> as Unix seconds, else the smallest value.
    /// </summary>
    public static long SortKey(FEV1Record? r, TimeZoneInfo zone)
    {
        if (r == null) return long.MinValue;
        if (HasUsableTimestamp(r, zone)) return r.timestamp;
        return LocalTime.TryParse(r.createDate, out var local) && LocalTime.TryToUnixSeconds(local, zone, out var seconds) ? seconds : long.MinValue;
    }

    /// <summary>A timestamp above 0 that names a moment of the calendar (a damaged one may be any number).</summary>
    public static bool HasUsableTimestamp(FEV1Record r, TimeZoneInfo zone) => r.timestamp > 0 && LocalTime.TryFromUnixSeconds(r.timestamp, zone, out _);

    /// <summary>A reading no moment can be found for: neither its timestamp nor its date-time text gives one. Readers pass over it.</summary>
    public static bool IsOutOfTime(FEV1Record r, TimeZoneInfo zone) => !TryGetLocalDateTime(r, zone, out _);

    /// <summary>The values of every member, to tell a changed reading from an unchanged one.</summary>
    public static object Stamp(FEV1Record r) =>
        (r.uid, r.fev1_record, r.fev1_predicted, r.createDate, r.levelofSignal, r.uploadedToServer, r.alertUploadedToServer, r.timestamp, r.serverFev1Record, r.localDate);

    /// <summary>
    /// When the reading was taken, by the clock where it was taken, so it stays on its day whatever time zone
    /// this computer is in now: its <see cref="createDate"/> in the stored form when that falls on its
    /// <see cref="localDate"/> (or it has none); else its timestamp in <paramref name="zone"/>, on its
    /// <see cref="localDate"/> when it has one; else any date text it has.
    /// </summary>
    public static bool TryGetLocalDateTime(FEV1Record? r, TimeZoneInfo zone, out DateTime local)
    {
        local = default;
        if (r == null) return false;
        var hasDay = DateTime.TryParseExact(r.localDate, DAY_FORMAT, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day);
        if (DateTime.TryParseExact(r.createDate?.Trim(), LocalTime.FORMAT, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out local)
            && (!hasDay || local.Date == day)) return true;
        if (r.timestamp > 0 && LocalTime.TryFromUnixSeconds(r.timestamp, zone, out local))
        {
            if (hasDay) local = day + local.TimeOfDay;
            return true;
        }

        if (hasDay)
        {
            local = day;
            return true;
        }

        return LocalTime.TryParse(r.createDate, out local);
    }
}

/// <summary>The stored FEV1 document: <c>{"records":[…]}</c>, readings in the order they were made.</summary>
public sealed class FEV1RecordCollection
{
    public const string FEV1_RECORDS_KEY = Fev1Records.PREFERENCE_KEY;

    public List<FEV1Record> records = [];

    /// <summary>
    /// The positive reading with the largest sort key among those <paramref name="where"/> accepts; on equal
    /// keys the one earlier in the list, as a stable sort latest-first would give.
    /// </summary>
    public FEV1Record? LatestPositive(TimeZoneInfo zone, Func<FEV1Record, bool>? where = null) => LatestPositive(records, zone, where);

    /// <summary>As <see cref="LatestPositive(TimeZoneInfo, Func{FEV1Record, bool}?)"/>, over any list of readings.</summary>
    public static FEV1Record? LatestPositive(IEnumerable<FEV1Record?> records, TimeZoneInfo zone, Func<FEV1Record, bool>? where = null)
    {
        FEV1Record? best = null;
        var bestKey = long.MinValue;
        foreach (var r in records)
        {
            if (r is not { fev1_record: > 0 } || (where != null && !where(r))) continue;
            var key = FEV1Record.SortKey(r, zone);
            if (best != null && key <= bestKey) continue;
            best = r;
            bestKey = key;
        }

        return best;
    }

    /// <summary>The latest positive reading taken on <paramref name="date"/>'s calendar day.</summary>
    public FEV1Record? LatestPositiveOn(DateTime date, TimeZoneInfo zone) =>
        LatestPositive(zone, r => FEV1Record.TryGetLocalDateTime(r, zone, out var local) && local.Date == date.Date);
}
