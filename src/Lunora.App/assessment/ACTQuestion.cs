namespace Lunora.App.Assessment;

/// <summary>The two forms of the test: a child with a caregiver (under 12), or one person of 12 or above.</summary>
public enum ACTFlowType
{
    Under12Dual = 0,
    Age12OrAbove = 1,
}

/// <summary>The sections a flow runs: child then caregiver, or the single section.</summary>
public enum ACTSectionType
{
    Child = 0,
    Caregiver = 1,
    Single = 2,
}

/// <summary>One answer of a question: its texts in both languages and its points.</summary>
public sealed class ACTAnswerOption
{
    public string zh = "";
    public string en = "";
    public int score;
}

/// <summary>One question of a bank, known by its position; its options in display order.</summary>
public sealed class ACTQuestion
{
    public string zh = "";
    public string en = "";
    public List<ACTAnswerOption> options = [];
}

/// <summary>The question bank resource "ACT/act_question_bank" as it is written.</summary>
public sealed class ACTQuestionBankJson
{
    public List<ACTQuestionJson?>? child;
    public List<ACTQuestionJson?>? caregiver;
    public List<ACTQuestionJson?>? single;
}

public sealed class ACTQuestionJson
{
    /// <summary>Read but not used: a question is known by its position.</summary>
    public int question_id;

    public string? zh;
    public string? en;
    public List<ACTAnswerOptionJson?>? options;
}

public sealed class ACTAnswerOptionJson
{
    public string? zh;
    public string? en;
    public int score;
}
