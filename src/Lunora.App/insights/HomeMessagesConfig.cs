namespace Lunora.App.Insights;

/// <summary>The home page's message texts, read from the text resource "HomeMessages". Every member is optional.</summary>
public sealed class HomeMessagesConfig
{
    public LocalizedMessages zh = new();

    public LocalizedMessages en = new();
}

public sealed class LocalizedMessages
{
    public string greeting = "";

    public RemindersCollection reminders = new();

    public StatusAdviceCollection statusAdvice = new();

    /// <summary>Read with the rest; the health centre itself shows no buttons.</summary>
    public ActionButtonsCollection actionButtons = new();
}

/// <summary>What the welcome message says is overdue.</summary>
public sealed class RemindersCollection
{
    public string missingFEV1 = "";

    public string missingACT = "";

    public string missingDiary = "";

    public string allMissing = "";
}

/// <summary>Advice by the current level.</summary>
public sealed class StatusAdviceCollection
{
    /// <summary>Level 0 without a symptom day in the last 30 days.</summary>
    public string level0_excellent = "";

    /// <summary>Level 0 with a symptom day in the last 30 days.</summary>
    public string level0_good = "";

    public string level1_moderate = "";

    public string level1_caution = "";

    public string level2_poor = "";

    public string level2_urgent = "";

    /// <summary>Neither an FEV1 reading nor an ACT result yet.</summary>
    public string noData = "";
}

public sealed class ActionButtonsCollection
{
    public string startFEV1 = "";

    public string startACT = "";

    public string startDiary = "";
}

/// <summary>The welcome message the last refresh composed (kept in memory only).</summary>
public sealed class WelcomeMessageData
{
    public string greeting = "";

    public string reminder = "";

    public string statusAdvice = "";

    public string fullMessage = "";

    public bool hasFEV1;

    public bool hasACT;

    public bool hasDiary;
}
