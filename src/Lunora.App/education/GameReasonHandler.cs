/*
 * Runs one round of a picture-picking game on a fixed grid, with a row of slots showing the picks.
 * PlayGame resets the round, shows the intro and deals the pictures; the clock and the taps stay
 * off until CloseIntro sets isPlaying. Each accepted tap in OnReasonClicked fills the next slot,
 * and Update ends the round when time or picks run out, then schedules OpenFinishBoard. ResetGame
 * has to run before GenQues, because it blanks the cells that GenQues fills.
 */
using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// "Trigger Catch": a grid of pictures, some of them asthma triggers; within 30 seconds the player picks
/// up to five. 10 points per trigger picked; the board compares the score with the picks made.
/// </summary>
public sealed class GameReasonHandler : GameHandler
{
    public const int MAX_PICKS = 5;
    public const double GAME_SECONDS = 30;
    public const int GRID_CELLS = 12;

    /// <summary>A right pick's slot keeps the picture's own colours; a wrong one is tinted red.</summary>
    public static readonly Rgba RightSlotColor = new(1, 1, 1, 1);

    public static readonly Rgba WrongSlotColor = new(1, 0.699f, 0.699f, 1);

    public GameReasonHandler() : base(GameType.Reason)
    {
        for (var i = 0; i < GRID_CELLS; i++)
        {
            var cell = new GameReasonGridAnsHandler(i);
            // The cell variable is declared inside the loop, so each listener captures its own
            // cell.
            cell.button.OnClick.AddListener(() => OnReasonClicked(cell));
            ansInGrid.Add(cell);
        }

        for (var i = 0; i < MAX_PICKS; i++)
        {
            // Both lists grow together, so one slot index finds a picture and its wrong marker.
            answeredImg.Add(new ImageWidget("answeredImg", baseSprite) { Color = baseColor });
            wrongImg.Add(new PageObject("wrongImg", active: false));
        }
    }

    public List<GameReasonGridAnsHandler> ansInGrid { get; } = [];

    /// <summary>Trigger pictures.</summary>
    public string[] correctSprite = ["reason.smoke", "reason.dust", "reason.pollen", "reason.cat", "reason.exhaust", "reason.cold"];

    /// <summary>Pictures that are not triggers.</summary>
    public string[] wrongSprite = ["reason.apple", "reason.book", "reason.water", "reason.pencil", "reason.clock", "reason.umbrella"];

    /// <summary>The five answer slots in picking order, with the wrong marker of each.</summary>
    public List<ImageWidget> answeredImg { get; } = [];

    public List<PageObject> wrongImg { get; } = [];

    public Rgba baseColor = new(0.9f, 0.94f, 0.93f, 1);

    public string baseSprite = "reason.slot";

    public string emptySprite = "reason.empty";

    public double time { get; private set; } = GAME_SECONDS;

    public int clickedCount { get; private set; }

    public bool isPlaying { get; private set; }

    public TextWidget timeText { get; } = new("timeText");

    /// <summary>
    /// Refuses taps while the intro is open and during the delay before the finish board.
    /// </summary>
    protected override bool AcceptsInput => isPlaying && base.AcceptsInput;

    protected override void Awake()
    {
        clickedCount = 0;
        HideAllButton();
        finishBoard.SetActive(false);
    }

    public override void PlayGame()
    {
        ResetGame();
        ShowIntro();
        GenQues();
    }

    public override void ResetGame()
    {
        // Drops a finish board still waiting from the previous round, which would otherwise open
        // over the new one.
        CancelInvoke();
        clickedCount = 0;
        HideAllButton();
        ClearAnsBoardImg();
        score = 0;
        isPlaying = false;
        isEnd = false;
        time = GAME_SECONDS;
        ShowTime();
        ShowScore();
    }

    public override void CloseIntro()
    {
        base.CloseIntro();
        isPlaying = true;
    }

