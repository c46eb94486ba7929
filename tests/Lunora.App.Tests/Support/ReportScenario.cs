using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Support;

/// <summary>
/// A boy of ten (born 2014-09-01, 140 cm) with 100 days of diary up to <see cref="DiaryScenario.Today"/>, a
/// reading every fourth day (one far below his limit of normal), an ACT result a month (in both forms, one of
/// each level) and two medicines.
/// </summary>
public static class ReportScenario
{
    public const string Nickname = "小明";
    public const int Days = 100;

    /// <summary>The reading of 8 days ago, well below the LLN of about 1.50 L.</summary>
    public const float LowReading = 1.2f;

    public static MainPageSet OpenWithHistory(this TestHost host, bool english = false, string sex = Player.SEX_MALE, string nickname = Nickname, string preventerNote = "With spacer",
        string preventer = "Flixotide")
    {
        var player = new Player
        {
            id = 0, userName = "Guest", nickname = nickname, birthday = "2014/09/01", height = 140, sex = sex, fev1_predicted = 1.9f,
            data = new UserData
            {
                medications =
                [
                    new Medication { category = 1, name = preventer, dosage = "125mcg", frequency = 2, note = preventerNote },
                    new Medication { category = 2, name = "Ventolin", dosage = "2puff", frequency = 8 },
                ],
            },
        };
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(player));
        if (english) host.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        host.StoreDiary([.. Enumerable.Range(0, Days).Select(DiaryDay)]);
        host.StoreReadings([.. Enumerable.Range(0, Days).Where(d => d % 4 == 0).Select(d => Reading(ReadingOn(d), Today.AddDays(-d).AddHours(9),
            Lunora.App.Diary.FEV1Controller.DetermineFev1Level(Lunora.App.Diary.FEV1Controller.ChangePercentage(ReadingOn(d), 1.9f)), predicted: 1.9f))]);
        host.StoreActs([.. Acts.Select(a => new ACTRecord
        {
            flowType = (int)a.Flow, totalScore = a.Score, levelOfSignal = ACTController.ScoreToSignalLevel(a.Score), createDate = LocalTime.Format(Today.AddDays(-a.DaysAgo).AddHours(20)),
        })]);
        return host.OpenMain();
    }

    /// <summary>The ACT results, newest first: the child-and-caregiver form is out of 27, the single one out of 25.</summary>
    public static readonly (int DaysAgo, int Score, ACTFlowType Flow)[] Acts =
        [(5, 21, ACTFlowType.Under12Dual), (35, 18, ACTFlowType.Age12OrAbove), (65, 14, ACTFlowType.Under12Dual), (95, 24, ACTFlowType.Age12OrAbove)];

    /// <summary>The reading of <paramref name="daysAgo"/> days ago.</summary>
    public static float ReadingOn(int daysAgo) => daysAgo == 8 ? LowReading : daysAgo % 8 == 0 ? 1.7f : 1.6f;

    /// <summary>A severe day every tenth day, a caution day every fourth; symptoms and a reliever on those; pollution every third day.</summary>
    public static int LevelOn(int daysAgo) => daysAgo % 10 == 3 ? 2 : daysAgo % 4 == 1 ? 1 : 0;

    private static Lunora.App.Diary.DiaryRecord DiaryDay(int daysAgo)
    {
        var level = LevelOn(daysAgo);
        var symptoms = level > 0 ? "0,1" : "";
        var attack = level == 2 ? "1" : level == 1 ? "0" : "";
        var triggers = string.Join(",", new[] { daysAgo % 3 == 0 ? "4" : null, daysAgo % 7 == 0 ? "6" : null }.OfType<string>());
        var compact = $"v2|s={symptoms}|t={attack}|i=|p=0|r={(level > 0 ? 0 : -1)}|x={triggers}";
        return Day(Today.AddDays(-daysAgo), level, compact);
    }
}
