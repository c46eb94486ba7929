using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// "Wheeze Balloon": two balloons each play a breath when their listen button is pressed; one of them
/// wheezes. Popping the wheezing balloon scores 10.
/// </summary>
public sealed class GameBalloonHandler : GameHandler
{
    public const string WHEEZE_CLIP = "game.wheeze";
    public const string BREATH_CLIP = "game.breath";

    public GameBalloonHandler() : base(GameType.Balloon)
    {
        leftListenBtn.OnClick.AddListener(() => OnListenBtnClick(0));
        rightListenBtn.OnClick.AddListener(() => OnListenBtnClick(1));
        leftBalloonBtn.OnClick.AddListener(() => OnballoonClick(0));
        rightBalloonBtn.OnClick.AddListener(() => OnballoonClick(1));
    }

    public int maxQuesAmount = 5;

    /// <summary>Per question, which balloon wheezes: 0 left, 1 right.</summary>
    public List<int> correctAnsPos { get; } = [];

    /// <summary>1-based question number; 0 before the first.</summary>
    public int currQues { get; private set; }

    /// <summary>Each balloon's marks: index 0 the wrong mark, index 1 the right mark.</summary>
    public PageObject[] leftBalloon { get; } = [new("leftWrong", active: false), new("leftRight", active: false)];

    public PageObject[] rightBalloon { get; } = [new("rightWrong", active: false), new("rightRight", active: false)];

    /// <summary>The marks of the balloon popped last.</summary>
    private PageObject[] temp = [];

    public string wheeze = WHEEZE_CLIP;

    public string noice = BREATH_CLIP;

    public ButtonWidget leftListenBtn { get; } = new("leftListenBtn");

    public ButtonWidget rightListenBtn { get; } = new("rightListenBtn");

    public ButtonWidget leftBalloonBtn { get; } = new("leftBalloonBtn");

    public ButtonWidget rightBalloonBtn { get; } = new("rightBalloonBtn");

    protected override void Awake()
    {
        finishBoard.SetActive(false);
        currQues = 0;
        temp = [];
        foreach (var mark in leftBalloon.Concat(rightBalloon)) mark.SetActive(false);
    }

    public override void PlayGame()
    {
        ResetGame();
        ShowIntro();
        GenQues();
        NextQuestion();
    }

    public override void ResetGame()
    {
        CancelInvoke();
        currQues = 0;
        score = 0;
        isEnd = false;
        scoreText.Text = language.Text(TextKeys.Game.score3);
        correctAnsPos.Clear();
        foreach (var mark in leftBalloon.Concat(rightBalloon)) mark.SetActive(false);
    }

    public void GenQues()
    {
        for (var i = 0; i < maxQuesAmount; i++) correctAnsPos.Add(random.Next(0, 200) % 2);
    }

    public void NextQuestion()
    {
        currQues++;
        quesNumText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", currQues, maxQuesAmount);
        foreach (var mark in temp) mark.SetActive(false);
    }

    /// <summary>Plays the wheeze for the wheezing balloon and a normal breath for the other; as often as the player likes.</summary>
    public void OnListenBtnClick(int index)
    {
        if (!AcceptsInput || currQues == 0) return;
        game?.StopSound();
        game?.PlayClip(index == correctAnsPos[currQues - 1] ? wheeze : noice);
    }

    public void OnballoonClick(int index)
    {
        if (!AcceptsInput || currQues == 0) return;
        game?.AnswerClickesMask();
        temp = index == 0 ? leftBalloon : rightBalloon;
        game?.StopSound();
        var right = index == correctAnsPos[currQues - 1];
        temp[right ? 1 : 0].SetActive(true);
        ShowAnswer(right);
        AfterAnswer(currQues >= maxQuesAmount, NextQuestion);
    }

    public override void OpenFinishBoard() => ShowFinishBoard(maxQuesAmount);
}
