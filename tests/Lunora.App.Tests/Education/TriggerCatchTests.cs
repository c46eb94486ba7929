/*
 * Plays the trigger-picking game through a TestHost and checks its grid, scoring, input rules,
 * countdown and finish board. Play enters the game ready for input, and Pick clicks a cell and
 * then steps past the time in which further clicks are ignored. That pause uses up game time as
 * well, so tests that wait for the end of the countdown work from the time remaining or allow for
 * the seconds already spent.
 */
using Lunora.App.Education;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.App.Tests.Education;

/// <summary>"Trigger Catch": the grid, the 30 seconds, at most five picks, and the comment against the picks made.</summary>
public sealed class TriggerCatchTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the game with its intro already closed, so picks count at once. The test that checks
    /// the intro's own block enters the state by hand instead.
    /// </summary>
    private GameReasonHandler Play(bool english = false)
    {
        var set = host.OpenGames(english: english);
        set.Start(GameState.Reason, set.Reason);
        return set.Reason;
    }

    /// <summary>Picks a cell and waits out the input mask.</summary>
    private void Pick(GameReasonHandler game, bool trigger)
    {
        // Only cells that can still be clicked are considered, so repeated calls choose new cells.
        // First throws when no cell of the wanted kind is left, which stops a test that asks for
        // too many.
        game.OnReasonClicked(game.ansInGrid.First(c => c.isCorrect == trigger && c.button.Interactable));
        host.StepSeconds(1.55);
    }

    [Fact]
    public void The_grid_holds_distinct_triggers_on_cells_of_their_own_among_non_triggers()
    {
        var game = Play();
        var triggers = game.ansInGrid.Where(c => c.isCorrect).ToList();
        Assert.NotEmpty(triggers);
        // No two trigger cells may show the same picture; the non-trigger cells are only required
        // to come from the wrong-answer sprites.
        Assert.Equal(triggers.Count, triggers.Select(c => c.displayImg.Sprite).Distinct().Count());
        Assert.All(triggers, c => Assert.Contains(c.displayImg.Sprite, game.correctSprite));
        Assert.All(game.ansInGrid.Where(c => !c.isCorrect), c => Assert.Contains(c.displayImg.Sprite, game.wrongSprite));
        Assert.Equal(("時間\n30", "分數：0"), (game.timeText.Text, game.scoreText.Text));
    }

    [Fact]
    public void More_triggers_than_cells_fill_the_grid_and_stop()
    {
        var game = Play();
        game.correctSprite = Enumerable.Range(0, 20).Select(i => "reason.smoke").ToArray();
        // The script offers 20 different positions for 20 triggers, more than the grid can take.
        // That GenQues returns is part of the check, since looking for a free cell in a full grid
        // could go on for ever.
        game.random = new ScriptedRandom(Enumerable.Range(0, 20).ToArray());
        game.GenQues();
        Assert.All(game.ansInGrid, c => Assert.True(c.isCorrect));
    }

    [Fact]
    public void Picks_score_fill_the_slots_in_order_and_mark_the_wrong_ones()
    {
        var game = Play(english: true);
        Pick(game, trigger: true);
        Pick(game, trigger: false);

        // Both picks are counted, but only the right one scores. Slots are filled in the order of
        // the picks, so index 0 is the trigger and index 1 the mistake.
        Assert.Equal((2, 10, "Score：10"), (game.clickedCount, game.score, game.scoreText.Text));
        Assert.Equal((GameReasonHandler.RightSlotColor, false), (game.answeredImg[0].Color, game.wrongImg[0].IsActive));
        Assert.Equal((GameReasonHandler.WrongSlotColor, true), (game.answeredImg[1].Color, game.wrongImg[1].IsActive));
        Assert.Contains(game.answeredImg[1].Sprite, game.wrongSprite);
        Assert.Equal([GameController.CORRECT_CLIP, GameController.WRONG_CLIP], host.Sound.Played);
    }

    [Fact]
    public void Input_counts_only_while_playing_and_unmasked()
    {
        var set = host.OpenGames();
        var game = set.Reason;
        // Changing the state by hand leaves the intro open, and a click made under it must not
        // count.
        set.Game.ChangeGameState(GameState.Reason);
        var cell = game.ansInGrid[0];
        game.OnReasonClicked(cell);
        Assert.Equal(0, game.clickedCount);

        game.CloseIntro();
        game.OnReasonClicked(game.ansInGrid[0]);
        // This click comes in the same frame as the one before and falls under the input mask, so
        // the count stays at 1. After 1.55 s the same cell is accepted.
        game.OnReasonClicked(game.ansInGrid[1]);
        Assert.Equal(1, game.clickedCount);
        host.StepSeconds(1.55);
        game.OnReasonClicked(game.ansInGrid[1]);
        Assert.Equal(2, game.clickedCount);

        // Together with the 1.55 s above, 31.55 s have passed since the intro closed: the 30 s
        // countdown, and then the delay before the finish board.
        host.StepSeconds(30);
        game.OnReasonClicked(game.ansInGrid[2]);
        Assert.Equal(2, game.clickedCount);
        Assert.True(game.isViewingFinishBoard);
    }

    [Fact]
    public void A_sixth_pick_does_nothing_and_five_picks_open_the_board_after_the_delay()
    {
        var game = Play();
        // Even turns pick triggers, so turns 0, 2 and 4 score: three right out of five, 30 points.
        // The wait inside the last Pick also covers the delay before the board opens.
        for (var i = 0; i < 5; i++) Pick(game, trigger: i % 2 == 0);
        game.OnReasonClicked(game.ansInGrid.First(c => c.button.Interactable));
        Assert.Equal(5, game.clickedCount);
        Assert.Equal("你得到30分!", game.finishScoreText.Text);
        Assert.Equal("繼續努力!", game.commentText.Text);
        Assert.Equal([(3, "game")], host.Reports());
    }

    /// <summary>
    /// Three right out of three earns congratulations, while the same 30 points from five picks
    /// only earn encouragement in the test above. The last row makes no pick, so the share of right
    /// picks has nothing to divide by and must still give a comment.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "You scored 30!", "Congratulations!")]
    [InlineData(0, 2, "You scored 0!", "Don't give up!")]
    [InlineData(0, 0, "You scored 0!", "Don't give up!")]
    public void When_time_runs_out_the_comment_weighs_the_picks_actually_made(int right, int wrong, string board, string comment)
    {
        var game = Play(english: true);
        for (var i = 0; i < right; i++) Pick(game, trigger: true);
        for (var i = 0; i < wrong; i++) Pick(game, trigger: false);

        // The time field holds the seconds left, so this works however many picks came first. The
        // clock reads 0 at this point, but the board opens only after a further delay.
        host.StepSeconds(game.time + 0.05);
        Assert.Equal("Time\n0", game.timeText.Text);
        Assert.False(game.finishBoard.IsActive);
        host.StepSeconds(1.55);
        Assert.Equal((board, comment), (game.finishScoreText.Text, game.commentText.Text));
        Assert.True(game.finishBoard.IsActive);
    }

    [Fact]
    public void The_running_clock_keeps_the_window_running_frames()
    {
        var game = Play();
        host.StepSeconds(2);
        Assert.True(game.isPlaying);
        // A due time of zero asks for the next frame at once. Without it the countdown would stand
        // still on screen until some input arrived.
        Assert.Equal(TimeSpan.Zero, host.Engine.NextFrameDue());
    }
}
