using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Geometry;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// "Rocket QnA": a true-or-false statement about asthma is shown, and once there has been time to read it
/// six items fall; the player steers the catcher under the item with the right answer. 10 points per right
/// catch; a question whose six items all fall past is missed. The rocket catches nothing until the player
/// has steered it, so a game nobody plays scores nothing.
/// </summary>
public sealed class GameQnaHandler : GameHandler
{
    public const int FALL_ITEM_COUNT = 6;
    public const string BANK_ZH = "Game/qna_zh";
    public const string BANK_EN = "Game/qna_en";

    /// <summary>Seconds a statement is shown, its answers waiting at the top, before they fall: a young reader's pace.</summary>
    public const double READ_SECONDS = 6;

    /// <summary>The column the rocket starts under: one item's, not the gap between two.</summary>
    public const int START_COLUMN = 2;

    public GameQnaHandler() : base(GameType.Qna)
    {
        for (var i = 0; i < FALL_ITEM_COUNT; i++)
        {
            var item = new GameQnaFallingItem(i, (i + 0.5) * playWidth / FALL_ITEM_COUNT - GameQnaFallingItem.SIZE / 2);
            item.position.Parent = fallItemParent;
            fallItems.Add(item);
        }

        catcher.Place(ColumnCentre(START_COLUMN), playWidth, playHeight);
    }

    /// <summary>Questions per game; a decimal number compared against counts.</summary>
    public float maxQuesAmount = 5;

    /// <summary>The play area's size in pixels.</summary>
    public double playWidth = 420;

    public double playHeight = 560;

    /// <summary>The statements of the current language, each "statement.answer" with answer 1 true, 0 false.</summary>
    public List<string> questions { get; private set; } = [];

    public List<string> pickedQues { get; } = [];

    /// <summary>Per question, which falling item shows the right answer and which the wrong one; never equal.</summary>
    public List<int> correctAnsPos { get; } = [];

    public List<int> wrongAnsPos { get; } = [];

    public PageObject fallItemParent { get; } = new("fallItemParent");

    public List<GameQnaFallingItem> fallItems { get; } = [];

    public GameQnaDragableItemHandler catcher { get; } = new();

    /// <summary>Where the pointer drags the catcher: the whole play area.</summary>
    public DragAreaWidget dragArea { get; } = new("dragArea");

    /// <summary>The answer pictures: index 0 shows "false", index 1 "true".</summary>
    public string[] yesnoSprite = ["qna.false", "qna.true"];

    /// <summary>The answers' words, index 0 "false", index 1 "true".</summary>
    private static readonly TextKey[] YesNo = [TextKeys.Game.answerFalse, TextKeys.Game.answerTrue];

    /// <summary>The answers' words in Chinese and English, index 0 "false", index 1 "true".</summary>
    public string[] ynCn => [.. YesNo.Select(k => k.In(false))];

    public string[] ynEn => [.. YesNo.Select(k => k.In(true))];

    private string[] yesnoLabel = [.. YesNo.Select(k => k.In(false))];

    /// <summary>Decoy pictures for the items that show no answer.</summary>
    public string[] fallItemSprite = ["qna.decoy.star", "qna.decoy.moon", "qna.decoy.planet", "qna.decoy.cloud", "qna.decoy.comet", "qna.decoy.ufo"];

    public TextWidget questionText { get; } = new("questionText");

    /// <summary>1-based number of the question shown; 0 before the first.</summary>
    public int currQues { get; private set; }

    public int overedAns { get; private set; }

    /// <summary>The question whose end was handled last, so one question never ends twice.</summary>
    private int endedQues;

    /// <summary>Reading time left before the shown statement's items fall.</summary>
    public double readingLeft { get; private set; }

    /// <summary>The player has steered the rocket in this game; until then it catches nothing.</summary>
    public bool hasSteered { get; private set; }

    private readonly OverlapTracker<GameQnaFallingItem> overlaps = new();

    public int scoreInt => score;

    private int QuestionsPerGame => pickedQues.Count > 0 ? pickedQues.Count : Math.Min((int)Math.Ceiling(maxQuesAmount), questions.Count);

