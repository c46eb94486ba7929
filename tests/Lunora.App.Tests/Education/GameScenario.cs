using System.Globalization;
using System.Text.RegularExpressions;
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.Platform.Json;

namespace Lunora.App.Tests.Education;

/// <summary>
/// A guest on the game page, with the hub's and games' random draws set before the first frame. The guest has
/// a birthday and a predicted FEV1, so the profile's reminders do not cover the page.
/// </summary>
public static class GameScenario
{
    public static MainPageSet OpenGames(this TestHost host, bool english = false, Random? hubRandom = null, Random? gameRandom = null)
    {
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = 0, userName = "Guest", nickname = "Guest", birthday = "2015/03/07", fev1_predicted = 2.5f }));
        if (english) host.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        host.Engine.OpenPageSet(PageSets.Main);
        var set = host.Main;
        set.Game.random = hubRandom ?? new Random(7);
        foreach (var game in set.Part<EducationFeature>().Games) game.random = gameRandom ?? new Random(11);
        host.Step();
        set.Main.ChangeState(MainController.State.Game);
        return set;
    }

    public static void StoreTask(this TestHost host, string lastResetDate, DailyTask task)
    {
        host.Prefs.SetString(GameController.LAST_TASK_RESET_DATE_KEY, lastResetDate);
        host.Prefs.SetString(GameController.DAILY_TASK_KEY, JsonMapper.ToJson(task));
    }

    /// <summary>The game reports asked for so far, as the report logs each one when it starts (sent, or skipped for a guest).</summary>
    public static List<(int Id, string Type)> Reports(this TestHost host) =>
        host.Log.Where(l => l.StartsWith("[Engagement][Game] Request start", StringComparison.Ordinal) || l.StartsWith("[Engagement][Game] Skip upload", StringComparison.Ordinal))
            .Select(l => Regex.Match(l, @"\| type=(\w+) \| id=(\d+)"))
            .Select(m => (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[1].Value))
            .ToList();

    /// <summary>Opens a game from the hub and closes its intro.</summary>
    public static void Start(this MainPageSet set, GameState game, GameHandler handler)
    {
        set.Game.ChangeGameState(game);
        handler.CloseIntro();
    }
}
