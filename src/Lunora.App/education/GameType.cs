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
    public static readonly string[] gameNamesZh = ["火箭問答", "喘嗚聲氣球", "藥物對對碰", "誘發因素捕捉"];

    public static readonly string[] gameNamesEn = ["Rocket QnA", "Wheeze Balloon", "Medicine Match", "Trigger Catch"];

    public static bool IsDefined(int gameType) => gameType >= 0 && gameType < gameNamesEn.Length;

    /// <summary>The name in the given language; "Unknown" for a type that is not a game.</summary>
    public static string Name(int gameType, bool isEng) =>
        IsDefined(gameType) ? (isEng ? gameNamesEn : gameNamesZh)[gameType] : "Unknown";
}