    /// <summary>The catcher moves while the hub plays this game, a question is shown and the game has not ended.</summary>
    public bool IsPlaying => (game?.isPlayingQna ?? false) && !isEnd && !isInIntro && !isViewingFinishBoard && currQues > 0;

    /// <summary>Items fall once the statement has had its reading time.</summary>
    public bool IsFalling => IsPlaying && readingLeft <= 0;

    protected override bool IsAnimating => IsPlaying;

    /// <summary>The middle of item column <paramref name="column"/>.</summary>
    public double ColumnCentre(int column) => (column + 0.5) * playWidth / FALL_ITEM_COUNT;

    protected override void Awake()
    {
        currQues = 0;
        score = 0;
        overedAns = 0;
        isEnd = true;
        isInIntro = true;
        finishBoard.SetActive(false);
    }

    public override void PlayGame()
    {
        ResetGame();
        ShowIntro();
        isEnd = false;
        CancelInvoke();
        Invoke(GenQues, 0.8);
        Invoke(NextQuestion, 1);
    }

    public override void ResetGame()
    {
        var isEng = language.isEng;
        questions = LoadBank(isEng);
        ynAnsConfig(isEng);
        pickedQues.Clear();
        correctAnsPos.Clear();
        wrongAnsPos.Clear();
        score = 0;
        scoreText.Text = language.Text(TextKeys.Game.score2);
        currQues = 0;
        endedQues = 0;
        overedAns = 0;
        readingLeft = 0;
        hasSteered = false;
        questionText.Text = "";
        quesNumText.Text = "";
        ReinitialiseItems();
        catcher.Place(ColumnCentre(START_COLUMN), playWidth, playHeight);
    }

    public void ynAnsConfig(bool isEng) => yesnoLabel = isEng ? ynEn : ynCn;

    /// <summary>Draws this game's statements: random ones first, then the first not yet drawn, never more than the bank holds.</summary>
    public void GenQues()
    {
        pickedQues.Clear();
        var wanted = Math.Min((int)Math.Ceiling(maxQuesAmount), questions.Count);
        if (wanted < maxQuesAmount) AppLog.Warning($"⚠️ The quiz asks for {maxQuesAmount} questions but the bank holds {questions.Count}.");
        GenYNAnsPos(wanted);
        for (var i = 0; i < wanted; i++)
        {
            var pick = questions[random.Next(0, questions.Count * 100) % questions.Count];
            if (!pickedQues.Contains(pick)) pickedQues.Add(pick);
        }

        foreach (var q in questions)
        {
            if (pickedQues.Count >= wanted) break;
            if (!pickedQues.Contains(q)) pickedQues.Add(q);
        }
    }

    /// <summary>Per question the right item and a different wrong one (a clash moves the wrong one on, 5 wrapping to 0).</summary>
    public void GenYNAnsPos(int count)
    {
        correctAnsPos.Clear();
        wrongAnsPos.Clear();
        for (var i = 0; i < count; i++)
        {
            var right = random.Next(0, 600) % FALL_ITEM_COUNT;
            var wrong = random.Next(0, 600) % FALL_ITEM_COUNT;
            if (wrong == right) wrong = (wrong + 1) % FALL_ITEM_COUNT;
            correctAnsPos.Add(right);
            wrongAnsPos.Add(wrong);
        }
    }

    public void NextQuestion()
    {
        if (currQues >= pickedQues.Count) return;
        overedAns = 0;
        currQues++;
        quesNumText.Text = "Q" + currQues.ToString(CultureInfo.InvariantCulture);
        questionText.Text = Statement(pickedQues[currQues - 1]).Text;
        readingLeft = READ_SECONDS;
        FallItemConfig();
    }

