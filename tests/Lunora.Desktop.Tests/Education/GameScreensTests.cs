/*
 * Plays the game hub's four games in a headless window, asking the game objects for the right
 * answers and giving them through the controls on screen. OpenHub stores a daily task and opens
 * the hub; ClickAndStep presses a shown button by name and advances the frames so that the game
 * can react. Rounds are separated by stepped seconds that must outlast the verdict, or the next
 * click would meet the previous round. Check is called at chosen moments for contrast, language
 * and a screenshot.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Lunora.App.Education;
using Lunora.App.Tests.Education;
using Lunora.Desktop.Tests.Support;
using Xunit;

namespace Lunora.Desktop.Tests.Education;

/// <summary>The game hub and each game on screen, played from intro to finish board by clicks, drags and keys.</summary>
public sealed class GameScreensTests
{
    private static UiHost OpenHub(bool english)
    {
        var ui = new UiHost();
        // Stored before the games open, so that the hub starts with it. The hub names type 2 as
        // Medicine Match, and two games wanted with none done appear as 0/2.
        ui.App.StoreTask("2025-03-14", new DailyTask { gameType = 2, targetCount = 2, completedCount = 0, lastResetDate = "2025-03-14" });
        ui.App.OpenGames(english: english);
        ui.Step();
        return ui;
    }

    /// <summary>The shown control of that name: each game has its own intro and finish board with the same names.</summary>
    private static T Shown<T>(UiHost ui, string name) where T : Control =>
        ui.Window.GetVisualDescendants().OfType<T>().FirstOrDefault(c => c.Name == name && c.IsEffectivelyVisible)
        ?? throw new InvalidOperationException($"No {name} is shown.");

    /// <summary>Every shown text is in the language, drawable, at body size and with enough contrast; saves a screenshot.</summary>
    private static void Check(UiHost ui, bool english, string screen)
    {
        // The problems are turned into text first, so that a failure lists them all under the
        // screen's name and not just their number.
        var problems = Legibility.Problems(ui.Window).Select(p => p.ToString()).ToList();
        Assert.True(problems.Count == 0, screen + ":\n" + string.Join("\n", problems));
        ScreenText.AssertReadable(ui, english, screen);
    }

    /// <summary>
    /// With no seconds given, one frame still runs, so the click is handled before the caller
    /// looks. A positive value runs that much stepped time, such as the 1.1 seconds given to the
    /// rocket game when it opens.
    /// </summary>
    private static void ClickAndStep(UiHost ui, string name, double seconds = 0)
    {
        ui.Click(Shown<Button>(ui, name));
        if (seconds > 0) ui.StepSeconds(seconds);
        else ui.Step();
    }

    [AvaloniaTheory]
    [InlineData(false, "聲音已關閉：這部電腦未能播放聲音。")]
    [InlineData(true, "Sound is off: this computer cannot play sound.")]
    public void On_a_machine_without_sound_the_hub_says_the_sound_is_off(bool english, string said)
    {
        var ui = new UiHost();
        // OpenHub is not used here because sound has to be marked as unavailable before the games
        // open.
        ui.App.Sound.CanPlay = false;
        ui.App.OpenGames(english: english);
        ui.Step();
        using (ui)
        {
            Assert.True(ui.IsShown(ui.Find<Border>("GameSoundOff")));
            Assert.Equal(said, UiHost.TextOf(ui.FindByText(said)));
            Check(ui, english, "game-hub-sound-off");
        }
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hub_shows_todays_task_and_medicine_match_counts_towards_it(bool english)
    {
        using var ui = OpenHub(english);
        var set = ui.App.Main;
        Assert.Equal(english ? "Complete Medicine Match 2 times" : "完成 藥物對對碰 2 次", ui.Find<TextBlock>("DailyTaskText").Text);
        Assert.Equal("0/2", ui.Find<TextBlock>("DailyTaskProgress").Text);
        Check(ui, english, "game-hub");
        // The counterpart of the test above: without the missing sound the notice must stay
        // hidden.
        Assert.False(ui.IsShown(ui.Find<Border>("GameSoundOff")));

        ClickAndStep(ui, "OpenMatch");
        Assert.Equal(GameState.Match, set.Game.currState);
        Assert.True(set.Match.introPanel.IsActive);
        Check(ui, english, "game-match-intro");
        ClickAndStep(ui, "IntroStart");
        // Four right cards out of five lead to the 40 points expected below, ten for each.
        for (var q = 0; q < 5; q++)
        {
            // The last card is answered wrong: its verdict names the right kind, and so does the review.
            var right = set.Match.correctAnsPos[q];
            // Answers are 0 for preventer and 1 for reliever, so 1 - right is the other one. On
            // the last card a right answer of 0 becomes 1, the reliever button is clicked and the
            // verdict is a cross.
            var answer = q < 4 ? right : 1 - right;
            ClickAndStep(ui, answer == 0 ? "AnswerPreventer" : "AnswerReliever");
            Assert.Equal(q < 4 ? (english ? "✓ Right!" : "✓ 答對了！") : (english ? "× Not this time." : "× 答錯了。"), UiHost.TextOf(Shown<TextBlock>(ui, "MatchVerdictText")));
            // Card 2 is answered right and card 4 wrong, so both kinds of verdict are checked for
            // legibility.
            if (q is 2 or 4) Check(ui, english, $"game-match-verdict{q}");
            // Lets the verdict run out, so that the next pass meets the next card or, after the
            // last one, the finish board.
            ui.StepSeconds(1.6);
        }

        Assert.Equal(english ? "You scored 40!" : "你得到40分!", Shown<TextBlock>(ui, "FinishScore").Text);
        var review = Shown<ItemsControl>(ui, "MatchReview").GetVisualDescendants().OfType<TextBlock>().Select(UiHost.TextOf).ToList();
        // One mark for each card played: four ticks and a single cross.
        Assert.Equal(4, review.Count(t => t == "✓"));
        Assert.Equal(1, review.Count(t => t == "×"));
        Check(ui, english, "game-match-finish");
        ClickAndStep(ui, "FinishBack");
        // A finished game counts once towards the task, even with a wrong answer in it.
        Assert.Equal("1/2", ui.Find<TextBlock>("DailyTaskProgress").Text);
        // One report goes out for the whole game, not one for each card.
        Assert.Equal([(2, "game")], ui.App.Reports());
    }

    [AvaloniaFact]
    public void Medicine_matchs_answer_buttons_keep_their_own_colours_under_the_pointer()
    {
        using var ui = OpenHub(english: true);
        ClickAndStep(ui, "OpenMatch");
        ClickAndStep(ui, "IntroStart");

        // Moves the pointer to the button's centre and runs the pending jobs so that the hover
        // style takes effect. The colour is read from the presenter inside the template, because a
        // hover style can set it there and leave the button's own Background as it was.
        Avalonia.Media.Color Background(string button)
        {
            var b = Shown<Button>(ui, button);
            var centre = b.TranslatePoint(new Avalonia.Point(b.Bounds.Width / 2, b.Bounds.Height / 2), ui.Window)!.Value;
            ui.Window.MouseMove(centre);
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            // Without this check a missed hover would go unnoticed and the resting colours would
            // be measured.
            Assert.True(b.IsPointerOver);
            var presenter = b.GetVisualDescendants().OfType<Avalonia.Controls.Presenters.ContentPresenter>().First();
            return Assert.IsAssignableFrom<Avalonia.Media.ISolidColorBrush>(presenter.Background).Color;
        }

        var preventer = Background("AnswerPreventer");
        var reliever = Background("AnswerReliever");
        // Each stays in its own hue (brown, blue), a shade darker, never the teal of other buttons.
        Assert.True(preventer.R > preventer.B && preventer.R > preventer.G, preventer.ToString());
        Assert.True(reliever.B > reliever.R && reliever.B > reliever.G, reliever.ToString());
        // The pointer still rests on the reliever button, so its hover colours are included in
        // this check.
        Assert.Empty(Legibility.Problems(ui.Window));
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rocket_qna_is_steered_by_drag_and_keys_to_its_finish_board(bool english)
    {
        using var ui = OpenHub(english);
        var quiz = ui.App.Main.Qna;
        ClickAndStep(ui, "OpenQna", 1.1);
        ClickAndStep(ui, "IntroStart");
        var area = ui.Find<Border>("PlayArea");

        // Each pass plays one question: find the right item, drag the catcher under it, then step
        // until the question changes or the game ends.
        while (!quiz.isEnd)
        {
            var question = quiz.currQues;
            // Single also checks that exactly one falling item is right.
            var right = quiz.fallItems.Single(i => i.isCorrect);
            // Adding half the item's size to its x aims at its middle and not at its edge. The
            // drag starts from where the catcher stands now.
            ui.Drag(area, quiz.catcher.x, right.x + GameQnaFallingItem.SIZE / 2);
            // The limit is the reading time plus four seconds, at 60 frames a second; a reading
            // time of 3 seconds would give 420 steps. The loop normally leaves earlier, as soon as
            // the question number changes.
            for (var i = 0; i < (GameQnaHandler.READ_SECONDS + 4) * 60 && quiz.currQues == question && !quiz.isEnd; i++)
            {
                ui.Step();
                // One frame in the middle of a round, so that the picture shows the game in play
                // and is taken only once.
                if (question == 2 && i == 60) Check(ui, english, "game-qna");
            }
        }

        Assert.Equal(50, quiz.scoreInt);
        Check(ui, english, "game-qna-finish");

        ClickAndStep(ui, "FinishReplay", 1.1);
        ClickAndStep(ui, "IntroStart");
        // Read after the replay's intro, because the catcher may stand elsewhere than at the end
        // of the first game. Holding the key for 0.2 seconds must move it by more than 60 units,
        // which is a speed above 300 a second.
        var start = quiz.catcher.x;
        ui.Press(Key.Right, PhysicalKey.ArrowRight);
        ui.StepSeconds(0.2);
        ui.Release(Key.Right, PhysicalKey.ArrowRight);
        Assert.True(quiz.catcher.x > start + 60);
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wheeze_balloon_is_played_by_listening_and_popping(bool english)
    {
        using var ui = OpenHub(english);
        var set = ui.App.Main;
        ClickAndStep(ui, "OpenBalloon");
        ClickAndStep(ui, "IntroStart");
        for (var q = 0; q < 5; q++)
        {
            // Both sides are listened to before the choice, so the wheeze and breath clips
            // asserted after the loop must both have played, whichever side holds which.
            ClickAndStep(ui, "LeftListen");
            ClickAndStep(ui, "RightListen");
            // Position 0 stands for the left balloon; the right one is popped in all other cases.
            ClickAndStep(ui, set.Balloon.correctAnsPos[q] == 0 ? "LeftBalloon" : "RightBalloon");
            if (q == 0) Check(ui, english, "game-balloon");
            ui.StepSeconds(1.6);
        }

        Assert.Contains(GameBalloonHandler.WHEEZE_CLIP, ui.App.Sound.Played);
        Assert.Contains(GameBalloonHandler.BREATH_CLIP, ui.App.Sound.Played);
        Assert.Equal(english ? "Congratulations!" : "恭喜你!", set.Balloon.commentText.Text);
        Assert.True(ui.IsShown(Shown<TextBlock>(ui, "FinishComment")));
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_catch_is_played_by_picking_pictures(bool english)
    {
        using var ui = OpenHub(english);
        var game = ui.App.Main.Reason;
        ClickAndStep(ui, "OpenReason");
        ClickAndStep(ui, "IntroStart");
        // Collected once and used for all five picks. Cells that can no longer be picked drop out
        // through the enabled filter in the loop.
        var cells = ui.Find<ItemsControl>("ReasonGrid").GetVisualDescendants().OfType<Button>().ToList();
        Assert.Equal(12, cells.Count);
        for (var pick = 0; pick < 5; pick++)
        {
            // Triggers first, then whatever is left.
            ui.Click(cells.Where(b => b.IsEffectivelyEnabled).OrderByDescending(b => ((GameReasonGridAnsHandler)b.DataContext!).isCorrect).First());
            ui.StepSeconds(1.6);
            if (pick == 1) Check(ui, english, "game-reason");
        }

        // A further wait after the one for the fifth pick, to give the finish board time to
        // appear.
        ui.StepSeconds(1.6);
        Assert.True(ui.IsShown(Shown<TextBlock>(ui, "FinishScore")));
        // Five clicks must be counted as five picks, with none lost and none counted twice.
        Assert.Equal(5, game.clickedCount);
        Check(ui, english, "game-reason-finish");
    }
}
