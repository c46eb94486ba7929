using System.Diagnostics.CodeAnalysis;
using Lunora.App.Shell;
using Lunora.Platform.Json;

namespace Lunora.App.Diary;

/// <summary>
/// The diary side of the link between a day and an FEV1 reading: confirming a day (or the latest pending
/// day) with a reading and raising it to severe when the reading is severe, and finding the FEV1 value a
/// day shows. Readings are read from the FEV1 document itself, so the diary always sees what is stored.
/// </summary>
public sealed partial class DiaryController
{
    private string? fev1TextRead;
    private FEV1RecordCollection? fev1Read;

    /// <summary>The latest positive reading of each local day in <see cref="fev1Read"/>; made when first asked for.</summary>
    private Dictionary<DateTime, FEV1Record>? fev1LatestByDay;

    /// <summary>
    /// Links the day's record to a reading. True when the record's level changed. Either way a record whose
    /// text changed is saved and pending upload again.
    /// </summary>
    public bool TryConfirmDiaryByDateWithFev1(DateTime diaryDate, int fev1Level, string? fev1CreateDate, long fev1Timestamp)
    {
        var record = FindRecord(diaryDate);
        if (record == null) return false;
        if (TryParseDiaryDataV3(record.data, out var data))
        {
            var link = ConfirmLink(data, fev1Level, fev1Timestamp);
            var value = FindFev1ValueByTimestamp(fev1Timestamp);
            if (value > 0) link.fev1Record = value;
            var level = ClampLevel(data.baseSignalLevel);
            if (level == 1 && fev1Level > 1) level = 2;
            if (data.finalSignalLevel == level && record.levelofSignal == level)
            {
                // The level stays, but the day's text now names the reading: the server must get the new text too.
                var text = JsonMapper.ToJson(data);
                if (text != record.data)
                {
                    record.data = text;
                    CommitConfirmedRecord(record);
                }

                return false;
            }

            data.finalSignalLevel = level;
            record.levelofSignal = level;
            record.data = JsonMapper.ToJson(data);
        }
        else if (fev1Level >= 2 && record.levelofSignal == 1)
        {
            record.levelofSignal = 2;
        }
        else
        {
            return false;
        }

        CommitConfirmedRecord(record);
        return true;
    }

    /// <summary>
    /// Confirms the reading's own day, or else the latest day up to it that still waits for a reading.
    /// </summary>
    public bool TryConfirmLatestPendingDiaryWithFev1(int fev1Level, string? fev1CreateDate, long fev1Timestamp)
    {
        var reference = LocalTime.TryParse(fev1CreateDate, out var created) ? created.Date : Clock.Today;
        if (TryConfirmDiaryByDateWithFev1(reference, fev1Level, fev1CreateDate, fev1Timestamp)) return true;

        DiaryRecord? latest = null;
        var latestDate = DateTime.MinValue;
        foreach (var r in allRecords)
        {
            if (!IsPendingFev1ConfirmRecord(r) || !TryGetRecordDate(r, out var d) || d > reference) continue;
            if (latest != null && d <= latestDate) continue;
            latest = r;
            latestDate = d;
        }

        if (latest == null || !TryParseDiaryDataV3(latest.data, out var data)) return false;
        ConfirmLink(data, fev1Level, fev1Timestamp);
        var level = fev1Level >= 2 ? 2 : ClampLevel(data.baseSignalLevel);
        data.finalSignalLevel = level;
        latest.levelofSignal = level;
        latest.data = JsonMapper.ToJson(data);
        CommitConfirmedRecord(latest);
        return true;
    }

    /// <summary>
    /// A v3 record saved for today with symptoms, still waiting for the day's reading. A text without the word
    /// "pending" cannot be one, so years of records are not parsed one by one to find the few that are.
    /// </summary>
    public static bool IsPendingFev1ConfirmRecord(DiaryRecord? record) =>
        record?.data != null && record.data.Contains(Fev1ConfirmData.STATUS_PENDING, StringComparison.Ordinal)
                             && TryParseDiaryDataV3(record.data, out var data)
                             && data.fev1Confirm is { required: true, status: Fev1ConfirmData.STATUS_PENDING };

    /// <summary>The FEV1 value a day shows: its stored value, else its linked reading's, else the day's latest; -1 for none.</summary>
    public float ResolveDiaryFev1Value(DateTime date, string? dataText)
    {
        if (TryParseDiaryDataV3(dataText, out var data))
        {
            var link = data.fev1Confirm!;
            if (link.fev1Record > 0) return link.fev1Record;
            if (link.linkedFev1Timestamp > 0 && FindFev1ValueByTimestamp(link.linkedFev1Timestamp) is var linked and > 0) return linked;
        }

        return FindFev1ValueByDate(date);
    }

    /// <summary>The value of the first positive reading with that timestamp; -1 for none.</summary>
    public float FindFev1ValueByTimestamp(long timestamp) => FindFev1ByTimestamp(timestamp)?.fev1_record ?? -1f;

    /// <summary>The first positive reading with that timestamp; none for a timestamp of 0 or less.</summary>
    private FEV1Record? FindFev1ByTimestamp(long timestamp)
    {
        if (timestamp <= 0 || !TryLoadFev1Collection(out var collection)) return null;
        return collection.records.Find(r => r != null && r.timestamp == timestamp && r.fev1_record > 0);
    }

