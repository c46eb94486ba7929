using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Education;

/// <summary>The education and contact part: videos, the game hub, questions to the clinical team and the inhaler guide.</summary>
public sealed class EducationFeature : FeaturePart
{
    public EducationFeature(MainPageSet set) : base(set)
    {
        Game = Add(new GameController());
        var gamePage = set.Shell.Main.PageOf(State.Game);
        foreach (var panel in Game.gameStateObjs) panel.Parent = gamePage;
        Game.UIMask.Parent = gamePage;
        Game.backBtn.Parent = gamePage;
        Qna = Add(new GameQnaHandler { Host = Game.gameStateObjs[(int)GameState.Qna] });
        Balloon = Add(new GameBalloonHandler { Host = Game.gameStateObjs[(int)GameState.Balloon] });
        Match = Add(new GameMatchHandler { Host = Game.gameStateObjs[(int)GameState.Match] });
        Reason = Add(new GameReasonHandler { Host = Game.gameStateObjs[(int)GameState.Reason] });
        Games = [Qna, Balloon, Match, Reason];
        foreach (var game in Games)
        {
            game.introPanel.Parent = Game.gameStateObjs[(int)game.gameType + 1];
            game.finishBoard.Parent = Game.gameStateObjs[(int)game.gameType + 1];
        }

        GameTexts = Texts("Game");
    }

    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Video) { Menu = new(50, Set.Shell.MenuTexts["video"], "IconVideo") },
        new(State.Game)
        {
            Rule = main =>
            {
                if (GameController.inst is { } game) main.menuBtn.SetActive(game.isInMainPage);
            },
            Menu = new(60, Set.Shell.MenuTexts["game"], "IconGame"),
        },
        new(State.DortoQNA) { Menu = new(70, Set.Shell.MenuTexts["doctor"], "IconDoctor") },
    ];

    // The intro's Escape is "not now": back to the hub, as the finish board's.
    public override IEnumerable<DialogRow> Dialogs =>
        Games.SelectMany(game => new DialogRow[]
        {
            new(game.introPanel, Game.BackToMainPage),
            new(game.finishBoard, game.LeaveFinishBoard),
        });

    public GameController Game { get; }

    public GameQnaHandler Qna { get; }

    public GameBalloonHandler Balloon { get; }

    public GameMatchHandler Match { get; }

    public GameReasonHandler Reason { get; }

    /// <summary>The four games in game-type order.</summary>
    public IReadOnlyList<GameHandler> Games { get; }

    public UILocalizedTextArray GameTexts { get; }
}
