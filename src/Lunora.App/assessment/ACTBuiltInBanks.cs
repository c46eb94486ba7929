/*
 * Builds the three question lists from fixed Chinese and English texts, sharing the answer scales
 * that several questions use. Every list goes through Question, which turns an option's place in
 * its scale into its score. Each call builds new lists, so a caller that changes one does not
 * affect the next.
 */
namespace Lunora.App.Assessment;

/// <summary>
/// The stand-by banks used when the question bank resource is missing: in every question the option at
/// position p scores p. Their maxima (9, 12 and 16) are below the cut-offs of the shipped bank, so the
/// controller warns when they are in use.
/// </summary>
public static class ACTBuiltInBanks
{
    /// <summary>
    /// The order is the scoring: these run from mildest to most severe, so "Never" scores 0 and
    /// "Every day" scores 4. Moving or inserting a text changes the scores after it.
    /// </summary>
    private static readonly (string Zh, string En)[] FrequencyA =
        [("從沒有", "Never"), ("少於每週一次", "Less than once a week"), ("每週1-2次", "1-2 times per week"), ("每週3-6次", "3-6 times per week"), ("每天", "Every day")];

    private static readonly (string Zh, string En)[] FrequencyB =
        [("從沒有", "Never"), ("1-2次", "1-2 times"), ("每週1次", "Once a week"), ("每週多次", "Multiple times a week"), ("幾乎每天", "Almost every day")];

    private static readonly (string Zh, string En)[] Rating =
        [("控制良好", "Well controlled"), ("尚可", "Fair"), ("一般", "Average"), ("欠佳", "Poor"), ("很差", "Very poor")];

    /// <summary>
    /// Four options, not five, so a question on this scale scores 3 at most.
    /// </summary>
    private static readonly (string Zh, string En)[] Amount =
        [("完全沒有", "Not at all"), ("有一點", "A little"), ("很多", "Quite a lot"), ("非常嚴重", "Very severe")];

    /// <summary>
    /// Three questions of four options each give at most 3 × 3 = 9.
    /// </summary>
    public static List<ACTQuestion> Child() =>
    [
        Question("今天你有沒有咳嗽？", "Did you cough today?", Amount),
        Question("今天你有沒有氣喘？", "Did you wheeze today?", Amount),
        Question("今天活動時會不會不舒服？", "Did activity make you feel uncomfortable today?",
            [("沒有", "No"), ("少少", "A little"), ("明顯", "Noticeable"), ("很嚴重", "Very much")]),
    ];

    public static List<ACTQuestion> Caregiver() =>
    [
        Question("過去4週，孩子白天有哮喘症狀的頻率？", "In the past 4 weeks, how often did the child have daytime symptoms?", FrequencyA),
        Question("過去4週，孩子夜間因哮喘醒來的頻率？", "In the past 4 weeks, how often did the child wake at night due to asthma?", FrequencyB),
        Question("你對孩子哮喘控制的整體評估？", "How would you rate the child’s asthma control overall?", Rating),
    ];

    /// <summary>
    /// Four questions of five options each give at most 4 × 4 = 16; a shorter scale or a dropped
    /// question lowers that.
    /// </summary>
    public static List<ACTQuestion> Single() =>
    [
        Question("過去4週，日間症狀影響你的頻率？", "In the past 4 weeks, how often did daytime symptoms affect you?", FrequencyA),
        Question("過去4週，夜間症狀的頻率？", "In the past 4 weeks, how often did you have nighttime symptoms?", FrequencyB),
        Question("運動或活動時受影響程度？", "How limited were you during activities or exercise?",
            [("完全不受影響", "Not limited"), ("輕微", "Slightly"), ("中等", "Moderately"), ("明顯", "Significantly"), ("非常嚴重", "Severely")]),
        Question("你認為自己的哮喘控制情況？", "How do you rate your asthma control?", Rating),
    ];

    /// <summary>
    /// Select passes each option's index, counted from 0, as p, and that becomes the score: the
    /// third of five options scores 2.
    /// </summary>
    private static ACTQuestion Question(string zh, string en, (string Zh, string En)[] options) => new()
    {
        zh = zh,
        en = en,
        options = [.. options.Select((o, p) => new ACTAnswerOption { zh = o.Zh, en = o.En, score = p })],
    };
}
