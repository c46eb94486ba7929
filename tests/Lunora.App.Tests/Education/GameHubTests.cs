/*
 * Exercises the hub that opens and closes the games, masks input after an answer and counts a
 * finished game towards the daily task, and then checks a finished game's upload as a peer
 * receives it. The hub tests enter as a guest through OpenGames and read reports from the log,
 * where a guest's upload still leaves a "Skip upload" line. A test that needs a daily task stores
 * it before the page opens. The upload tests play a whole matching game for a player they store
 * themselves and look at the requests that arrived.
 */
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Education;

/// <summary>The hub: moving between the hub and the games, the menu button, the input mask and what a completed game does.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class GameHubTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Each_game_opens_its_own_panel_and_the_menu_button_shows_only_on_the_hub()
    {
        var set = host.OpenGames();
        var game = set.Game;
        host.Step();
        Assert.True(game.isInMainPage);
        Assert.True(set.Main.menuBtn.IsActive);
        Assert.False(game.backBtn.IsActive);

        foreach (var state in new[] { GameState.Qna, GameState.Balloon, GameState.Match, GameState.Reason })
        {
            game.ChangeGameState(state);
            host.Step();
            // A panel's index equals its GameState value, so collecting the active indexes names
            // the open panel and also shows that none of the others stayed open.
            Assert.Equal([state], Enumerable.Range(0, 5).Where(i => game.gameStateObjs[i].IsActive).Select(i => (GameState)i));
            Assert.Equal((false, true, false), (game.isInMainPage, game.backBtn.IsActive, set.Main.menuBtn.IsActive));
            Assert.Equal(state == GameState.Qna, game.isPlayingQna);
            Assert.Equal(state == GameState.Reason, game.isPlayingReason);
            // The handler list starts one later than the state values: the handler for state n is
            // at index n - 1.
            Assert.True(set.Part<EducationFeature>().Games[(int)state - 1].isInIntro);

            game.backBtn.Click();
            host.Step();
            Assert.True(game.isInMainPage);
            Assert.True(set.Main.menuBtn.IsActive);
        }
    }

    [Fact]
    public void The_mask_blocks_input_for_one_and_a_half_seconds()
    {
        var set = host.OpenGames();
        set.Game.AnswerClickesMask();
        Assert.True(set.Game.IsInputBlocked);
        // Stopping at 1.45 seconds and again at 1.55 pins the end of the mask between those two
        // moments.
        host.StepSeconds(1.45);
        Assert.True(set.Game.IsInputBlocked);
        host.StepSeconds(0.1);
        Assert.False(set.Game.IsInputBlocked);
    }

    [Theory]
    // Today's game counts; another game is reported but not counted; at the target the count stays.
    [InlineData(2, 0, 2, 1, "1/2")]
    [InlineData(1, 0, 2, 0, "0/2")]
    [InlineData(2, 1, 2, 2, "已完成")]
    [InlineData(2, 2, 2, 2, "已完成")]
    public void A_completed_game_is_reported_and_counted_when_it_is_todays(int played, int done, int target, int after, string progress)
    {
        // Both dates match the host's day, so the stored task still counts as today's.
        host.StoreTask("2025-03-14", new DailyTask { gameType = 2, targetCount = target, completedCount = done, lastResetDate = "2025-03-14" });
        var set = host.OpenGames();

        set.Game.OnGameCompleted(played);

        // The report does not depend on the task: playing game 1 while the task asks for game 2 is
        // still reported, with the count left at 0.
        Assert.Equal([(played, "game")], host.Reports());
        // The count stops at the target: 1 of 2 becomes 2, and 2 of 2 stays 2 instead of going to
        // 3.
        Assert.Equal(after, set.Game.currentDailyTask!.completedCount);
        // The new count must reach the prefs too, or it would be lost when the page is opened
        // again.
        Assert.Contains($"\"completedCount\":{after}", host.Prefs.GetString(GameController.DAILY_TASK_KEY));
        Assert.Equal(progress, set.Game.dailyTaskProgressText.Text);
    }

    [Fact]
    public void Switching_language_renames_the_task_and_its_completed_text_at_once()
    {
        host.StoreTask("2025-03-14", new DailyTask { gameType = 1, gameName = "喘嗚聲氣球", targetCount = 1, completedCount = 1, lastResetDate = "2025-03-14" });
        var set = host.OpenGames();
        Assert.Equal(("完成 喘嗚聲氣球 1 次", "已完成", "喘嗚聲氣球"), (set.Game.dailyTaskDescriptionText.Text, set.Game.dailyTaskProgressText.Text, set.Game.gameNameTexts[1].Text));

        // No frame runs between the switch and the checks, so the texts must be rewritten within
        // this call.
        set.Language.OnSwitchLangauage();

        Assert.Equal(("Complete Wheeze Balloon once", "Completed", "Wheeze Balloon"), (set.Game.dailyTaskDescriptionText.Text, set.Game.dailyTaskProgressText.Text, set.Game.gameNameTexts[1].Text));
        // The name kept in the task is translated as well, not just the labels that show it.
        Assert.Equal("Wheeze Balloon", set.Game.currentDailyTask!.gameName);
    }

    [Fact]
    public void Leaving_a_game_half_way_drops_its_pending_steps_so_it_never_reports()
    {
        var set = host.OpenGames();
        set.Start(GameState.Match, set.Match);
        // Four answers bring the game to its last card. Whether they are right does not matter
        // here, since a game finishes after five answers at any score.
        for (var i = 0; i < 4; i++)
        {
            set.Match.CheckAns(0);
            host.StepSeconds(1.6);
        }

        // The fifth answer would lead to the finish board and a report, but the player leaves
        // before the clock moves. The three seconds that follow are twice the mask's length,
        // enough for a step left pending to show itself.
        set.Match.CheckAns(0);
        set.Game.BackToMainPage();
        host.StepSeconds(3);

        Assert.False(set.Match.isViewingFinishBoard);
        Assert.Empty(host.Reports());
        // Leaving must lift the mask as well, or the hub would open with its input blocked.
        Assert.False(set.Game.IsInputBlocked);
    }

    [Fact]
    public void Escape_closes_an_intro_or_a_finish_board_back_to_the_hub()
    {
        var set = host.OpenGames();
        set.Game.ChangeGameState(GameState.Balloon);
        host.Step();
        // Held for one frame and released for the next, the key counts as a single press.
        host.Engine.Input.IsBackHeld = true;
        host.Step();
        host.Engine.Input.IsBackHeld = false;
        host.Step();

        // The press is used up by the game: the hub is showing, and the app has not left the game
        // page.
        Assert.Equal(MainController.State.Game, set.Main.currState);
        Assert.True(set.Game.isInMainPage);
        Assert.False(set.Balloon.introPanel.IsActive);
    }
}

