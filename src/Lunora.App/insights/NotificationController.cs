using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;

namespace Lunora.App.Insights;

/// <summary>
/// The local reminders: FEV1, ACT and diary reminders when the last record of each kind is getting old, a
/// week of daily health advice for the current signal level, and a notice when the action plan changed.
/// Texts are drawn from the phrase banks so they do not repeat. The whole schedule is rebuilt whenever the
/// window regains the focus, the language changes or the health centre refreshes.
/// </summary>
public sealed class NotificationController : Behaviour
{
    public const string FEV1_BANK_PATH = "Notifications/Fev1ReminderBank";
    public const string ACT_BANK_PATH = "Notifications/ActReminderBank";
    public const string DIARY_BANK_PATH = "Notifications/DiaryReminderBank";
    public const string HEALTH_BANK_PATH = "Notifications/HealthAdviceBank";
    public const string ANDROID_CHANNEL_ID = "lunora_notifications";
    public const int FEV1_BASE_ID = 10000;
    public const int ACT_BASE_ID = 20000;
    public const int DIARY_BASE_ID = 30000;
    public const int HEALTH_BASE_ID = 40000;
    public const int ACTION_PLAN_BASE_ID = 50000;

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The health centre, told when the records change.</summary>
    public AIHealthCenterController? healthCenter { get; internal set; }

    public int reminderHour = 9;
    public int reminderMinute;
    public int healthAdviceHour = 9;
    public int healthAdviceMinute;
    public int reminderWindowDays = 3;
    public int healthAdviceWindowDays = 7;

    public Fev1ReminderBank? fev1Bank { get; private set; }
    public ActReminderBank? actBank { get; private set; }
    public DiaryReminderBank? diaryBank { get; private set; }
    public HealthAdviceBank? healthBank { get; private set; }

    public bool isReady { get; private set; }

    /// <summary>Which kinds come, and at what time of day: the profile page's reminders section.</summary>
    public ReminderChoices Choices { get; }

    public NotificationController() => Choices = new ReminderChoices(RefreshAllNotifications);

    private Random random = new();

    /// <summary>The page a tap on each kind of notification opens.</summary>
    private static readonly Dictionary<NotificationCategory, MainController.State> PageOf = new()
    {
        [NotificationCategory.FEV1] = MainController.State.FEV1,
        [NotificationCategory.ACT] = MainController.State.ACT,
        [NotificationCategory.Diary] = MainController.State.Diary,
        [NotificationCategory.HealthAdvice] = MainController.State.Home,
        [NotificationCategory.ActionPlanUpdate] = MainController.State.Home,
        [NotificationCategory.ClinicAnswer] = MainController.State.DortoQNA,
        [NotificationCategory.Weather] = MainController.State.Home,
    };

    private INotificationService Notifications => Services.Notifications;

    private bool IsEng => language.isEng;

    public static int GetBaseId(NotificationCategory category) =>
        category is >= NotificationCategory.FEV1 and <= NotificationCategory.Weather ? ((int)category + 1) * 10000 : 0;

    public static string GetNotificationIdentifier(NotificationCategory category, int index) =>
        category + "_" + index.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        // One schedule a page set: a second controller takes no part.
        if (Engine.Current?.Find<NotificationController>() != this)
        {
            AppLog.Warning("⚠️ A second NotificationController removed itself.");
            Enabled = false;
            return;
        }

