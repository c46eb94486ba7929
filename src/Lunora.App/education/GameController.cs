using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// The game page: switches between the hub and the four games, plays the shared right and wrong sounds,
/// blocks input for a moment after each answer, keeps today's task, and reports every completed game.
/// </summary>
public sealed partial class GameController : Behaviour
{
    public const string CORRECT_CLIP = "game.correct";
    public const string WRONG_CLIP = "game.wrong";

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The four games, which the hub starts and abandons.</summary>
    public GameQnaHandler? qna { get; internal set; }

    public GameBalloonHandler? balloon { get; internal set; }

    public GameMatchHandler? match { get; internal set; }

    public GameReasonHandler? reason { get; internal set; }

    /// <summary>The API server client a completed game's engagement report goes through.</summary>
    public required ApiClient api { get; init; }

    public GameController()
    {
        gameStateObjs = Enumerable.Range(0, (int)GameState.None).Select(i => new PageObject(((GameState)i).ToString(), active: false)).ToList();
        backBtn.OnClick.AddListener(BackToMainPage);
    }

    public GameState currState { get; private set; } = GameState.MainPage;

    /// <summary>The last state asked for; -1 before the first.</summary>
    public int stateIndex { get; private set; } = -1;

    public GameState prevState { get; private set; } = GameState.None;

    public bool isInMainPage { get; private set; }

    public bool isPlayingQna { get; private set; }

    public bool isPlayingBalloon { get; private set; }

    public bool isPlayingMatch { get; private set; }

    public bool isPlayingReason { get; private set; }

    /// <summary>Seconds input stays blocked after an answer; the games' delayed steps wait as long.</summary>
    public double delayTime = 1.5;

    /// <summary>One panel per game state, index = state: the hub, then the four games.</summary>
    public IReadOnlyList<PageObject> gameStateObjs { get; }

    public ButtonWidget backBtn { get; } = new("backBtn", active: false);

    /// <summary>"Sound is off": shown on the hub when this machine cannot play the games' sounds.</summary>
    public PageObject soundOffHint { get; } = new("soundOffHint", active: false);

    /// <summary>Covers the page while an answer is being shown, so nothing can be tapped.</summary>
    public PageObject UIMask { get; } = new("UIMask", active: false);

    /// <summary>Draws the daily task; tests set a seeded one.</summary>
    public Random random = new();

    public bool IsInputBlocked => UIMask.IsActive;

    /// <summary>The four games' names on the hub, in the current language, index = game type.</summary>
    public IReadOnlyList<TextWidget> gameNameTexts { get; } = GameNames.gameNames.Select(_ => new TextWidget("gameName")).ToList();

    protected override void Start() => PreLoad();

    protected override void OnEnable() => language.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDisable() => language.OnLanguageChanged -= OnLanguageChanged;

    protected override void OnDestroy()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
    }

    public void PreLoad()
    {
        delayTime = 1.5;
        UIMask.SetActive(false);
        prevState = GameState.None;
        currState = GameState.MainPage;
        stateIndex = -1;
        InitializeDailyTask();
        UpdateDailyTaskUI();
        UpdateGameNames();
        soundOffHint.SetActive(!Services.Sound.CanPlay);
        ChangeGameState(0);
    }

    protected override void Update() => CheckAndResetDailyTask();

    public void ChangeGameState(GameState n) => ChangeGameState((int)n);

    /// <summary>Shows the hub (0) or a game (1 to 4) and starts that game; 5 shows no panel.</summary>
    public void ChangeGameState(int n)
    {
        if (n < 0 || n > (int)GameState.None)
        {
            AppLog.Warning($"⚠️ No game state {n}.");
            return;
        }

        if (n != stateIndex)
        {
            currState = (GameState)n;
            stateIndex = n;
            foreach (var panel in gameStateObjs) panel.SetActive(false);
            if (n != (int)GameState.None) gameStateObjs[n].SetActive(true);
        }

        backBtn.SetActive(n != (int)GameState.MainPage);
        isInMainPage = isPlayingQna = isPlayingBalloon = isPlayingMatch = isPlayingReason = false;
        switch ((GameState)n)
        {
            case GameState.MainPage:
                isInMainPage = true;
                break;
            case GameState.Qna:
                isPlayingQna = true;
                qna?.PlayGame();
                break;
            case GameState.Balloon:
                isPlayingBalloon = true;
                balloon?.PlayGame();
                break;
            case GameState.Match:
                isPlayingMatch = true;
                match?.PlayGame();
                break;
            case GameState.Reason:
                isPlayingReason = true;
                reason?.PlayGame();
                break;
        }
    }

    public void OnGameQnaClick() => ChangeGameState(GameState.Qna);

    public void OnGameBalloonClick() => ChangeGameState(GameState.Balloon);

    public void OnGameMatchClick() => ChangeGameState(GameState.Match);

    public void OnGameReasonClick() => ChangeGameState(GameState.Reason);

    /// <summary>
    /// Back to the hub. A game left half-way stops where it is: its pending steps are dropped, so it can
    /// neither open its finish board nor report later.
    /// </summary>
    public void BackToMainPage()
    {
        if (isPlayingQna) qna?.ResetGame();
        qna?.Abandon();
        balloon?.Abandon();
        match?.Abandon();
        reason?.Abandon();
        CloseUIMask();
        ChangeGameState(GameState.MainPage);
    }

    public void PlayAudioCorrect() => PlayClip(CORRECT_CLIP);

    public void PlayAudioWrong() => PlayClip(WRONG_CLIP);

    /// <summary>Stops the sound playing and plays <paramref name="clip"/>.</summary>
    public void PlayClip(string clip)
    {
        Services.Sound.Stop();
        Services.Sound.Play(clip);
        // A player that finds out only now that it cannot play says so from here on.
        soundOffHint.SetActive(!Services.Sound.CanPlay);
    }

    public void StopSound() => Services.Sound.Stop();

    /// <summary>Blocks input for <see cref="delayTime"/> seconds.</summary>
    public void AnswerClickesMask()
    {
        UIMask.SetActive(true);
        CancelInvoke();
        Invoke(CloseUIMask, delayTime);
    }

    public void CloseUIMask() => UIMask.SetActive(false);

    /// <summary>A game's finish board opened: report it, and count it when it is today's game.</summary>
    public void OnGameCompleted(int gameType)
    {
        if (currentDailyTask == null || !GameNames.IsDefined(currentDailyTask.gameType)) return;
        UploadGameEngagement(gameType);
        if (gameType != currentDailyTask.gameType || currentDailyTask.completedCount >= currentDailyTask.targetCount) return;
        currentDailyTask.completedCount++;
        SaveDailyTask();
        UpdateDailyTaskUI();
    }

    /// <summary>Reports the completed game to the server; the report itself skips guests and offline machines.</summary>
    public void UploadGameEngagement(int gameType) =>
        StartRoutine(EngagementRequest.UploadEngagementToServer(EngagementKind.Game, gameType, api, Services, data));

    private void OnLanguageChanged(bool isEng)
    {
        UpdateDailyTaskUI();
        UpdateGameNames();
    }

    private void UpdateGameNames()
    {
        var isEng = language.isEng;
        for (var i = 0; i < gameNameTexts.Count; i++) gameNameTexts[i].Text = GameNames.Name(i, isEng);
    }
}
