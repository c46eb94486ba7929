/*
 * Checks how the hub chooses the daily task when it opens and when the local date changes. Each
 * test seeds the preferences and scripts the hub's random draws, first the game type and then the
 * target count, so a fresh task is known beforehand. The results are read from the task in memory,
 * from the saved JSON and from the hub's texts, which have to agree.
 */
using Lunora.App.Education;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Education;

/// <summary>Today's task: drawn once per local day, kept across restarts, renewed at the first frame after midnight.</summary>
public sealed class DailyTaskTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads the saved copy instead of the hub's object, so a task drawn but not written is
    /// noticed.
    /// </summary>
    private DailyTask Stored() => JsonMapper.FromJson<DailyTask>(host.Prefs.GetString(GameController.DAILY_TASK_KEY))!;

    /// <summary>
    /// Match at 1 of 3, dated on the test host's day. Attribute arguments must be constants, so the
    /// rows name it with the word "stored" and the test swaps it in.
    /// </summary>
    private static readonly string StoredMatch = JsonMapper.ToJson(new DailyTask { gameType = 2, gameName = "Medicine Match", targetCount = 3, completedCount = 1, lastResetDate = "2025-03-14" });

    [Theory]
    // Nothing stored, or a task of another day: a fresh draw (the script picks Trigger Catch × 2).
    [InlineData(null, null, 3, 2, 0, "誘發因素捕捉")]
    [InlineData("2025-03-13", "stored", 3, 2, 0, "誘發因素捕捉")]
    // Today's task is kept, renamed in the language shown.
    [InlineData("2025-03-14", "stored", 2, 3, 1, "藥物對對碰")]
    // Today's date with no task, or a task that cannot be read: a fresh draw instead of failing.
    [InlineData("2025-03-14", "", 3, 2, 0, "誘發因素捕捉")]
    [InlineData("2025-03-14", "{\"gameType\":", 3, 2, 0, "誘發因素捕捉")]
    // A game that does not exist becomes the quiz.
    [InlineData("2025-03-14", "{\"gameType\":7,\"gameName\":\"?\",\"targetCount\":2,\"completedCount\":1,\"lastResetDate\":\"2025-03-14\"}", 0, 2, 1, "火箭問答")]
    public void The_task_is_drawn_kept_or_repaired(string? lastDate, string? stored, int type, int target, int completed, string name)
    {
        // A null leaves the key unset, as on a first start, which differs from storing an empty
        // text.
        if (lastDate != null) host.Prefs.SetString(GameController.LAST_TASK_RESET_DATE_KEY, lastDate);
        if (stored != null) host.Prefs.SetString(GameController.DAILY_TASK_KEY, stored == "stored" ? StoredMatch : stored);

        // The script gives type 3 and target 2. The kept rows have other values, so a needless
        // draw would show.
        var set = host.OpenGames(hubRandom: new ScriptedRandom(3, 2));
        var task = set.Game.currentDailyTask!;

        Assert.Equal((type, target, completed, name), (task.gameType, task.targetCount, task.completedCount, task.gameName));
        Assert.Equal("2025-03-14", host.Prefs.GetString(GameController.LAST_TASK_RESET_DATE_KEY));
        // Zero completed marks the rows with a fresh draw; those must also have been saved under
        // today's date.
        if (completed == 0) Assert.Equal(("2025-03-14", 3), (Stored().lastResetDate, Stored().gameType));
        Assert.Equal($"完成 {name} {target} 次", set.Game.dailyTaskDescriptionText.Text);
        Assert.Equal($"{completed}/{target}", set.Game.dailyTaskProgressText.Text);
        Assert.Equal((float)completed / target, set.Game.dailyTaskProgressBar.FillAmount);
    }

    [Fact]
    public void The_first_frame_after_local_midnight_draws_the_new_days_task()
    {
        // 23:59:58 in Hong Kong.
        var clock = new TestHost(now: new DateTimeOffset(2025, 3, 14, 15, 59, 58, TimeSpan.Zero));
        using var _ = clock;
        // The first pair draws game 1 with target 1 for the opening day; the second pair, 0 and 3,
        // is the quiz three times for the next day.
        var set = clock.OpenGames(english: true, hubRandom: new ScriptedRandom(1, 1, 0, 3));
        var before = set.Game.currentDailyTask!;
        Assert.Equal(("Wheeze Balloon", "2025-03-14"), (before.gameName, before.lastResetDate));

        // Reaches 23:59:59.9, still the old day; the 0.2 seconds after it pass midnight by a tenth
        // of a second.
        clock.StepSeconds(1.9);
        Assert.Same(before, set.Game.currentDailyTask);
        clock.StepSeconds(0.2);

        var task = set.Game.currentDailyTask!;
        Assert.Equal(("2025-03-15", "Rocket QnA", 3), (task.lastResetDate, task.gameName, task.targetCount));
        Assert.Equal("2025-03-15", clock.Prefs.GetString(GameController.LAST_TASK_RESET_DATE_KEY));
        Assert.Equal("Complete Rocket QnA 3 times", set.Game.dailyTaskDescriptionText.Text);
    }

    [Fact]
    public void A_restart_on_the_same_day_keeps_the_task_and_its_progress()
    {
        var set = host.OpenGames(hubRandom: new ScriptedRandom(0, 2));
        set.Game.OnGameCompleted(0);
        // The first host closes before the second opens on the same preferences. The class
        // disposes it again after the test, so a second Dispose has to be harmless.
        host.Dispose();

        using var again = new TestHost(prefs: host.Prefs);
        // This script would give game 3 with target 3, so finding 0, 2 and 1 proves that nothing
        // was drawn anew.
        var task = again.OpenGames(hubRandom: new ScriptedRandom(3, 3)).Game.currentDailyTask!;
        Assert.Equal((0, 2, 1), (task.gameType, task.targetCount, task.completedCount));
    }
}
