using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// What the four games share: the intro panel, the score, and the finish board with its comment and
/// the report to the hub. A game takes input only while it is played: not during its intro, not
/// while the hub blocks input after an answer, and not once it has ended.
/// </summary>
public abstract class GameHandler : Behaviour
{
    public const int POINTS = 10;

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The game hub: its input block, its sounds, and where a finished game is reported.</summary>
    public required GameController? game { get; init; }

    /// <summary>The games' text table; without it a text shows its key.</summary>
    public UILocalizedTextArray? texts { get; set; }

    protected GameHandler(GameType type)
    {
        gameType = type;
        finishScoreText.Parent = finishBoard;
        commentText.Parent = finishBoard;
    }

    public GameType gameType { get; }

    public int score { get; protected set; }

    public bool isInIntro { get; protected set; }

    public bool isViewingFinishBoard { get; protected set; }

    /// <summary>Set once the game's last answer is in; cleared by the next play.</summary>
    public bool isEnd { get; protected set; } = true;

    public PageObject introPanel { get; } = new("introPanel", active: false);

    public PageObject finishBoard { get; } = new("finishBoard", active: false);

    public TextWidget scoreText { get; } = new("scoreText");

    public TextWidget quesNumText { get; } = new("quesNumText");

    public TextWidget finishScoreText { get; } = new("finishScoreText");

    public TextWidget commentText { get; } = new("commentText");

    /// <summary>The score's short animations ("HitCorrectAnsGet", "HitWrongAnsGet").</summary>
    public AnimatorWidget ansScoreAnimator { get; } = new("ansScoreAnimator");

    /// <summary>Draws questions and placements; tests set a seeded one.</summary>
    public Random random = new();

    /// <summary>Seconds the hub blocks input after an answer (its <c>delayTime</c>), 1.5 without a hub.</summary>
    protected double DelayTime => game?.delayTime ?? 1.5;

    /// <summary>True while an answer may be given.</summary>
    protected virtual bool AcceptsInput => !isInIntro && !isEnd && !isViewingFinishBoard && !(game?.IsInputBlocked ?? false);

    public abstract void PlayGame();

    public abstract void ResetGame();

    public virtual void CloseIntro()
    {
        isInIntro = false;
        introPanel.SetActive(false);
    }

    public void CloseFinishBoard()
    {
        isViewingFinishBoard = false;
        finishBoard.SetActive(false);
    }

    public void Replay()
    {
        CloseFinishBoard();
        PlayGame();
    }

    /// <summary>The finish board's back button: put the board away and return to the hub.</summary>
    public void LeaveFinishBoard()
    {
        CloseFinishBoard();
        game?.BackToMainPage();
    }

    /// <summary>The player left for the hub: drop pending steps and take no more input until the next play.</summary>
    public virtual void Abandon()
    {
        CancelInvoke();
        isEnd = true;
        isInIntro = false;
        introPanel.SetActive(false);
        CloseFinishBoard();
    }

    /// <summary>Shows the intro; play starts when it is closed.</summary>
    protected void ShowIntro()
    {
        isInIntro = true;
        introPanel.SetActive(true);
    }

    protected void ShowScore() => scoreText.Text = language.Text(TextKeys.Game.score4) + score.ToString(CultureInfo.InvariantCulture);

    public abstract void OpenFinishBoard();

    /// <summary>
    /// Opens the finish board once per game: the score, the comment against <paramref name="target"/>
    /// right answers, and the report to the hub.
    /// </summary>
    protected void ShowFinishBoard(int target)
    {
        if (isViewingFinishBoard) return;
        finishScoreText.Text = language.Text(TextKeys.Game.finishScore, score);
        commentText.Text = Comment(score, target);
        game?.OnGameCompleted((int)gameType);
        isViewingFinishBoard = true;
        finishBoard.SetActive(true);
    }

    /// <summary>
    /// Every answer right is a congratulation; none right, or no answer at all, is encouragement to try
    /// again; anything between is a push to keep going.
    /// </summary>
    public string Comment(int score, int target) =>
        target > 0 && score / POINTS == target ? language.Text(TextKeys.Game.congratulations)
        : score == 0 ? language.Text(TextKeys.Game.donTGiveUp)
        : language.Text(TextKeys.Game.keepGoing);

    /// <summary>The text of <paramref name="key"/> in the games' table, in the language of the moment.</summary>
    protected string Text(string key) => texts?[key].Text ?? key;

    /// <summary>
    /// After the hub's delay, the next question, or the finish board after the last answer; the last answer
    /// ends the game at once, so nothing more counts while its board is on the way.
    /// </summary>
    protected void AfterAnswer(bool last, Action next)
    {
        if (last) isEnd = true;
        Invoke(last ? OpenFinishBoard : next, DelayTime);
    }

    /// <summary>A right answer scores and plays the right sound; a wrong one the wrong sound; each with the score's animation.</summary>
    protected void ShowAnswer(bool right, string wrongAnimation = "HitWrongAnsGet")
    {
        if (right)
        {
            score += POINTS;
            ShowScore();
            ansScoreAnimator.Play("HitCorrectAnsGet");
            game?.PlayAudioCorrect();
        }
        else
        {
            game?.PlayAudioWrong();
            ansScoreAnimator.Play(wrongAnimation);
        }
    }
}
