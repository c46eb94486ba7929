namespace Lunora.App.Insights;

/// <summary>The stored choices, under <see cref="ReminderChoices.PREFS_KEY"/>; a kind left out is on at its usual time.</summary>
public sealed class StoredReminderChoices
{
    public StoredReminder? fev1;
    public StoredReminder? act;
    public StoredReminder? diary;
    public StoredReminder? healthAdvice;
}

public sealed class StoredReminder
{
    public bool on = true;

    /// <summary>"HH:mm", 24-hour.</summary>
    public string time = "";
}
