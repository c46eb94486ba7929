using Lunora.App.Shell;

namespace Lunora.App.Education;

/// <summary>Which game: also the id a game's engagement report carries.</summary>
public enum GameType
{
    Qna = 0,
    Balloon = 1,
    Match = 2,
    Reason = 3,
}

/// <summary>What the game page shows: the hub or one game (a game's state is its type + 1).</summary>
public enum GameState
{
    MainPage = 0,
    Qna = 1,
    Balloon = 2,
    Match = 3,
    Reason = 4,
    None = 5,
}

/// <summary>The games' display names, indexed by game type.</summary>
public static class GameNames
{
    public static readonly TextKey[] gameNames = [TextKeys.Game.nameRocketQna, TextKeys.Game.nameWheezeBalloon, TextKeys.Game.nameMedicineMatch, TextKeys.Game.nameTriggerCatch];

    public static bool IsDefined(int gameType) => gameType >= 0 && gameType < gameNames.Length;

    /// <summary>The name in the given language; "Unknown" for a type that is not a game.</summary>
    public static string Name(int gameType, bool isEng) =>
        IsDefined(gameType) ? gameNames[gameType].In(isEng) : "Unknown";
}