        random = new Random(unchecked((int)Clock.UtcNow.ToUnixTimeMilliseconds()));
        reminderHour = SettingIn("ReminderHour", reminderHour, 0, 23);
        reminderMinute = SettingIn("ReminderMinute", reminderMinute, 0, 59);
        healthAdviceHour = SettingIn("HealthAdviceHour", healthAdviceHour, 0, 23);
        healthAdviceMinute = SettingIn("HealthAdviceMinute", healthAdviceMinute, 0, 59);
        Choices.Load(Services.Prefs, (reminderHour, reminderMinute), (healthAdviceHour, healthAdviceMinute));
        LoadBanks();
        Notifications.RegisterChannel(new NotificationChannel(ANDROID_CHANNEL_ID, "Lunora Reminders", "Lunora local reminders", 3));
        if (Notifications.Permission == NotificationPermission.NotAsked) Notifications.RequestPermission();
        isReady = true;
    }

    protected override void OnEnable()
    {
        language.OnLanguageChanged += OnLanguageChanged;
        if (healthCenter != null) healthCenter.OnHealthStateChanged += RebuildOnceStarted;
    }

    protected override void OnDisable()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
        if (healthCenter != null) healthCenter.OnHealthStateChanged -= RebuildOnceStarted;
    }

    protected override void OnDestroy()
    {
        OnDisable();
    }

    protected override void Start() => RefreshAllNotifications();

    /// <summary>
    /// The language and the health state are first told as the app starts, before the records' owners have read
    /// them: the schedule is built once, at this controller's own start, instead of once for each of those.
    /// </summary>
    private void RebuildOnceStarted()
    {
        if (Started) RefreshAllNotifications();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) RefreshAllNotifications();
    }

    /// <summary>Throws the schedule away and builds it again from the stored records.</summary>
    public void RefreshAllNotifications()
    {
        if (!isReady) return;
        LoadBanks();
        CancelAllButActionPlanNotice();
        var english = IsEng;
        ScheduleReminderNotifications(NotificationCategory.FEV1, fev1Bank?.fev1Reminder, AIHealthCenterController.FEV1_REMINDER_DAYS, FEV1_BASE_ID,
            TextKeys.Reminders.fev1Reminder.In(english), english);
        ScheduleReminderNotifications(NotificationCategory.ACT, actBank?.actReminder, AIHealthCenterController.ACT_REMINDER_DAYS, ACT_BASE_ID,
            TextKeys.Reminders.actReminder.In(english), english);
        ScheduleReminderNotifications(NotificationCategory.Diary, diaryBank?.diaryReminder, AIHealthCenterController.DIARY_REMINDER_DAYS, DIARY_BASE_ID,
            TextKeys.Reminders.diaryReminder.In(english), english);
        ScheduleHealthAdviceNotifications(english);
        AppLog.Info($"🔔 Reminders rebuilt: {Notifications.Scheduled.Count} scheduled.");
    }

    /// <summary>Cancels the week of health advice by its identifiers and schedules it again.</summary>
    public void RefreshHealthAdviceNotifications()
    {
        if (!isReady) return;
        for (var i = 0; i < healthAdviceWindowDays; i++) Notifications.Cancel(HEALTH_BASE_ID + i);
        ScheduleHealthAdviceNotifications(IsEng);
    }

    /// <summary>The action plan changed on the server: a notice two seconds from now.</summary>
    public void SendActionPlanUpdatedNotification(DateTime updatedAt)
    {
        if (!isReady) return;
        var time = updatedAt.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        var english = IsEng;
        var body = TextKeys.Reminders.actionPlanUpdatedBody.In(english, time);
        ScheduleNotification(NotificationCategory.ActionPlanUpdate, ACTION_PLAN_BASE_ID,
            TextKeys.Reminders.asthmaActionPlanUpdated.In(english), body, Clock.UtcNow.AddSeconds(2));
    }

    public void ScheduleReminderNotifications(NotificationCategory category, PhraseBank? bank, int thresholdDays, int baseId, string title, bool isEng)
    {
        if (bank == null) return;
        var choice = Choices.For(category);
        if (choice is { IsOn: false }) return;
        var (hour, minute) = choice is { } c ? (c.Hour, c.Minute) : (reminderHour, reminderMinute);
        var start = ResolveReminderStartDate(GetLastRecordDate(category), thresholdDays);
        var phrases = isEng ? bank.en : bank.zh;
        var bodies = BuildRandomBodies(phrases, reminderWindowDays);
        var now = Clock.UtcNow;
        for (var i = 0; i < reminderWindowDays; i++)
        {
            var fireTime = ComposeFireTime(start.AddDays(i), hour, minute);
            if (fireTime <= now) fireTime = now.AddMinutes(1);
            ScheduleNotification(category, baseId + i, title, i < bodies.Count ? bodies[i] : GetRandomPhrase(phrases), fireTime);
        }
    }

    /// <summary>Tomorrow without a record; else the later of the record's day plus the threshold and tomorrow.</summary>
    public DateTime ResolveReminderStartDate(DateTime? lastRecordDate, int thresholdDays)
    {
        var tomorrow = Clock.Today.AddDays(1);
        if (lastRecordDate is not { } last) return tomorrow;
        var due = last.Date.AddDays(thresholdDays);
        return due > tomorrow ? due : tomorrow;
    }

    /// <summary>The local day of the latest record of the kind; none without one, or for a kind without records.</summary>
    public DateTime? GetLastRecordDate(NotificationCategory category) => category switch
    {
        NotificationCategory.FEV1 => LatestFev1()?.Date,
        NotificationCategory.ACT => LatestAct()?.Date,
        NotificationCategory.Diary => LatestDiaryDate(),
        _ => null,
    };

    public void ScheduleHealthAdviceNotifications(bool isEng)
    {
        if (healthBank?.healthAdvice is not { } advice || !HasAnyHealthRecord() || !Choices.HealthAdvice.IsOn) return;
        var level = GetCurrentSignalLevel();
        if (level == -1) return;
        var list = level switch { 0 => advice.green, 1 => advice.yellow, _ => advice.red };
        if (list == null) return;
        var phrases = isEng ? list.en : list.zh;
        var title = TextKeys.Reminders.healthAdviceTitle.In(isEng);
        var bodies = BuildRandomBodies(phrases, healthAdviceWindowDays);
        var tomorrow = Clock.Today.AddDays(1);
        for (var i = 0; i < healthAdviceWindowDays; i++)
        {
            ScheduleNotification(NotificationCategory.HealthAdvice, HEALTH_BASE_ID + i, title, i < bodies.Count ? bodies[i] : GetRandomPhrase(phrases),
                ComposeFireTime(tomorrow.AddDays(i), Choices.HealthAdvice.Hour, Choices.HealthAdvice.Minute));
        }
    }

    /// <summary>At least one stored ACT result, FEV1 reading (of any value) or diary day.</summary>
    public bool HasAnyHealthRecord()
    {
        var (diary, fev1, act) = Stored.StoredEntries();
        return act > 0 || fev1 > 0 || diary > 0;
    }

    /// <summary>The health centre's level when it has records, else the same rule applied to the store; −1 without any.</summary>
    public int GetCurrentSignalLevel()
    {
        if (healthCenter is { HasAnyHealthRecord: true } health) return Math.Clamp(health.CurrentLevel, 0, 2);
        return ComputeSignalLevelFromLocalData();
    }

    public int ComputeSignalLevelFromLocalData()
    {
        var act = LatestAct()?.Record;
        var fev1 = LatestFev1()?.Record;
        if (act != null || fev1 != null) return Math.Max(Level(act?.levelOfSignal), Level(fev1?.levelofSignal));
        Stored.TryGetDiaryDays(out var days);
        return Stored.StoredEntries().Diary > 0 ? AIHealthCenterController.ComputeDiaryLevel(days.Select(d => d.record)) : -1;
    }

    /// <summary>
    /// <paramref name="count"/> phrases, drawn so that each run of as many bodies as there are phrases holds
    /// every phrase once before any repeats; blank phrases are left out.
    /// </summary>
    public List<string> BuildRandomBodies(string[]? source, int count)
    {
        var phrases = source?.Where(p => !string.IsNullOrWhiteSpace(p)).ToList() ?? [];
        var bodies = new List<string>();
        if (phrases.Count == 0 || count <= 0) return bodies;
        var order = Enumerable.Range(0, phrases.Count).ToArray();
        while (bodies.Count < count)
        {
            Shuffle(order);
            foreach (var i in order)
            {
                if (bodies.Count == count) break;
                bodies.Add(phrases[i]);
            }
        }

        return bodies;
    }

    public string GetRandomPhrase(string[]? values)
    {
        var phrases = values?.Where(p => !string.IsNullOrWhiteSpace(p)).ToArray() ?? [];
        return phrases.Length == 0 ? "" : phrases[random.Next(phrases.Length)];
    }

    public void Shuffle(int[] list)
    {
        for (var k = list.Length - 1; k >= 1; k--)
        {
            var j = random.Next(k + 1);
            (list[k], list[j]) = (list[j], list[k]);
        }
    }

    /// <summary>The local date at the hour and minute, as a moment.</summary>
    public DateTimeOffset ComposeFireTime(DateTime date, int hour, int minute) =>
        DateTimeOffset.FromUnixTimeSeconds(LocalTime.ToUnixSeconds(date.Date.AddHours(hour).AddMinutes(minute), Clock.LocalZone));

    public void ScheduleNotification(NotificationCategory category, int numericId, string title, string body, DateTimeOffset fireTime)
    {
        if (string.IsNullOrWhiteSpace(body)) return;
        Notifications.Schedule(new LocalNotification(numericId, ANDROID_CHANNEL_ID, title, body, fireTime,
            PageOf.TryGetValue(category, out var page) ? page.ToString() : ""));
    }

    /// <summary>
    /// Every scheduled notification goes, except a pending action-plan notice and the weather's evening warning:
    /// a rebuild in the seconds after either (the window regaining the focus) must not swallow it; each leaves
    /// when shown or replaced.
    /// </summary>
    private void CancelAllButActionPlanNotice()
    {
        var kept = Notifications.Scheduled.Where(n => n.Id == ACTION_PLAN_BASE_ID || n.Id == GetBaseId(NotificationCategory.Weather)).ToList();
        Notifications.CancelAll();
        foreach (var notice in kept) Notifications.Schedule(notice);
    }

    private void LoadBanks()
    {
        fev1Bank = LoadBank<Fev1ReminderBank>(FEV1_BANK_PATH);
        actBank = LoadBank<ActReminderBank>(ACT_BANK_PATH);
        diaryBank = LoadBank<DiaryReminderBank>(DIARY_BANK_PATH);
        healthBank = LoadBank<HealthAdviceBank>(HEALTH_BANK_PATH);
    }

    private T? LoadBank<T>(string resourcePath) where T : class
    {
        var text = Services.Resources.LoadText(resourcePath);
        if (string.IsNullOrWhiteSpace(text))
        {
            AppLog.Warning("Notification databank missing: " + resourcePath);
            return null;
        }

        if (JsonMapper.TryFromJson<T>(text, out var bank, out var error)) return bank;
        AppLog.Error("Failed to parse notification databank '" + resourcePath + "': " + error);
        return null;
    }

    /// <summary>The latest positive reading whose moment reads, with that moment's local date-time.</summary>
    private (FEV1Record Record, DateTime Date)? LatestFev1()
    {
        var zone = Clock.LocalZone;
        Stored.TryGetFev1(out var readings);
        var latest = FEV1RecordCollection.LatestPositive(readings, zone, r => FEV1Record.TryGetLocalDateTime(r, zone, out _));
        return latest != null && FEV1Record.TryGetLocalDateTime(latest, zone, out var when) ? (latest, when) : null;
    }

    /// <summary>The ACT result with the latest readable date; a later one replaces only when strictly later.</summary>
    private (ACTRecord Record, DateTime Date)? LatestAct()
    {
        (ACTRecord, DateTime)? latest = null;
        Stored.TryGetAct(out var results);
        foreach (var r in results)
        {
            if (LocalTime.TryParse(r.createDate, out var d) && (latest == null || d > latest.Value.Item2)) latest = (r, d);
        }

        return latest;
    }

    /// <summary>The latest calendar date of a stored diary day; none without one.</summary>
    private DateTime? LatestDiaryDate()
    {
        Stored.TryGetDiaryDays(out var days);
        DateTime? latest = null;
        foreach (var d in days)
        {
            if (d.hasDate && (latest == null || d.date > latest)) latest = d.date;
        }

        return latest;
    }

    /// <summary>The records as the health centre reads them, parsed once per stored text.</summary>
    private StoredHealthRecords Stored => StoredHealthRecords.In(Services.Prefs);

    private static int Level(int? level) => level is > 0 ? Math.Min(level.Value, 2) : 0;

    private int SettingIn(string name, int fallback, int min, int max)
    {
        var text = Services.Setting(name);
        if (text.Length == 0) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        AppLog.Warning($"⚠️ Setting {name} '{text}' is not a whole number from {min} to {max}; {fallback} is used.");
        return fallback;
    }

    private void OnLanguageChanged(bool isEng) => RebuildOnceStarted();
}
