using Lunora.App.Diary;
using Lunora.App.Shell;

namespace Lunora.App.Insights;

/// <summary>A stored diary day as the insights read it: its calendar date when it has one, its level clamped to 0..2, and its answers.</summary>
public sealed class AnalysisDiaryDay
{
    private ParsedCompactSymptomAttack? answers;
    private bool answersRead;

    public AnalysisDiaryDay(DiaryRecord record)
    {
        this.record = record;
        hasDate = AIHealthCenterController.TryGetDiaryDate(record, out date);
        level = Math.Clamp(record.levelofSignal, 0, 2);
    }

    public readonly DiaryRecord record;

    /// <summary>False for a date triple that is no calendar date.</summary>
    public readonly bool hasDate;

    public readonly DateTime date;

    public readonly int level;

    /// <summary>The day's answers, read on first use; none when its text does not read.</summary>
    public ParsedCompactSymptomAttack? Answers
    {
        get
        {
            if (answersRead) return answers;
            answersRead = true;
            answers = AIAnalysisController.TryExtractCompactData(record.data, out var compact)
                      && AIAnalysisController.TryParseCompactSymptomAttack(compact, out var parsed) ? parsed : null;
            return answers;
        }
    }
}
