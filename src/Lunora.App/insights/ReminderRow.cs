using Lunora.Platform.Widgets;

namespace Lunora.App.Insights;

/// <summary>One kind of reminder in the section: on or off, and its time of day.</summary>
public sealed class ReminderRow(NotificationCategory category, string key)
{
    public NotificationCategory Category { get; } = category;

    /// <summary>Its text's key in the reminders' table.</summary>
    public string Key { get; } = key;

    public TextWidget label { get; internal set; } = new(key);

    public ToggleWidget enabled { get; } = new(key + "Enabled");

    public InputFieldWidget time { get; } = new(key + "Time") { CharacterLimit = 5 };

    /// <summary>Shown while the typed time does not read.</summary>
    public PageObject timeProblem { get; } = new(key + "TimeProblem", active: false);

    public TextWidget timeProblemText { get; internal set; } = new(key + "TimeProblemText");

    public bool IsOn => enabled.IsOn;

    /// <summary>The time in use: the last one that read.</summary>
    public int Hour { get; internal set; }

    public int Minute { get; internal set; }

    internal void Show(StoredReminder? stored, (int Hour, int Minute) usual)
    {
        (Hour, Minute) = stored != null && ReminderChoices.TryReadTime(stored.time, out var h, out var m) ? (h, m) : usual;
        enabled.SetIsOnWithoutNotify(stored?.on ?? true);
        time.SetTextWithoutNotify(ReminderChoices.FormatTime(Hour, Minute));
        timeProblem.SetActive(false);
    }

    internal StoredReminder Stored() => new() { on = IsOn, time = ReminderChoices.FormatTime(Hour, Minute) };
}
