using System.Globalization;
using System.Text.RegularExpressions;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;
using Lunora.Platform.Widgets;

namespace Lunora.App.Insights;

/// <summary>
/// The reminders section of the profile page: each kind of reminder on or off, and the time of day it comes
/// at. The choices are kept in the records file; a change rebuilds the schedule at once. A time that does not
/// read keeps the last good one and says what is wanted.
/// </summary>
public sealed partial class ReminderChoices
{
    public const string PREFS_KEY = "Lunora_ReminderChoices";

    private readonly Action changed;
    private IPreferenceStore? prefs;

    public ReminderChoices(Action changed)
    {
        this.changed = changed;
        Rows = [Fev1, Act, Diary, HealthAdvice];
        foreach (var row in Rows)
        {
            row.enabled.OnValueChanged.AddListener(_ => Save());
            row.time.OnEndEdit.AddListener(text => OnTimeTyped(row, text));
        }
    }

    public ReminderRow Fev1 { get; } = new(NotificationCategory.FEV1, "fev1");

    public ReminderRow Act { get; } = new(NotificationCategory.ACT, "act");

    public ReminderRow Diary { get; } = new(NotificationCategory.Diary, "diary");

    public ReminderRow HealthAdvice { get; } = new(NotificationCategory.HealthAdvice, "healthAdvice");

    /// <summary>The rows in the order the section lists them.</summary>
    public IReadOnlyList<ReminderRow> Rows { get; }

    /// <summary>The row of a kind; none for a kind the user does not choose (the action plan notice).</summary>
    public ReminderRow? For(NotificationCategory category) => Rows.FirstOrDefault(r => r.Category == category);

    /// <summary>Each row's label and the bad-time message from the reminders' text table, in its language.</summary>
    public void UseTexts(UILocalizedTextArray texts)
    {
        foreach (var row in Rows)
        {
            row.label = texts[row.Key];
            row.timeProblemText = texts["badTime"];
        }
    }

    /// <summary>Reads the stored choices; a kind not stored yet is on, at the settings' time for it.</summary>
    public void Load(IPreferenceStore store, (int Hour, int Minute) reminderTime, (int Hour, int Minute) adviceTime)
    {
        prefs = store;
        var text = store.GetString(PREFS_KEY);
        StoredReminderChoices stored;
        if (string.IsNullOrEmpty(text)) stored = new StoredReminderChoices();
        else if (!JsonMapper.TryFromJson<StoredReminderChoices>(text, out var read, out var error))
        {
            AppLog.Warning($"⚠️ The stored reminder choices do not read ({error}); every reminder is on at its usual time.");
            stored = new StoredReminderChoices();
        }
        else stored = read;

        Fev1.Show(stored.fev1, reminderTime);
        Act.Show(stored.act, reminderTime);
        Diary.Show(stored.diary, reminderTime);
        HealthAdvice.Show(stored.healthAdvice, adviceTime);
    }

    /// <summary>"9:05", "09:05" or "09：05", from 00:00 to 23:59.</summary>
    public static bool TryReadTime(string? text, out int hour, out int minute)
    {
        hour = minute = 0;
        var match = TimePattern().Match(text?.Trim() ?? "");
        if (!match.Success) return false;
        hour = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        minute = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        return hour <= 23 && minute <= 59;
    }

    public static string FormatTime(int hour, int minute) => hour.ToString("00", CultureInfo.InvariantCulture) + ":" + minute.ToString("00", CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^(\d{1,2})[:：](\d{2})$")]
    private static partial Regex TimePattern();

    private void OnTimeTyped(ReminderRow row, string text)
    {
        if (!TryReadTime(text, out var hour, out var minute))
        {
            AppLog.Warning($"⚠️ Reminder time '{text}' for {row.Key} is not a time from 00:00 to 23:59; {FormatTime(row.Hour, row.Minute)} is kept.");
            row.timeProblem.SetActive(true);
            return;
        }

        row.timeProblem.SetActive(false);
        row.time.SetTextWithoutNotify(FormatTime(hour, minute));
        if ((hour, minute) == (row.Hour, row.Minute)) return;
        row.Hour = hour;
        row.Minute = minute;
        Save();
    }

    private void Save()
    {
        if (prefs == null) return;
        var stored = new StoredReminderChoices
        {
            fev1 = Fev1.Stored(),
            act = Act.Stored(),
            diary = Diary.Stored(),
            healthAdvice = HealthAdvice.Stored(),
        };
        prefs.SetString(PREFS_KEY, JsonMapper.ToJson(stored));
        prefs.Save();
        AppLog.Info("🔔 Reminder choices: " + string.Join(", ", Rows.Select(r => r.Key + (r.IsOn ? " " + FormatTime(r.Hour, r.Minute) : " off"))));
        changed();
    }
}