/// <summary>A completed game's engagement report, as the server sees it.</summary>
public sealed class GameEngagementTests : IDisposable
{
    private readonly ScriptedPeer peer = new(_ => (200, "{\"ok\":true,\"id\":1}"));
    private readonly TestHost host;

    /// <summary>
    /// The peer already exists when this body runs, so its address can go into the host's settings.
    /// </summary>
    public GameEngagementTests() => host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));

    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
    }

    [Theory]
    [InlineData(9, "tok-9", 1)]
    [InlineData(0, "", 0)]
    public void A_registered_user_reports_each_completed_game_once_and_a_guest_never(int userId, string token, int sent)
    {
        // The player is stored directly, because OpenGames would write its own guest over it.
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = userId, token = token, birthday = "2015/03/07", fev1_predicted = 2.5f }));
        peer.StartQuietly(host);
        var set = host.Main;
        set.Main.ChangeState(MainController.State.Game);
        var match = set.Match;
        set.Start(GameState.Match, match);
        for (var q = 0; q < 5; q++)
        {
            match.CheckAns(match.correctAnsPos[q]);
            host.StepSeconds(1.55);
        }

        // Either ending is accepted, because the guest's upload is skipped and never logs a
        // finished request.
        host.StepUntil(() => host.Log.Any(l => l.StartsWith("[Engagement][Game] Request done") || l.StartsWith("[Engagement][Game] Skip upload")));
        // The peer records whatever the app sends, so the list is narrowed to the upload before
        // counting.
        var reports = peer.Requests.Where(r => r.Operation == EngagementRequest.OPERATION).ToList();
        Assert.Equal(sent, reports.Count);
        if (sent == 1)
        {
            // The seconds are left open because playing five cards takes about 7.75 simulated
            // seconds. The rest of the body is matched exactly.
            Assert.Matches("""^\{"id":2,"game_id":2,"video_id":2,"content_id":2,"type":"game","content_type":"game","item_type":"game","create_date":"2025-03-14 10:00:\d\d","createDate":"2025-03-14 10:00:\d\d"\}$""", reports[0].Body);
            Assert.Equal("unity-game-engagement", reports[0].Header("X-Debug-Source"));
        }
        else Assert.Contains("[Engagement][Game] Skip upload (invalid player/token) | type=game | id=2 | uid=0", host.Log);
    }
}
