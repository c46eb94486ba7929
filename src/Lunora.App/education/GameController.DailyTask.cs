using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>Today's task: drawn once per local day, kept under "DailyTask" and "LastTaskResetDate", renewed after midnight.</summary>
public sealed partial class GameController
{
    public const string DAILY_TASK_KEY = "DailyTask";
    public const string LAST_TASK_RESET_DATE_KEY = "LastTaskResetDate";
    public const string DATE_FORMAT = "yyyy-MM-dd";

    public DailyTask? currentDailyTask { get; private set; }

    public TextWidget dailyTaskDescriptionText { get; } = new("dailyTaskDescriptionText");

    /// <summary>Fill 0 to 1: the share of today's target done.</summary>
    public ImageWidget dailyTaskProgressBar { get; } = new("dailyTaskProgressBar");

    public TextWidget dailyTaskProgressText { get; } = new("dailyTaskProgressText");

    private DateTime todayCachedFor = DateTime.MinValue;
    private string todayText = "";

    /// <summary>The local date "yyyy-MM-dd", formatted again only when the day changes.</summary>
    private string Today()
    {
        var day = Clock.Today;
        if (day != todayCachedFor)
        {
            todayCachedFor = day;
            todayText = day.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);
        }

        return todayText;
    }

    public void InitializeDailyTask()
    {
        var today = Today();
        var last = Services.Prefs.GetString(LAST_TASK_RESET_DATE_KEY);
        if (!string.IsNullOrEmpty(last) && last == today)
        {
            LoadDailyTask();
            return;
        }

        DrawDailyTask(today);
    }

    /// <summary>The stored task; an empty or unreadable one is replaced by a fresh draw, an undefined game by the quiz.</summary>
    public void LoadDailyTask()
    {
        var text = Services.Prefs.GetString(DAILY_TASK_KEY);
        if (string.IsNullOrEmpty(text))
        {
            DrawDailyTask(Today());
            return;
        }

        if (!JsonMapper.TryFromJson<DailyTask>(text, out var task, out var error))
        {
            AppLog.Warning($"⚠️ Stored daily task could not be read ({error}); a new one is drawn.");
            DrawDailyTask(Today());
            return;
        }

        currentDailyTask = task;
        Relabel(task);
    }

    public void SaveDailyTask()
    {
        if (currentDailyTask == null) return;
        var prefs = Services.Prefs;
        prefs.SetString(DAILY_TASK_KEY, JsonMapper.ToJson(currentDailyTask));
        prefs.SetString(LAST_TASK_RESET_DATE_KEY, currentDailyTask.lastResetDate);
        prefs.Save();
    }

    /// <summary>Every frame: the first frame of a new local day draws that day's task.</summary>
    public void CheckAndResetDailyTask()
    {
        if (Services.Prefs.GetString(LAST_TASK_RESET_DATE_KEY) == Today()) return;
        InitializeDailyTask();
        UpdateDailyTaskUI();
    }

    public void UpdateDailyTaskUI()
    {
        if (currentDailyTask is not { } task) return;
        Relabel(task);
        dailyTaskDescriptionText.Text = string.Format(CultureInfo.InvariantCulture,
            language.Text(task.targetCount == 1 ? TextKeys.Game.completeOnce : TextKeys.Game.completeTimes), task.gameName, task.targetCount);
        dailyTaskProgressBar.FillAmount = task.targetCount > 0 ? (float)task.completedCount / task.targetCount : 0f;
        dailyTaskProgressText.Text = task.completedCount < task.targetCount
            ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", task.completedCount, task.targetCount)
            : language.Text(TextKeys.Game.completed);
    }

    private void DrawDailyTask(string today)
    {
        var type = random.Next(0, GameNames.gameNames.Length);
        currentDailyTask = new DailyTask
        {
            gameType = type,
            gameName = GameNames.Name(type, language.isEng),
            targetCount = random.Next(1, 4),
            lastResetDate = today,
            completedCount = 0,
        };
        SaveDailyTask();
        AppLog.Info($"✅ Daily task drawn for {today}: {currentDailyTask.gameName} × {currentDailyTask.targetCount}");
    }

    /// <summary>A game type that is not a game becomes the quiz; the name follows the current language.</summary>
    private void Relabel(DailyTask task)
    {
        if (!GameNames.IsDefined(task.gameType)) task.gameType = (int)GameType.Qna;
        task.gameName = GameNames.Name(task.gameType, language.isEng);
    }
}
