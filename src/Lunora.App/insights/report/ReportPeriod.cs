using Lunora.App.Diary;

namespace Lunora.App.Insights.Report;

/// <summary>How far back a report or an export reaches.</summary>
public enum ReportPeriod
{
    Last30Days,
    Last3Months,
    Last12Months,
    All,
}

public static class ReportPeriods
{
    /// <summary>The popup's toggles, in this order, with the text key of each.</summary>
    public static readonly IReadOnlyList<(ReportPeriod Period, string TextKey)> All =
    [
        (ReportPeriod.Last30Days, "period30"), (ReportPeriod.Last3Months, "period3m"), (ReportPeriod.Last12Months, "period12m"), (ReportPeriod.All, "periodAll"),
    ];

    /// <summary>
    /// The first day of the period ending <paramref name="today"/>: 30 days, or the day after the same date
    /// 3 or 12 months back; for all records the earliest day that has one (today when there is none).
    /// </summary>
    public static DateTime Start(ReportPeriod period, DateTime today, DateTime? earliest) => period switch
    {
        ReportPeriod.Last30Days => today.Date.AddDays(-29),
        ReportPeriod.Last3Months => today.Date.AddMonths(-3).AddDays(1),
        ReportPeriod.Last12Months => today.Date.AddMonths(-12).AddDays(1),
        _ => earliest is { } first && first.Date < today.Date ? first.Date : today.Date,
    };

    /// <summary>The first day of any record, for a report of all records.</summary>
    public static DateTime? Earliest(StoredHealthRecords records, TimeZoneInfo zone)
    {
        var dates = new List<DateTime>();
        if (records.TryGetDiary(out var diary)) dates.AddRange(diary.Where(d => d.hasDate && d.date >= StoredHealthRecords.EarliestDay).Select(d => d.date));
        if (records.TryGetFev1(out var fev1))
        {
            dates.AddRange(fev1.Where(r => r.fev1_record > 0).Select(r => FEV1Record.TryGetLocalDateTime(r, zone, out var taken) ? taken.Date : (DateTime?)null).OfType<DateTime>());
        }

        if (records.TryGetAct(out var act))
        {
            dates.AddRange(act.Select(r => AIAnalysisController.TryGetActRecordDate(r, out var date) ? date.Date : (DateTime?)null).OfType<DateTime>());
        }

        return dates.Count == 0 ? null : dates.Min();
    }
}
