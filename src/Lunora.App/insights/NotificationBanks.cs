/*
 * Plain data holders for reminder and advice phrases: each top-level bank pairs a version number
 * with zh and en arrays, which the advice bank splits further by colour.
 */
namespace Lunora.App.Insights;

/// <summary>Phrases of one kind of reminder, per language.</summary>
public sealed class PhraseBank
{
    /// <summary>
    /// Starts empty rather than null, so check the length before indexing.
    /// </summary>
    public string[] zh = [];
    public string[] en = [];
}

public sealed class Fev1ReminderBank
{
    public int version;
    public PhraseBank? fev1Reminder;
}

public sealed class ActReminderBank
{
    public int version;
    public PhraseBank? actReminder;
}

public sealed class DiaryReminderBank
{
    public int version;
    public PhraseBank? diaryReminder;
}

public sealed class HealthAdviceLanguageBank
{
    public string[] zh = [];
    public string[] en = [];
}

/// <summary>Daily advice for signal levels 0, 1 and 2.</summary>
public sealed class HealthAdviceContainer
{
    /// <summary>
    /// Each colour is null until assigned, separately from the others.
    /// </summary>
    public HealthAdviceLanguageBank? green;
    public HealthAdviceLanguageBank? yellow;
    public HealthAdviceLanguageBank? red;
}

public sealed class HealthAdviceBank
{
    public int version;
    public HealthAdviceContainer? healthAdvice;
}
