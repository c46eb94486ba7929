using System.Globalization;
using Lunora.Api.Operations;
using Lunora.Api.Storage;

namespace Lunora.Api.Admin;

/// <summary>
/// The demo account's past: the 120 days before today, each with a diary day (mostly good, some caution,
/// now and then severe) and every other day an FEV1 reading, so a first login shows a coloured calendar and
/// readings, and the weather triggers have days enough to compare; and three Asthma Control Test results of
/// its child-and-caregiver test, one a week. The eight-day pattern of the diary is tied to the calendar (a
/// day's place in it is its day number modulo 8), so the demo's recorded past weather
/// (scripts/recorded-feeds.py), made by the same rule, puts a cold drop on the first symptom day of each run.
/// </summary>
public sealed class DemoHistory(DiaryStore diary, Fev1Store fev1, ActStore act, TimeProvider time)
{
    public const double PREDICTED_FEV1 = 1.8;
    public const int DAYS = 120;

    // Per day, by its place in the calendar's runs of eight: the day's compact answers (symptom, attack time, impact,
    // preventer, reliever, triggers) and its FEV1 reading (0: none that day).
    private static readonly (string Compact, double Fev1)[] Days =
    [
        ("v2|s=|t=|i=|p=0|r=-1|x=", 1.74),
        ("v2|s=|t=|i=|p=0|r=-1|x=", 0),
        ("v2|s=0|t=1|i=0|p=0|r=-1|x=4", 1.58),
        ("v2|s=0,1|t=1|i=0,2|p=0|r=0|x=4,8", 0),
        ("v2|s=0,1,2|t=0,1|i=0,1,2|p=0|r=0|x=0,4", 1.38),
        ("v2|s=0|t=0|i=|p=0|r=-1|x=0", 1.66),
        ("v2|s=|t=|i=|p=0|r=-1|x=", 0),
        ("v2|s=|t=|i=|p=0|r=-1|x=", 1.76),
    ];

    // Per test, counted back in weeks: the child's and the caregiver's chosen options (their scores, 0 to 3
    // and 0 to 5), giving totals of 21, 17 and 13.
    private static readonly (int WeeksBack, string Child, string Caregiver)[] Tests =
    [
        (1, "3,2,3,3", "4,3,3"),
        (2, "2,2,2,3", "3,2,3"),
        (3, "2,1,2,2", "2,2,2"),
    ];

    public async Task AddAsync(long userId)
    {
        var today = TimeZoneInfo.ConvertTime(time.GetUtcNow(), TimeZoneInfo.Local).Date;
        for (var back = 1; back <= DAYS; back++)
        {
            var date = today.AddDays(-back);
            var (compact, reading) = Days[DateOnly.FromDateTime(date).DayNumber % Days.Length];
            var fev1Level = reading > 0 ? SignalLevels.Fev1(reading, PREDICTED_FEV1) : -1;
            var baseLevel = compact.Contains("|s=|", StringComparison.Ordinal) ? 0 : 1;
            var level = baseLevel == 1 && fev1Level == 2 ? 2 : baseLevel;
            await diary.UpsertAsync(userId, new DiaryDay { Year = date.Year, Month = date.Month, Day = date.Day, LevelOfSignal = level, Data = compact });
            if (reading <= 0) continue;
            await fev1.AddAsync(userId, new Fev1Reading
            {
                Fev1Record = reading,
                Fev1Predicted = PREDICTED_FEV1,
                CreateDate = LocalTime.Format(date.AddHours(8).AddMinutes(30)),
                LevelOfSignal = fev1Level,
            });
        }

        foreach (var (weeksBack, child, caregiver) in Tests)
        {
            var total = child.Split(',').Concat(caregiver.Split(',')).Sum(s => int.Parse(s, CultureInfo.InvariantCulture));
            await act.AddAsync(userId, new ActResult
            {
                FlowType = 0,
                TotalScore = total,
                LevelOfSignal = SignalLevels.Act(total),
                ChildAnswers = child,
                CaregiverAnswers = caregiver,
                CreateDate = LocalTime.Format(today.AddDays(-7 * weeksBack).AddHours(19)),
            });
        }
    }
}