    /// <summary>The right and wrong answers on their items, a decoy picture on every other item.</summary>
    public void FallItemConfig()
    {
        var q = currQues - 1;
        var answer = Statement(pickedQues[q]).Answer;
        var right = correctAnsPos[q];
        var wrong = wrongAnsPos[q];
        fallItems[right].isCorrect = true;

        var decoys = new List<string>();
        for (var i = 0; i < maxQuesAmount && fallItemSprite.Length > 0; i++)
        {
            var d = fallItemSprite[random.Next(0, fallItemSprite.Length * 100) % fallItemSprite.Length];
            if (!decoys.Contains(d)) decoys.Add(d);
        }

        foreach (var d in fallItemSprite)
        {
            if (decoys.Count >= fallItems.Count) break;
            if (!decoys.Contains(d)) decoys.Add(d);
        }

        foreach (var item in fallItems)
        {
            var shown = item.index == right ? answer : item.index == wrong ? 1 - answer : -1;
            // Fewer decoys than items: they repeat in turn.
            item.displayImage.Sprite = shown >= 0 ? yesnoSprite[shown] : decoys.Count > 0 ? decoys[item.index % decoys.Count] : "";
            item.displayLabel.Text = shown >= 0 ? yesnoLabel[shown] : "";
            item.displayLabel.SetActive(shown >= 0);
        }
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        var dt = Clock.DeltaSeconds;
        hasSteered |= catcher.Steer(dragArea, Engine.Input.Horizontal, dt, playWidth, playHeight);
        if (readingLeft > 0)
        {
            // The answers wait at the top while the statement is read; the rocket may already move under one.
            readingLeft -= dt;
            return;
        }

        var question = currQues;
        foreach (var item in fallItems)
        {
            item.Fall(dt, playHeight);
            if (item.y + GameQnaFallingItem.SIZE < 0 && !item.isOver)
            {
                item.isOver = true;
                AnsIsOver();
                if (currQues != question || isEnd) return;
            }

            if (item.y < -100) item.MoveToTop(playHeight, random);
        }

        foreach (var hit in overlaps.Entered(catcher.Rect, fallItems.Select(i => (i, i.Rect))))
        {
            // A rocket nobody has steered lets everything pass: an untouched game scores nothing.
            if (!hasSteered) continue;
            OnCatch(hit);
            return;
        }
    }

    public void AddScore()
    {
        score += POINTS;
        ShowScore();
    }

    private void OnCatch(GameQnaFallingItem item)
    {
        if (item.isCorrect)
        {
            AddScore();
            catcher.hitCorrectAnsAtor.Play("HitCorrectAnsGet");
            game?.PlayAudioCorrect();
        }
        else
        {
            catcher.explosionAtor.Play("HitWrongAns");
            game?.PlayAudioWrong();
        }

        AnswerOnHit();
    }

    /// <summary>An item left the play area; the sixth of a question is a missed answer.</summary>
    public void AnsIsOver()
    {
        overedAns++;
        if (overedAns >= FALL_ITEM_COUNT) AnswerOnHit();
    }

    /// <summary>Ends the current question, once: the next one, or the finish board after the last.</summary>
    public void AnswerOnHit()
    {
        if (isEnd || currQues == 0 || endedQues == currQues) return;
        endedQues = currQues;
        ReinitialiseItems();
        if (currQues < QuestionsPerGame)
        {
            NextQuestion();
        }
        else
        {
            isEnd = true;
            OpenFinishBoard();
        }
    }

    public override void OpenFinishBoard() => ShowFinishBoard(QuestionsPerGame);

    private void ReinitialiseItems()
    {
        foreach (var item in fallItems) item.Reinitialise(playHeight, random);
        overlaps.Clear();
    }

    private List<string> LoadBank(bool isEng)
    {
        var path = isEng ? BANK_EN : BANK_ZH;
        var text = Services.Resources.LoadText(path);
        if (text == null)
        {
            AppLog.Error($"❌ Quiz statements '{path}' are missing.");
            return [];
        }

        var entries = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            var entry = line.Trim();
            if (entry.Length == 0) continue;
            if (TryStatement(entry, out _)) entries.Add(entry);
            else AppLog.Warning($"⚠️ Quiz statement without an answer skipped: {entry}");
        }

        return entries;
    }

    /// <summary>An entry is the statement, a full stop and the answer digit (1 true, 0 false).</summary>
    public static bool TryStatement(string entry, out (string Text, int Answer) statement)
    {
        var pieces = entry.Split('.');
        statement = default;
        if (pieces.Length < 2 || !int.TryParse(pieces[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var answer) || answer is not (0 or 1)) return false;
        statement = (pieces[0], answer);
        return true;
    }

    private static (string Text, int Answer) Statement(string entry) => TryStatement(entry, out var s) ? s : (entry, 0);
}
