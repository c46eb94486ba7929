using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Education;

/// <summary>The education and contact part: videos, the game hub, questions to the clinical team and the inhaler guide.</summary>
public sealed class EducationFeature(MainPageSet set) : FeaturePart(set)
{
    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Video) { Menu = new(50, Set.Shell.MenuTexts["video"], "IconVideo") },
        new(State.Game) { Menu = new(60, Set.Shell.MenuTexts["game"], "IconGame") },
        new(State.DortoQNA) { Menu = new(70, Set.Shell.MenuTexts["doctor"], "IconDoctor") },
    ];
}
