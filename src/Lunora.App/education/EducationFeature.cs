/*
 * Builds the controllers for the video, game and ask-a-doctor pages and hands the shell the tables
 * it needs to show them. The constructor makes the text tables and controllers, places their
 * objects under the shell's pages and links the game hub with its four handlers. Connect then
 * supplies the clinic's replies, which come from another feature part. Pages, MenuActions and
 * Dialogs are built anew on each read, and their rules and callbacks act on the controllers made
 * here.
 */
using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Education;

/// <summary>The education and contact part: videos, the game hub, questions to the clinical team and the inhaler guide.</summary>
public sealed class EducationFeature : FeaturePart
{
    public EducationFeature(MainPageSet set) : base(set)
    {
        VideoTexts = Texts("Video");
        Video = Add(new VideoController(set.Shell.Main.PageOf(State.Video), VideoTexts) { language = set.AppLanguage, msg = set.Shell.Msg, data = set.Shell.Data, api = set.Api });
        // The slider handler belongs to the video controller but is added to the set as an item of
        // its own.
        Add(Video.videoSliderHandler);
        DoctorTexts = Texts("Doctor");
        Doctor = Add(new DortorQNAController(set.Shell.Main.PageOf(State.DortoQNA), DoctorTexts) { msg = set.Shell.Msg, data = set.Shell.Data, main = set.Shell.Main, api = set.Api });
        // The doctor controller only creates this note inactive and never switches it on itself;
        // the main controller's guest list holds it for that.
        set.Shell.Main.guestEnableObjects.Add(Doctor.guestNote);

        // Has to exist before the four handlers, since each takes it and one of its state panels;
        // the links back to them are set once they are made.
        Game = Add(new GameController { language = set.AppLanguage, data = set.Shell.Data, api = set.Api });
        var gamePage = set.Shell.Main.PageOf(State.Game);
        foreach (var panel in Game.gameStateObjs) panel.Parent = gamePage;
        Game.UIMask.Parent = gamePage;
        Game.backBtn.Parent = gamePage;
        Qna = Add(new GameQnaHandler { language = set.AppLanguage, game = Game, Host = Game.gameStateObjs[(int)GameState.Qna] });
        Balloon = Add(new GameBalloonHandler { language = set.AppLanguage, game = Game, Host = Game.gameStateObjs[(int)GameState.Balloon] });
        Match = Add(new GameMatchHandler { language = set.AppLanguage, game = Game, Host = Game.gameStateObjs[(int)GameState.Match] });
        Reason = Add(new GameReasonHandler { language = set.AppLanguage, game = Game, Host = Game.gameStateObjs[(int)GameState.Reason] });
        Games = [Qna, Balloon, Match, Reason];
        (Game.qna, Game.balloon, Game.match, Game.reason) = (Qna, Balloon, Match, Reason);
        foreach (var game in Games)
        {
            // Panels are indexed by game state, one above the game type, so type 2 uses panel 3.
            // This must stay in step with the GameState indexes used for Host above, or a game's
            // intro and finish board land in another panel.
            game.introPanel.Parent = Game.gameStateObjs[(int)game.gameType + 1];
            game.finishBoard.Parent = Game.gameStateObjs[(int)game.gameType + 1];
        }

        GameTexts = Texts("Game");
        foreach (var game in Games) game.texts = GameTexts;

        GuideTexts = Texts("InhalerGuide");
    }

    /// <summary>
    /// Has to run before the doctor controller's Awake, which subscribes to RepliesChanged only if
    /// replies is already set; set later, the list would refresh only on page entry.
    /// </summary>
    protected internal override void Connect()
    {
        // The clinic's replies are told of in this page's texts, and listed on it.
        var replies = Set.Part<Server.ServerFeature>().Replies;
        replies.texts = DoctorTexts;
        Doctor.replies = replies;
    }

    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Video)
        {
            // The menu button is hidden while the video screen is active; the game and doctor
            // rules likewise hide it outside the hub's main page and during confirmation.
            Enter = [new(Video, Video.OnEnterVideoPage)],
            Rule = main => main.menuBtn.SetActive(!Video.videoScreen.IsActive),
            Menu = new(50, Set.Shell.MenuTexts[TextKeys.Menu.video], "IconVideo"),
        },
        new(State.Game)
        {
            Rule = main => main.menuBtn.SetActive(Game.isInMainPage),
            Menu = new(60, Set.Shell.MenuTexts[TextKeys.Menu.game], "IconGame"),
            Back = State.Video,
        },
        new(State.DortoQNA)
        {
            Enter = [new(Doctor, Doctor.ResetData)],
            Rule = main => main.menuBtn.SetActive(!Doctor.isConfirmingQuestion),
            Menu = new(70, Set.Shell.MenuTexts[TextKeys.Menu.doctor], "IconDoctor"),
            Back = State.Video,
        },
    ];

    /// <summary>
    /// An action rather than a page row, because the guide opens through the main controller and
    /// has no page state here. Its 65 lies between the game page's 60 and the doctor page's 70.
    /// </summary>
    public override IEnumerable<MenuAction> MenuActions =>
    [
        new(new(65, GuideTexts[TextKeys.InhalerGuide.title], "IconInhaler"), OpenInhalerGuide),
    ];

    // A game's intro answers Escape with "not now": back to the hub, as its finish board does.
    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(Video.videoScreen, Video.BackToVideoMenu),
        new(Doctor.confirmPage, Doctor.CloseConfirmPage),
        .. Games.SelectMany(game => new DialogRow[]
        {
            new(game.introPanel, Game.BackToMainPage),
            new(game.finishBoard, game.LeaveFinishBoard),
        }),
    ];

    public UILocalizedTextArray VideoTexts { get; }

    public VideoController Video { get; }

    public UILocalizedTextArray DoctorTexts { get; }

    public DortorQNAController Doctor { get; }

    public GameController Game { get; }

    public GameQnaHandler Qna { get; }

    public GameBalloonHandler Balloon { get; }

    public GameMatchHandler Match { get; }

    public GameReasonHandler Reason { get; }

    /// <summary>The four games in game-type order.</summary>
    public IReadOnlyList<GameHandler> Games { get; }

    /// <summary>
    /// One table shared by the four handlers, assigned to each after construction.
    /// </summary>
    public UILocalizedTextArray GameTexts { get; }

    /// <summary>The home page's card that opens the inhaler guide.</summary>
    public UILocalizedTextArray GuideTexts { get; }

    /// <summary>Opens the inhaler guide in place of the main pages.</summary>
    public void OpenInhalerGuide() => Set.Shell.Main.OnAR();
}
