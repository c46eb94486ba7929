using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;

namespace Lunora.App.Insights;

/// <summary>Which stored records count: the latest ACT result and FEV1 reading, the diary's usual level, the dates of days.</summary>
public sealed partial class AIHealthCenterController
{
    /// <summary>The ACT result with the latest date, the first in the list on equal dates; a dateless result counts as the earliest.</summary>
    public static ACTRecord? FindLatestAct(IEnumerable<ACTRecord?> records)
    {
        ACTRecord? latest = null;
        var latestDate = DateTime.MinValue;
        foreach (var r in records)
        {
            if (r == null) continue;
            var date = LocalTime.TryParse(r.createDate, out var d) ? d : DateTime.MinValue;
            if (latest != null && date <= latestDate) continue;
            latest = r;
            latestDate = date;
        }

        return latest;
    }

    /// <summary>
    /// The positive reading with the greatest time (its timestamp, else its local date-time in Unix seconds,
    /// else 0), the first in the list on equal times.
    /// </summary>
    public FEV1Record? FindLatestFev1(IEnumerable<FEV1Record?> records)
    {
        FEV1Record? latest = null;
        var latestTime = 0L;
        foreach (var r in records)
        {
            if (r is not { fev1_record: > 0 }) continue;
            var time = Fev1Time(r);
            if (latest != null && time <= latestTime) continue;
            latest = r;
            latestTime = time;
        }

        return latest;
    }

    /// <summary>The level most diary days have, the higher level on equal counts; 0 without days.</summary>
    public static int ComputeDiaryLevel(IEnumerable<DiaryRecord?> records)
    {
        Span<int> counts = stackalloc int[3];
        foreach (var r in records)
        {
            if (r != null) counts[ClampLevel(r.levelofSignal)]++;
        }

        if (counts[0] + counts[1] + counts[2] == 0) return 0;
        var level = 2;
        for (var l = 1; l >= 0; l--)
        {
            if (counts[l] > counts[level]) level = l;
        }

        return level;
    }

    /// <summary>The diary day's calendar date; false for a date that does not exist.</summary>
    public static bool TryGetDiaryDate(DiaryRecord? r, out DateTime date)
    {
        date = default;
        if (r is not { year: >= 1 and <= 9999, month: >= 1 and <= 12 } || r.day < 1 || r.day > DateTime.DaysInMonth(r.year, r.month)) return false;
        date = new DateTime(r.year, r.month, r.day);
        return true;
    }

    private long Fev1Time(FEV1Record r)
    {
        if (r.timestamp > 0) return r.timestamp;
        return LocalTime.TryParse(r.createDate, out var local) ? LocalTime.ToUnixSeconds(local, Clock.LocalZone) : 0;
    }

    /// <summary>Whole days from <paramref name="moment"/> to now, never below 0.</summary>
    private int WholeDaysSince(DateTime moment) => Math.Max(0, (int)(Clock.Now - moment).TotalDays);
}
