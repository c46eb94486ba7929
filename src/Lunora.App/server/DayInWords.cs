using System.Globalization;
using Lunora.App.Diary;
using Lunora.App.Shell;

namespace Lunora.App.Server;

/// <summary>
/// A diary day told in words of the diary's own text table, one line each: its level, the symptoms with
/// their attack times, the medicines taken and the day's FEV1 value, for the user to tell two versions of a
/// day apart.
/// </summary>
public static class DayInWords
{
    private const string GROUP = "Diary";

    public static string Describe(DiaryRecord day, bool isEng, LocalizationCsvDatabase tables)
    {
        var words = tables.Rows(GROUP).DistinctBy(r => r.key).ToDictionary(r => r.key, r => isEng ? r.en : r.zh, StringComparer.Ordinal);
        string Word(string key) => words.TryGetValue(key, out var w) ? w : key;
        var (colon, comma) = isEng ? (": ", ", ") : ("：", "、");
        string Line(string label, IEnumerable<string> items)
        {
            var list = items.ToList();
            return Word(label) + colon + (list.Count == 0 ? Word("none") : string.Join(comma, list));
        }

        DiaryDataFormat.TryParseCompactRecordData(DiaryDataFormat.ExtractCompactData(day.data), out var answers);
        var lines = new List<string>
        {
            SignalLevelLook.DiaryWords.For(Math.Clamp(day.levelofSignal, 0, 2), isEng),
            Line("symptoms", answers.symptom.Where(i => i < DiaryWizard.SYMPTOM_OPTIONS).Select(i => Word("symptom" + i))),
        };
        if (answers.attack.Count > 0) lines.Add(Line("attackTime", answers.attack.Where(i => i < DiaryWizard.ATTACK_TIME_OPTIONS).Select(i => Word("attack" + i))));
        lines.Add(Line("preventer", Medicine("preventer", answers.preventer, answers.preventerOther, DiaryWizard.PREVENTER_OPTIONS, Word)));
        lines.Add(Line("reliever", Medicine("reliever", answers.reliever, answers.relieverOther, DiaryWizard.RELIEVER_OPTIONS, Word)));
        if (DiaryDataFormat.TryParseDiaryDataV3(day.data, out var v3) && v3.fev1Confirm is { fev1Record: > 0 } link)
            lines.Add(Word("fev1") + colon + link.fev1Record.ToString("0.00", CultureInfo.InvariantCulture) + " L");
        return string.Join("\n", lines);
    }

    /// <summary>The medicine of a single-choice answer: its option's name, or for the last option ("Other") the name typed.</summary>
    private static IEnumerable<string> Medicine(string key, int chosen, string otherName, int options, Func<string, string> word)
    {
        if (chosen < 0 || chosen >= options) return [];
        if (chosen < options - 1) return [word(key + chosen.ToString(CultureInfo.InvariantCulture))];
        return [otherName.Length > 0 ? otherName : word("other")];
    }
}
