using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// "Medicine Match": five medicine cards, one at a time; the player says whether each is a preventer or a
/// reliever, and is told at once whether that was right and what the card is. The deck is always the first
/// three preventer pictures and the first two reliever pictures. The finish board reviews every card.
/// </summary>
public sealed class GameMatchHandler : GameHandler
{
    public const int PREVENTER = 0;
    public const int RELIEVER = 1;
    public const int DECK_PREVENTERS = 3;
    public const int DECK_RELIEVERS = 2;

    /// <summary>The verdict's colours: a green and a red that read on white.</summary>
    public static readonly Rgba RightColor = new(0.106f, 0.478f, 0.243f);
    public static readonly Rgba WrongColor = new(0.631f, 0.165f, 0.165f);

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

    /// <summary>Shown after an answer until the next card: ✓ or × and what the card is.</summary>
    public PageObject verdict { get; } = new("matchVerdict", active: false);

    public TextWidget verdictText { get; } = new("verdictText") { RichText = false };

    public TextWidget verdictAnswerText { get; } = new("verdictAnswerText") { RichText = false };

    /// <summary>The answers given in this game, by card.</summary>
    public List<int> givenAnswers { get; } = [];

    /// <summary>The finish board's review of every card.</summary>
    public ItemList<MatchReviewRow> review { get; } = new(() => new MatchReviewRow(), "matchReview");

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
        givenAnswers.Clear();
        review.Clear();
        verdict.SetActive(false);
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
        verdict.SetActive(false);
    }

    /// <summary>0 preventer, 1 reliever.</summary>
    public void CheckAns(int num)
    {
        if (!AcceptsInput || currQues == 0) return;
        game?.AnswerClickesMask();
        var right = correctAnsPos[currQues - 1];
        givenAnswers.Add(num);
        ShowAnswer(num == right);
        ShowVerdict(num == right, right);
        AfterAnswer(currQues >= maxtQuestionAmount, NextQues);
    }

    public override void OpenFinishBoard()
    {
        BuildReview();
        ShowFinishBoard(maxtQuestionAmount);
    }

    private void ShowVerdict(bool right, int answer)
    {
        verdictText.Text = Text(right ? "matchRight" : "matchWrong");
        verdictText.Color = right ? RightColor : WrongColor;
        verdictAnswerText.Text = Text(answer == PREVENTER ? "matchIsPreventer" : "matchIsReliever");
        verdict.SetActive(true);
    }

    /// <summary>Each card answered in this game: ✓ or ×, the right kind, and the kind chosen when it was not.</summary>
    private void BuildReview()
    {
        review.Clear();
        for (var i = 0; i < givenAnswers.Count && i < ansSprite.Count; i++)
        {
            var row = review.Instantiate();
            var right = correctAnsPos[i] == givenAnswers[i];
            row.picture.Sprite = ansSprite[i];
            row.mark.Text = right ? "✓" : "×";
            row.mark.Color = right ? RightColor : WrongColor;
            row.answer.Text = right
                ? KindWord(correctAnsPos[i])
                : KindWord(correctAnsPos[i]) + " · " + string.Format(CultureInfo.InvariantCulture, Text("reviewChose"), KindWord(givenAnswers[i]));
        }
    }

    private string KindWord(int kind) => Text(kind == PREVENTER ? "preventer" : "reliever");

    private void AddCard(string sprite, int answer)
    {
        ansSprite.Add(sprite);
        correctAnsPos.Add(answer);
    }
}
