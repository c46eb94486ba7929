/*
 * Builds three separate question lists from text keys, afresh on each call, so a caller that
 * changes a list or a question leaves the next call's result untouched. The option arrays are
 * shared between questions and only read. Each list goes through one helper that turns a key's
 * place in its array into its score, so reordering keys changes results as well as display.
 */
using Lunora.App.Shell;

namespace Lunora.App.Assessment;

/// <summary>
/// The stand-by banks used when the question bank resource is missing: in every question the option at
/// position p scores p. Their maxima (9, 12 and 16) are below the cut-offs of the shipped bank, so the
/// controller warns when they are in use.
/// </summary>
public static class ACTBuiltInBanks
{
    private static readonly TextKey[] FrequencyA =
        [TextKeys.ACT.standByOption1, TextKeys.ACT.standByOption2, TextKeys.ACT.standByOption3, TextKeys.ACT.standByOption4, TextKeys.ACT.standByOption5];

    /// <summary>
    /// Starts with the same key as FrequencyA, so both give that text score 0; the other four
    /// differ.
    /// </summary>
    private static readonly TextKey[] FrequencyB =
        [TextKeys.ACT.standByOption1, TextKeys.ACT.standByOption6, TextKeys.ACT.standByOption7, TextKeys.ACT.standByOption8, TextKeys.ACT.standByOption9];

    private static readonly TextKey[] Rating =
        [TextKeys.ACT.standByOption10, TextKeys.ACT.standByOption11, TextKeys.ACT.standByOption12, TextKeys.ACT.standByOption13, TextKeys.ACT.standByOption14];

    /// <summary>
    /// Four options where the other shared arrays have five, so the top score here is 3, not 4.
    /// </summary>
    private static readonly TextKey[] Amount =
        [TextKeys.ACT.standByOption15, TextKeys.ACT.standByOption16, TextKeys.ACT.standByOption17, TextKeys.ACT.standByOption18];

    /// <summary>
    /// Three questions of four options each: 3 × 3 gives the maximum of 9.
    /// </summary>
    public static List<ACTQuestion> Child() =>
    [
        Question(TextKeys.ACT.standByQuestion1, Amount),
        Question(TextKeys.ACT.standByQuestion2, Amount),
        Question(TextKeys.ACT.standByQuestion3,
            [TextKeys.ACT.standByOption19, TextKeys.ACT.standByOption20, TextKeys.ACT.standByOption21, TextKeys.ACT.standByOption22]),
    ];

    /// <summary>
    /// Five options each, so 3 × 4 = 12.
    /// </summary>
    public static List<ACTQuestion> Caregiver() =>
    [
        Question(TextKeys.ACT.standByQuestion4, FrequencyA),
        Question(TextKeys.ACT.standByQuestion5, FrequencyB),
        Question(TextKeys.ACT.standByQuestion6, Rating),
    ];

    /// <summary>
    /// Four questions of five options: 4 × 4 = 16.
    /// </summary>
    public static List<ACTQuestion> Single() =>
    [
        Question(TextKeys.ACT.standByQuestion7, FrequencyA),
        Question(TextKeys.ACT.standByQuestion8, FrequencyB),
        Question(TextKeys.ACT.standByQuestion9,
            [TextKeys.ACT.standByOption23, TextKeys.ACT.standByOption24, TextKeys.ACT.standByOption25, TextKeys.ACT.standByOption26, TextKeys.ACT.standByOption27]),
        Question(TextKeys.ACT.standByQuestion10, Rating),
    ];

    /// <summary>
    /// Both languages are looked up here and stored side by side; p is the zero-based index from
    /// Select, so the third option scores 2.
    /// </summary>
    private static ACTQuestion Question(TextKey question, TextKey[] options) => new()
    {
        zh = question.In(false),
        en = question.In(true),
        options = [.. options.Select((o, p) => new ACTAnswerOption { zh = o.In(false), en = o.In(true), score = p })],
    };
}
