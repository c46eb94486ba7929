/*
 * Plays the balloon and matching games on a simulated host and checks what the player sees and
 * hears and what is reported. Each test opens the game page with OpenGames, enters a game, answers
 * through its buttons or handler, and steps the clock by 1.55 seconds so that the input mask of
 * 1.5 seconds has run out before the next answer. Tests with seeded draws read correctAnsPos to
 * know the right side, while scripted draws give a deck whose exact order can be stated. xUnit
 * builds the class anew for each test, so every test has its own host, with its own prefs, log and
 * played sounds.
 */
using Lunora.App.Education;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.App.Tests.Education;

/// <summary>"Wheeze Balloon" and "Medicine Match": listening, popping, the deck, scoring and the shared finish board.</summary>
public sealed class BalloonAndMatchTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Listening_plays_the_wheeze_only_for_the_wheezing_balloon_as_often_as_asked_and_only_a_pop_scores()
    {
        var set = host.OpenGames(english: true);
        var game = set.Balloon;
        set.Start(GameState.Balloon, game);
        Assert.Equal(("Score : 00", "1/5"), (game.scoreText.Text, game.quesNumText.Text));
        // The wheezing side is drawn at random, so the test reads it: 0 is the left balloon and 1
        // the right.
        var wheezing = game.correctAnsPos[0];

        for (var i = 0; i < 3; i++)
        {
            game.OnListenBtnClick(0);
            game.OnListenBtnClick(1);
        }

        // Each round adds the left clip and then the right one. With the wheeze on the left, the
        // six clips run wheeze, breath, wheeze, breath, wheeze, breath.
        var expected = Enumerable.Repeat(new[] { wheezing == 0 ? GameBalloonHandler.WHEEZE_CLIP : GameBalloonHandler.BREATH_CLIP, wheezing == 1 ? GameBalloonHandler.WHEEZE_CLIP : GameBalloonHandler.BREATH_CLIP }, 3).SelectMany(p => p);
        Assert.Equal(expected, host.Sound.Played);
        Assert.Equal(0, game.score);

        (wheezing == 0 ? game.leftBalloonBtn : game.rightBalloonBtn).Click();
        // Index 1 of a balloon's objects is the one shown by the pop, and it is off again once
        // question 2 is up. The written score also differs in form from the opening "Score : 00":
        // full-width colon, no spaces and no padding.
        Assert.Equal(("Score：10", true), (game.scoreText.Text, (wheezing == 0 ? game.leftBalloon : game.rightBalloon)[1].IsActive));
        host.StepSeconds(1.55);
        Assert.Equal("2/5", game.quesNumText.Text);
        Assert.False((wheezing == 0 ? game.leftBalloon : game.rightBalloon)[1].IsActive);
    }

    [Fact]
    public void A_balloon_game_ends_on_its_last_pop_with_one_board_and_one_report()
    {
        // Game type 1 is the balloon game, so finishing it moves this task from 0 to 1 of 2.
        host.StoreTask("2025-03-14", new DailyTask { gameType = 1, targetCount = 2, lastResetDate = "2025-03-14" });
        var set = host.OpenGames();
        var game = set.Balloon;
        set.Start(GameState.Balloon, game);
        for (var q = 0; q < 5; q++)
        {
            // Questions 0 to 3 get the wrong side first. On the last one the value is the right
            // side, despite its name, so just that question earns 10 points.
            var wrong = q == 4 ? game.correctAnsPos[q] : 1 - game.correctAnsPos[q];
            game.OnballoonClick(wrong);
            // The other side is clicked before the clock moves and must be ignored. If it counted,
            // the first four questions would score as well and the total would not stay at 10.
            game.OnballoonClick(1 - wrong);
            host.StepSeconds(1.55);
        }

        // A sixth click, after the finish board is up, must neither change the score nor send a
        // second report.
        game.OnballoonClick(0);
        host.StepSeconds(1.55);
        Assert.Equal(("你得到10分!", "繼續努力!"), (game.finishScoreText.Text, game.commentText.Text));
        Assert.Equal([(1, "game")], host.Reports());
        Assert.Equal("1/2", set.Game.dailyTaskProgressText.Text);

        game.Replay();
        Assert.Equal((false, true, "分數 : 00", "1/5"), (game.finishBoard.IsActive, game.introPanel.IsActive, game.scoreText.Text, game.quesNumText.Text));
    }

    [Fact]
    public void The_deck_is_always_the_first_three_preventers_and_two_relievers_in_a_random_order()
    {
        var set = host.OpenGames();
        var game = set.Match;
        // More sprites are supplied than the deck uses, so p3, p4, r2 or r3 would turn up if the
        // draw reached beyond the first three preventers and first two relievers.
        game.preventSprite = ["p0", "p1", "p2", "p3", "p4"];
        game.relaxSprite = ["r0", "r1", "r2", "r3"];
        foreach (var seed in new[] { 1, 2, 3 })
        {
            // The deck is drawn on entering the game, so the generator has to be in place before
            // the state changes.
            game.random = new Random(seed);
            set.Game.ChangeGameState(GameState.Match);
            Assert.Equal(["p0", "p1", "p2", "r0", "r1"], game.ansSprite.Order());
            // The two arrays run in parallel: position i holds a card and its answer, 0 for a
            // preventer and 1 for a reliever.
            Assert.All(game.ansSprite.Zip(game.correctAnsPos), c => Assert.Equal(c.First.StartsWith('p') ? 0 : 1, c.Second));
            set.Game.BackToMainPage();
        }
    }

    [Fact]
    public void The_deck_draw_keeps_first_draws_then_fills_in_ascending_order()
    {
        var set = host.OpenGames();
        // Number the preventers 0 to 2 and the relievers 3 and 4. The draws 4, 4, 1, 4, 0 keep 4,
        // 1 and 0 once each, repeats being dropped, and the undrawn 2 and 3 follow, which gives 4,
        // 1, 0, 2, 3.
        set.Match.random = new ScriptedRandom(4, 4, 1, 4, 0);
        set.Game.ChangeGameState(GameState.Match);
        Assert.Equal(["match.reliever.1", "match.preventer.1", "match.preventer.0", "match.preventer.2", "match.reliever.0"], set.Match.ansSprite);
        Assert.Equal([1, 0, 0, 0, 1], set.Match.correctAnsPos);
    }

    [Fact]
    public void Matching_every_card_right_congratulates_and_input_waits_for_the_intro_and_the_mask()
    {
        var set = host.OpenGames(english: true);
        var game = set.Match;
        set.Game.ChangeGameState(GameState.Match);
        // The intro is still open, so even a right answer must leave the score and the question as
        // they were.
        game.CheckAns(game.correctAnsPos[0]);
        Assert.Equal(("Score：0", "1/5"), (game.scoreText.Text, game.quesNumText.Text));

        game.CloseIntro();
        for (var q = 0; q < 5; q++)
        {
            Assert.Equal(game.ansSprite[q], game.displaySprite.Sprite);
            (game.correctAnsPos[q] == 0 ? game.preventerBtn : game.relieverBtn).Click();
            // The click has already answered this card, so a repeat before the clock moves must
            // not count. Five cards at 10 points each have to end at exactly 50.
            game.CheckAns(game.correctAnsPos[q]);
            host.StepSeconds(1.55);
        }

        Assert.Equal(("You scored 50!", "Congratulations!"), (game.finishScoreText.Text, game.commentText.Text));
        Assert.Equal([(2, "game")], host.Reports());
    }
    [Theory]
    [InlineData(false, "✓ 答對了！", "這是舒緩藥。", "× 答錯了。", "這是預防藥。", "預防藥 · 你選了舒緩藥")]
    [InlineData(true, "✓ Right!", "This one is a reliever.", "× Not this time.", "This one is a preventer.", "Preventer · you chose Reliever")]
    public void Each_answer_is_told_right_or_wrong_with_the_card_and_the_finish_board_reviews_every_card(
        bool english, string right, string isReliever, string wrong, string isPreventer, string missed)
    {
        var set = host.OpenGames(english: english);
        var game = set.Match;
        set.Match.random = new ScriptedRandom(4, 4, 1, 4, 0);
        set.Game.ChangeGameState(GameState.Match);
        game.CloseIntro();
        // The deck: reliever 1, preventer 1, preventer 0, preventer 2, reliever 0.

        game.relieverBtn.Click();
        Assert.True(game.verdict.IsActive);
        Assert.Equal((right, isReliever, GameMatchHandler.RightColor), (game.verdictText.Text, game.verdictAnswerText.Text, game.verdictText.Color));
        host.StepSeconds(1.55);
        Assert.False(game.verdict.IsActive);

        // The second card is a preventer, so this is the one wrong answer of the game.
        game.relieverBtn.Click();
        Assert.Equal((wrong, isPreventer, GameMatchHandler.WrongColor), (game.verdictText.Text, game.verdictAnswerText.Text, game.verdictText.Color));
        host.StepSeconds(1.55);
        // The last three cards are preventer, preventer, reliever, so these answers are right and
        // the second card stays the only miss.
        foreach (var answer in new[] { 0, 0, 1 })
        {
            (answer == 0 ? game.preventerBtn : game.relieverBtn).Click();
            host.StepSeconds(1.55);
        }

        Assert.True(game.finishBoard.IsActive);
        Assert.Equal(game.ansSprite, game.review.Items.Select(r => r.picture.Sprite));
        Assert.Equal(["✓", "×", "✓", "✓", "✓"], game.review.Items.Select(r => r.mark.Text));
        Assert.Equal(missed, game.review.Items[1].answer.Text);
        Assert.Equal(english ? "Reliever" : "舒緩藥", game.review.Items[0].answer.Text);

        game.Replay();
        Assert.Empty(game.review.Items);
        Assert.False(game.verdict.IsActive);
    }
}
