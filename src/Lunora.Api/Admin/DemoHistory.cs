using Lunora.Api.Operations;
using Lunora.Api.Storage;

namespace Lunora.Api.Admin;

/// <summary>
/// The demo account's past: the 21 days before today, each with a diary day (mostly good, some caution,
/// one severe) and every other day an FEV1 reading, so a first login shows a coloured calendar and readings.
/// </summary>
public sealed class DemoHistory(DiaryStore diary, Fev1Store fev1, TimeProvider time)
{
    public const double PREDICTED_FEV1 = 1.8;
    public const int DAYS = 21;

    // Per day, counted back from yesterday: the day's compact answers (symptom, attack time, impact,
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

    public async Task AddAsync(long userId)
    {
        var today = TimeZoneInfo.ConvertTime(time.GetUtcNow(), TimeZoneInfo.Local).Date;
        for (var back = 1; back <= DAYS; back++)
        {
            var date = today.AddDays(-back);
            var (compact, reading) = Days[(back - 1) % Days.Length];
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
    }
}
