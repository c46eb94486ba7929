/*
 * Drives the falling-answer quiz through a TestHost, stepping frames by hand and then reading the
 * handler's public state. A test normally calls Play, which opens the games, enters the quiz
 * state, waits for the first question and closes the intro; only then do the frames it steps count
 * as play. CatchRight builds on that by steering with the drag area until the question number
 * changes. Some tests instead set the handler's random source, sprite list or question limit and
 * call one generating method directly, so that its result can be checked exactly.
 */
using Lunora.App.Education;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.App.Tests.Education;

/// <summary>"Rocket QnA": statements drawn, answers placed on the falling items, catches, misses and the finish board.</summary>
public sealed class RocketQuizTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host, its clock, sounds
    /// and reports are never shared between tests.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Opens the quiz, waits for its first question and closes the intro.</summary>
    private GameQnaHandler Play(Random? random = null, bool english = false)
    {
        var set = host.OpenGames(english: english, gameRandom: random);
        set.Game.ChangeGameState(GameState.Qna);
        // The first question is not up at the moment the state changes; a little over a second
        // must pass before currQues and the falling items can be read.
        host.StepSeconds(1.05);
        set.Qna.CloseIntro();
        return set.Qna;
    }

    /// <summary>Frames enough for a statement's reading time and its items' fall.</summary>
    private const int QUESTION_FRAMES = (int)((GameQnaHandler.READ_SECONDS + 4) * 60);

    /// <summary>Holds the pointer over the right item until the question ends.</summary>
    private void CatchRight(GameQnaHandler quiz)
    {
        // The question number is remembered because the handler moves on by itself: the loop below
        // stops when the number changes or the game ends. The frame limit keeps a question that
        // never finishes from hanging the test, and the caller's asserts then fail instead.
        var question = quiz.currQues;
        var right = quiz.fallItems.Single(i => i.isCorrect);
        // Press takes the pointer's position, while x is the item's left edge, so half an item's
        // width is added to aim at its middle.
        quiz.dragArea.Press(right.x + GameQnaFallingItem.SIZE / 2);
        for (var i = 0; i < QUESTION_FRAMES && quiz.currQues == question && !quiz.isEnd; i++) host.Step();
        quiz.dragArea.Release();
    }

    [Fact]
    public void A_wrong_answer_drawn_on_the_right_answers_item_moves_on_and_five_wraps_to_zero()
    {
        var quiz = Play();
        // The numbers are used in pairs, right position then wrong position, one pair per
        // question. 5 and 5 collide, so the wrong answer moves to the next of the six items and
        // wraps to 0; 2 and 2 collide and give 3; 0 and 3 differ and stay as drawn.
        quiz.random = new ScriptedRandom(5, 5, 2, 2, 0, 3);
        quiz.GenYNAnsPos(3);
        Assert.Equal([5, 2, 0], quiz.correctAnsPos);
        Assert.Equal([0, 3, 3], quiz.wrongAnsPos);
    }

    [Fact]
    public void The_right_and_wrong_answers_sit_on_their_items_with_decoys_on_the_rest()
    {
        var quiz = Play(english: true);
        // currQues counts from 1, while the picked statements and the answer positions are indexed
        // from 0.
        var q = quiz.currQues - 1;
        // A picked statement carries its answer in its last two characters: ".1" means true. The
        // same two characters are cut off before the text is shown, which the last assert of this
        // test checks.
        var truth = quiz.pickedQues[q].EndsWith(".1");
        var right = quiz.fallItems[quiz.correctAnsPos[q]];
        var wrong = quiz.fallItems[quiz.wrongAnsPos[q]];

        Assert.Equal((truth ? "qna.true" : "qna.false", truth ? "True" : "False"), (right.displayImage.Sprite, right.displayLabel.Text));
        Assert.Equal((truth ? "qna.false" : "qna.true", truth ? "False" : "True"), (wrong.displayImage.Sprite, wrong.displayLabel.Text));
        Assert.All(quiz.fallItems.Except([right, wrong]), i => Assert.StartsWith("qna.decoy.", i.displayImage.Sprite));
        // Two of the six items hold the answers, so four are left, and with enough sprites to go
        // round no decoy picture appears twice.
        Assert.Equal(4, quiz.fallItems.Except([right, wrong]).Select(i => i.displayImage.Sprite).Distinct().Count());
        Assert.Equal(("Q1", "Score：00"), (quiz.quesNumText.Text, quiz.scoreText.Text));
        Assert.Equal(quiz.pickedQues[q][..^2], quiz.questionText.Text);
    }

    [Fact]
    public void Fewer_decoys_than_items_take_turns()
    {
        var quiz = Play();
        // With a single sprite in the list the index must wrap round for the four items without an
        // answer; running past the end of the array would throw.
        quiz.fallItemSprite = ["qna.decoy.star"];
        quiz.FallItemConfig();
        Assert.Equal(4, quiz.fallItems.Count(i => i.displayImage.Sprite == "qna.decoy.star"));
    }

    /// <summary>
    /// The limit is a float: 4.5 still draws five statements, and 25 stops at the 20 the bank
    /// holds. Comparing both the distinct count and the plain count shows that no statement is
    /// drawn twice.
    /// </summary>
    [Theory]
    [InlineData(5f, 5)]
    [InlineData(4.5f, 5)]
    [InlineData(25f, 20)]
    public void The_draw_takes_distinct_statements_and_never_more_than_the_bank_holds(float asked, int drawn)
    {
        var quiz = Play();
        quiz.maxQuesAmount = asked;
        quiz.GenQues();
        Assert.Equal(drawn, quiz.pickedQues.Distinct().Count());
        Assert.Equal(drawn, quiz.pickedQues.Count);
    }

    [Fact]
    public void Six_items_falling_past_end_the_question_without_points_and_the_catcher_stays_out_of_the_way()
    {
        var quiz = Play();
        // A pointer left of the playing field must not push the catcher out of it: -50 ends as x =
        // 0.
        quiz.dragArea.Press(-50);
        host.StepSeconds(GameQnaHandler.READ_SECONDS + 1);
        Assert.Equal(0, quiz.catcher.x);
        Assert.Equal(1, quiz.currQues);

        // One second into the fall the question is still open; by three seconds the items have
        // passed, the next question is up and the isOver flags are cleared for it.
        host.StepSeconds(2);
        Assert.Equal((2, 0, "分數：00"), (quiz.currQues, quiz.scoreInt, quiz.scoreText.Text));
        Assert.All(quiz.fallItems, i => Assert.False(i.isOver));
    }

    [Fact]
    public void Catching_the_right_item_scores_ten_with_the_right_sound()
    {
        var quiz = Play();
        CatchRight(quiz);

        // The score is written with at least two digits, so zero reads 00 and one right catch
        // reads 10.
        Assert.Equal((2, 10, "分數：10"), (quiz.currQues, quiz.scoreInt, quiz.scoreText.Text));
        Assert.Equal(GameController.CORRECT_CLIP, host.Sound.Played[^1]);
        Assert.Equal("HitCorrectAnsGet", quiz.catcher.hitCorrectAnsAtor.LastPlayed);
    }

    [Fact]
    public void Catching_a_decoy_is_a_wrong_answer()
    {
        var quiz = Play();
        // The first item that is not correct may carry the wrong answer or a decoy picture; both
        // must end the question without points and with the wrong-answer sound.
        var decoy = quiz.fallItems.First(i => !i.isCorrect);
        quiz.dragArea.Press(decoy.x + GameQnaFallingItem.SIZE / 2);
        for (var i = 0; i < QUESTION_FRAMES && quiz.currQues == 1; i++) host.Step();

        Assert.Equal((2, 0), (quiz.currQues, quiz.scoreInt));
        Assert.Equal(GameController.WRONG_CLIP, host.Sound.Played[^1]);
        Assert.Equal("HitWrongAns", quiz.catcher.explosionAtor.LastPlayed);
    }

    [Fact]
    public void The_arrow_keys_and_a_d_steer_the_catcher()
    {
        var quiz = Play();
        var start = quiz.catcher.x;
        host.Engine.Input.SetKeyHeld("Left", true);
        host.StepSeconds(0.25);
        var left = quiz.catcher.x;
        host.Engine.Input.SetKeyHeld("Left", false);
        host.Engine.Input.SetKeyHeld("D", true);
        host.StepSeconds(0.5);
        host.Engine.Input.SetKeyHeld("D", false);

        // Both ranges describe one speed of about 420 units a second: 0.25 s moves about 105 to
        // the left, and 0.5 s about 210 to the right.
        Assert.InRange(start - left, 100, 110);
        Assert.InRange(quiz.catcher.x - left, 205, 215);
    }

    [Fact]
    public void A_full_game_of_right_catches_ends_once_with_a_congratulation_and_one_report()
    {
        var quiz = Play(english: true);
        while (!quiz.isEnd) CatchRight(quiz);

        // A stray catch or a sixth item in the same frame as the last answer changes nothing.
        quiz.AnswerOnHit();
        quiz.AnsIsOver();
        host.Step();

        // Five questions at ten points each give 50. The two extra calls above would show here as
        // a sixth question or a changed score, or below as a second report.
        Assert.Equal((5, 50), (quiz.currQues, quiz.scoreInt));
        Assert.Equal(("You scored 50!", "Congratulations!"), (quiz.finishScoreText.Text, quiz.commentText.Text));
        Assert.True(quiz.finishBoard.IsActive);
        Assert.Equal([(0, "game")], host.Reports());
    }

    [Fact]
    public void Going_back_to_the_hub_resets_the_quiz_and_replay_starts_over()
    {
        var quiz = Play();
        CatchRight(quiz);
        host.Main.Game.BackToMainPage();
        Assert.Equal((0, 0, "分數：00"), (quiz.currQues, quiz.scoreInt, quiz.scoreText.Text));

        host.Main.Game.OnGameQnaClick();
        host.StepSeconds(1.05);
        Assert.Equal((1, true), (quiz.currQues, quiz.isInIntro));
        // Five rather than ten: the draw replaces the statements of the abandoned game and does
        // not add to them.
        Assert.Equal(5, quiz.pickedQues.Count);
    }
    [Fact]
    public void The_rocket_starts_under_one_column_and_each_statement_is_shown_before_its_answers_fall()
    {
        var quiz = Play();
        var rocket = quiz.catcher.Rect;
        // Two spans overlap when each starts before the other ends, so items that only touch the
        // rocket's edge are not counted.
        Assert.Single(quiz.fallItems, i => i.Rect.X < rocket.X + rocket.Width && rocket.X < i.Rect.X + GameQnaFallingItem.SIZE);

        for (var question = 1; question <= 2; question++)
        {
            Assert.Equal(question, quiz.currQues);
            Assert.NotEmpty(quiz.questionText.Text);
            // Stops 0.2 s short of the end of the reading time; the 0.5 s step further down then
            // lands 0.3 s into the fall. The inner loop leaves at the first frame of the next
            // question, so the same timings hold on the second pass.
            host.StepSeconds(GameQnaHandler.READ_SECONDS - 0.2);
            // Still reading: every answer waits at the top of the sky.
            Assert.All(quiz.fallItems, i => Assert.Equal(quiz.playHeight, i.y));
            host.StepSeconds(0.5);
            Assert.All(quiz.fallItems, i => Assert.True(i.y < quiz.playHeight));
            for (var f = 0; f < QUESTION_FRAMES && quiz.currQues == question; f++) host.Step();
        }
    }

    [Theory]
    [InlineData(false, "你得到0分!", "不要灰心!")]
    [InlineData(true, "You scored 0!", "Don't give up!")]
    public void A_game_nobody_touches_scores_nothing_and_takes_its_reading_time_for_every_statement(bool english, string score, string comment)
    {
        var quiz = Play(english: english);
        var started = host.Clock.GetUtcNow();

        for (var f = 0; f < 5 * QUESTION_FRAMES && !quiz.isEnd; f++) host.Step();

        Assert.True(quiz.isEnd);
        Assert.Equal((5, 0), (quiz.currQues, quiz.scoreInt));
        Assert.Equal((score, comment), (quiz.finishScoreText.Text, quiz.commentText.Text));
        // The host's clock advances with the stepped frames, so this proves that each of the five
        // statements got its full reading time even without input.
        Assert.True(host.Clock.GetUtcNow() - started >= TimeSpan.FromSeconds(5 * GameQnaHandler.READ_SECONDS));
        Assert.DoesNotContain(GameController.CORRECT_CLIP, host.Sound.Played);
    }

    [Fact]
    public void Once_steered_the_rocket_catches_what_falls_on_it_even_standing_still()
    {
        var quiz = Play();
        var right = quiz.fallItems.Single(i => i.isCorrect);
        // A key tap during the reading time, then the pointer puts it under the answer and lets go.
        host.Engine.Input.SetKeyHeld("Left", true);
        // One frame with the key held is enough to count as steering. The items are still waiting
        // at the top, so the pointer has time to place the rocket before they fall.
        host.Step();
        host.Engine.Input.SetKeyHeld("Left", false);
        quiz.dragArea.Press(right.x + GameQnaFallingItem.SIZE / 2);
        host.Step();
        quiz.dragArea.Release();

        for (var f = 0; f < QUESTION_FRAMES && quiz.currQues == 1; f++) host.Step();

        Assert.Equal((2, 10), (quiz.currQues, quiz.scoreInt));
    }
    [Fact]
    public void English_statements_use_the_fonts_own_apostrophe_which_the_Chinese_font_draws_narrow()
    {
        var quiz = Play(english: true);

        // These 20 statements are the bank that limits the draw. The check looks for the curly
        // apostrophe U+2019, and the last assert makes sure that a statement with the plain one is
        // really there.
        Assert.Equal(20, quiz.questions.Count);
        Assert.DoesNotContain(quiz.questions, q => q.Contains('\u2019'));
        Assert.Contains(quiz.questions, q => q.Contains("you don't need", StringComparison.Ordinal));
    }
}
