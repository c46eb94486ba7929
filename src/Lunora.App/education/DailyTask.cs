namespace Lunora.App.Education;

/// <summary>
/// Today's task of the game hub: complete one game a number of times. Stored as JSON under "DailyTask";
/// member names are the stored keys.
/// </summary>
public sealed class DailyTask
{
    public int gameType;

    /// <summary>The game's name in the language of the moment it was last labelled.</summary>
    public string gameName = "";

    /// <summary>Completions asked for, 1 to 3.</summary>
    public int targetCount;

    /// <summary>Completions so far; never above <see cref="targetCount"/>.</summary>
    public int completedCount;

    /// <summary>The local date "yyyy-MM-dd" on which the task was drawn.</summary>
    public string lastResetDate = "";
}
