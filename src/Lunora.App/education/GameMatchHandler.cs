using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// "Medicine Match": five medicine cards, one at a time; the player says whether each is a preventer or a
/// reliever. The deck is always the first three preventer pictures and the first two reliever pictures.
/// </summary>
public sealed class GameMatchHandler : GameHandler
{
    public const int PREVENTER = 0;
    public const int RELIEVER = 1;
    public const int DECK_PREVENTERS = 3;
    public const int DECK_RELIEVERS = 2;

    public GameMatchHandler() : base(GameType.Match)
    {
        preventerBtn.OnClick.AddListener(() => CheckAns(PREVENTER));
        relieverBtn.OnClick.AddListener(() => CheckAns(RELIEVER));
    }

    public int maxtQuestionAmount { get; private set; } = DECK_PREVENTERS + DECK_RELIEVERS;

    public string[] preventSprite = ["match.preventer.0", "match.preventer.1", "match.preventer.2"];

    public string[] relaxSprite = ["match.reliever.0", "match.reliever.1"];

    /// <summary>This game's deck, in play order, with each card's answer.</summary>
    public List<string> ansSprite { get; } = [];

    public List<int> correctAnsPos { get; } = [];

    public int currQues { get; private set; }

    public ImageWidget displaySprite { get; } = new("displaySprite");

    public ButtonWidget preventerBtn { get; } = new("preventerBtn");

    public ButtonWidget relieverBtn { get; } = new("relieverBtn");

    protected override void Awake()
    {
        currQues = 0;
        score = 0;
        finishBoard.SetActive(false);
        maxtQuestionAmount = DECK_PREVENTERS + DECK_RELIEVERS;
    }

    public override void PlayGame()
    {
        ResetGame();
        ShowIntro();
        GenQuestion();
        NextQues();
    }

    public override void ResetGame()
    {
        CancelInvoke();
        correctAnsPos.Clear();
        ansSprite.Clear();
        currQues = 0;
        score = 0;
        isEnd = false;
        scoreText.Text = language.Text(TextKeys.Game.score);
    }

    /// <summary>A random order of the five cards: distinct draws first, then every value not drawn in ascending order.</summary>
    public void GenQuestion()
    {
        var n = preventSprite.Length + relaxSprite.Length;
        var order = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var v = random.Next(0, n);
            if (!order.Contains(v)) order.Add(v);
        }

        for (var v = 0; v < n; v++)
        {
            if (!order.Contains(v)) order.Add(v);
        }

        foreach (var v in order)
        {
            // A picture the page does not have leaves its card out rather than failing the game.
            if (v < DECK_PREVENTERS && v < preventSprite.Length) AddCard(preventSprite[v], PREVENTER);
            else if (v >= DECK_PREVENTERS && v < DECK_PREVENTERS + DECK_RELIEVERS && v - DECK_PREVENTERS < relaxSprite.Length) AddCard(relaxSprite[v - DECK_PREVENTERS], RELIEVER);
        }

        if (ansSprite.Count < DECK_PREVENTERS + DECK_RELIEVERS) AppLog.Warning($"⚠️ Medicine match has only {ansSprite.Count} cards.");
        maxtQuestionAmount = ansSprite.Count;
    }

    public void NextQues()
    {
        if (currQues >= ansSprite.Count) return;
        currQues++;
        quesNumText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", currQues, maxtQuestionAmount);
        displaySprite.Sprite = ansSprite[currQues - 1];
    }

    /// <summary>0 preventer, 1 reliever.</summary>
    public void CheckAns(int num)
    {
        if (!AcceptsInput || currQues == 0) return;
        game?.AnswerClickesMask();
        ShowAnswer(num == correctAnsPos[currQues - 1]);
        AfterAnswer(currQues >= maxtQuestionAmount, NextQues);
    }

    public override void OpenFinishBoard() => ShowFinishBoard(maxtQuestionAmount);

    private void AddCard(string sprite, int answer)
    {
        ansSprite.Add(sprite);
        correctAnsPos.Add(answer);
    }
}
