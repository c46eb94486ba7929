using Lunora.App.Diary;
using Lunora.App.Shell;

namespace Lunora.App.Insights;

/// <summary>A stored diary day as the insights read it: its calendar date when it has one, its level clamped to 0..2, and its answers.</summary>
public sealed class AnalysisDiaryDay
{
    private readonly string? text;
    private ParsedCompactSymptomAttack? answers;
    private bool answersRead;

    public AnalysisDiaryDay(DiaryRecord record)
    {
        this.record = record;
        text = record.data;
        hasDate = AIHealthCenterController.TryGetDiaryDate(record, out date);
        level = Math.Clamp(record.levelofSignal, 0, 2);
    }

    /// <summary>
    /// The day of <paramref name="record"/>, taking the answers of <paramref name="earlier"/> when that one read
    /// them already from the same text: a save leaves most days' texts as they were, and reading them again is
    /// the bulk of the analysis after a save.
    /// </summary>
    public AnalysisDiaryDay(DiaryRecord record, AnalysisDiaryDay? earlier)
        : this(record)
    {
        if (earlier is not { answersRead: true } || !string.Equals(earlier.text, text, StringComparison.Ordinal)) return;
        answers = earlier.answers;
        answersRead = true;
    }

    /// <summary>The text the day's answers are read from, as it was when the day was made; with <see cref="AnswersRead"/>, the key a later reading of the same text looks its answers up by.</summary>
    public string? Text => text;

    /// <summary>The answers have been read, so a day of the same text can take them.</summary>
    public bool AnswersRead => answersRead;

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
            answers = AIAnalysisController.TryExtractCompactData(text, out var compact)
                      && AIAnalysisController.TryParseCompactSymptomAttack(compact, out var parsed) ? parsed : null;
            return answers;
        }
    }
}