    /// <summary>
    /// After readings were corrected, deleted or judged again: every day linked to one of them, or showing a
    /// reading of its own day, takes that day's reading as it now stands (the linked one while it is there,
    /// else the day's latest, else none) and its level is worked out again. <paramref name="rewrittenDay"/> is
    /// left alone: its caller is saving it anew. Changed days go back to pending upload.
    /// </summary>
    public void FollowChangedFev1Readings(IEnumerable<(DateTime Day, long Timestamp)> readings, DateTime? rewrittenDay = null)
    {
        var days = new HashSet<DateTime>();
        var stamps = new HashSet<long>();
        foreach (var (day, timestamp) in readings)
        {
            days.Add(day.Date);
            if (timestamp > 0) stamps.Add(timestamp);
        }

        var changed = false;
        foreach (var record in allRecords)
        {
            if (!TryGetRecordDate(record, out var date) || date == rewrittenDay?.Date || !TryParseDiaryDataV3(record.data, out var data)) continue;
            var link = data.fev1Confirm!;
            var linked = link.linkedFev1Timestamp > 0 && stamps.Contains(link.linkedFev1Timestamp);
            var showsOne = days.Contains(date) && (link.linkedFev1Timestamp > 0 || link.fev1Record > 0);
            if (!linked && !showsOne) continue;

            var reading = FindFev1ByTimestamp(link.linkedFev1Timestamp) ?? LatestFev1On(date);
            var baseLevel = ClampLevel(data.baseSignalLevel);
            Relink(data, reading, needsOne: date == Clock.Today && baseLevel == 1);
            data.finalSignalLevel = baseLevel == 1 && reading is { levelofSignal: >= 2 } ? 2 : baseLevel;
            var text = JsonMapper.ToJson(data);
            if (text == record.data && record.levelofSignal == data.finalSignalLevel) continue;
            record.data = text;
            record.levelofSignal = data.finalSignalLevel;
            record.uploadedToServer = false;
            changed = true;
        }

        if (!changed) return;
        SaveAllRecords();
        TrySyncPendingRecords();
        BuildCalendar(year, month);
        BuildHomeRecentDiaryWindow();
        healthCenter?.Refresh();
    }

    /// <summary>The day's latest positive reading; none when it has none.</summary>
    private FEV1Record? LatestFev1On(DateTime date)
    {
        if (!TryLoadFev1Collection(out var collection)) return null;
        fev1LatestByDay ??= LatestByDay(collection.records);
        return fev1LatestByDay.GetValueOrDefault(date.Date);
    }

    /// <summary>The day's link to <paramref name="reading"/>; without one, the day waits for a reading again when it <paramref name="needsOne"/>.</summary>
    private void Relink(DiaryDataV3 data, FEV1Record? reading, bool needsOne)
    {
        var link = data.fev1Confirm ??= new Fev1ConfirmData();
        if (reading != null)
        {
            var confirmedAt = link.confirmedAt;
            ConfirmLink(data, reading.levelofSignal, reading.timestamp);
            link.fev1Record = reading.fev1_record;
            if (!string.IsNullOrEmpty(confirmedAt)) link.confirmedAt = confirmedAt;
            return;
        }

        data.fev1Confirm = new Fev1ConfirmData
        {
            required = needsOne,
            status = needsOne ? Fev1ConfirmData.STATUS_PENDING : Fev1ConfirmData.STATUS_NOT_REQUIRED,
        };
    }

    /// <summary>The value of the day's latest positive reading (the earlier one on a tie); -1 for none.</summary>
    public float FindFev1ValueByDate(DateTime date) => LatestFev1On(date)?.fev1_record ?? -1f;

    /// <summary>
    /// The FEV1 document as stored now. It is read again only when the stored text is another than last
    /// time, and then from the readings the FEV1 page holds when it has just written that text, which keeps a
    /// month of lookups, or the confirmation after each reading, from parsing years of readings over and over.
    /// </summary>
    public bool TryLoadFev1Collection([NotNullWhen(true)] out FEV1RecordCollection? collection)
    {
        collection = null;
        var store = Fev1Records.In(Services.Prefs);
        var text = store.Text;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!ReferenceEquals(text, fev1TextRead))
        {
            fev1TextRead = text;
            fev1Read = store.Read(text);
            fev1LatestByDay = null;
        }

        collection = fev1Read;
        return collection != null;
    }

    /// <summary>Each local day's positive reading with the largest sort key; on equal keys the earlier in the list.</summary>
    private Dictionary<DateTime, FEV1Record> LatestByDay(List<FEV1Record> readings)
    {
        var zone = Clock.LocalZone;
        var latest = new Dictionary<DateTime, (FEV1Record Reading, long Key)>();
        foreach (var r in readings)
        {
            if (r is not { fev1_record: > 0 } || !FEV1Record.TryGetLocalDateTime(r, zone, out var local)) continue;
            var key = FEV1Record.SortKey(r, zone);
            if (!latest.TryGetValue(local.Date, out var best) || key > best.Key) latest[local.Date] = (r, key);
        }

        return latest.ToDictionary(e => e.Key, e => e.Value.Reading);
    }

    private Fev1ConfirmData ConfirmLink(DiaryDataV3 data, int fev1Level, long fev1Timestamp)
    {
        var link = data.fev1Confirm ??= new Fev1ConfirmData();
        link.required = true;
        link.status = Fev1ConfirmData.STATUS_CONFIRMED;
        link.linkedFev1Timestamp = fev1Timestamp;
        link.fev1Level = fev1Level;
        link.confirmedAt = LocalTime.Format(Clock.Now);
        return link;
    }

    /// <summary>A record changed by a confirmation goes back to pending upload and both views show it.</summary>
    private void CommitConfirmedRecord(DiaryRecord record)
    {
        record.uploadedToServer = false;
        SaveAllRecords();
        TrySyncPendingRecords();
        BuildCalendar(year, month);
        BuildHomeRecentDiaryWindow();
        healthCenter?.Refresh();
    }
}