    public override void Abandon()
    {
        base.Abandon();
        // With the flag cleared, Update returns early, so the clock stops and schedules no finish
        // board.
        isPlaying = false;
    }

    /// <summary>Every cell shows the empty picture and can be tapped.</summary>
    public void HideAllButton()
    {
        foreach (var cell in ansInGrid)
        {
            cell.displayImg.Sprite = emptySprite;
            cell.button.Interactable = true;
        }
    }

    public void ClearAnsBoardImg()
    {
        foreach (var slot in answeredImg)
        {
            slot.Color = baseColor;
            slot.Sprite = baseSprite;
        }

        foreach (var marker in wrongImg) marker.SetActive(false);
    }

    /// <summary>Non-triggers everywhere, then the distinct triggers drawn, each on a cell of its own while cells last.</summary>
    public void GenQues()
    {
        foreach (var cell in ansInGrid)
        {
            cell.isCorrect = false;
            cell.button.Interactable = true;
            cell.displayImg.Sprite = "";
        }

        var triggers = new List<int>();
        for (var i = 0; i < correctSprite.Length; i++)
        {
            // Six draws with repeats dropped give one to six triggers: 2, 5, 2, 0, 5, 1 leaves 2,
            // 5, 0 and 1. The range 0 to 599 is a multiple of six, so the remainder favours no
            // picture.
            var t = random.Next(0, correctSprite.Length * 100) % correctSprite.Length;
            if (!triggers.Contains(t)) triggers.Add(t);
        }

        // With no pictures the remainder would divide by zero; the cells then keep their blank
        // sprite.
        if (wrongSprite.Length > 0)
        {
            foreach (var cell in ansInGrid) cell.displayImg.Sprite = wrongSprite[random.Next(0, wrongSprite.Length * 100) % wrongSprite.Length];
        }

        foreach (var t in triggers)
        {
            // Rebuilt on each pass so that a cell already holding a trigger is not overwritten.
            var free = ansInGrid.Where(c => !c.isCorrect).ToList();
            if (free.Count == 0) break;
            var cell = free[random.Next(0, free.Count)];
            cell.isCorrect = true;
            cell.displayImg.Sprite = correctSprite[t];
        }
    }

    /// <summary>The clock counts down every frame while the round runs.</summary>
    protected override bool IsAnimating => isPlaying;

    protected override void Update()
    {
        if (!isPlaying) return;
        time -= Clock.DeltaSeconds;
        ShowTime();
        if (time > 0 && clickedCount < MAX_PICKS) return;
        // Cleared before scheduling, so later frames return early and the finish board is
        // scheduled once.
        isPlaying = false;
        Invoke(OpenFinishBoard, DelayTime);
    }

    public void OnReasonClicked(GameReasonGridAnsHandler cell)
    {
        // The pick limit also keeps the slot index within 0 to 4, and a disabled cell cannot be
        // picked twice.
        if (clickedCount >= MAX_PICKS || !AcceptsInput || !cell.button.Interactable) return;
        game?.AnswerClickesMask();
        cell.button.Interactable = false;
        clickedCount++;
        var slot = clickedCount - 1;
        answeredImg[slot].Sprite = cell.displayImg.Sprite;
        if (cell.isCorrect)
        {
            answeredImg[slot].Color = RightSlotColor;
        }
        else
        {
            wrongImg[slot].SetActive(true);
            answeredImg[slot].Color = WrongSlotColor;
        }

        ShowAnswer(cell.isCorrect);
    }

    public override void OpenFinishBoard()
    {
        isEnd = true;
        // Passes the picks made, not the maximum: 3 if time ran out after three picks.
        ShowFinishBoard(clickedCount);
    }

    /// <summary>
    /// Whole seconds are cut, not rounded, so 29.98 shows as 29; the last frame's overshoot below
    /// zero shows as 0.
    /// </summary>
    private void ShowTime() =>
        timeText.Text = language.Text(TextKeys.Game.time, ((int)Math.Max(0, time)).ToString(CultureInfo.InvariantCulture));
}
