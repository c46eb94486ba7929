using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Education;

/// <summary>The education and contact part: videos, the game hub, questions to the clinical team and the inhaler guide.</summary>
public sealed class EducationFeature : FeaturePart
{
    public EducationFeature(MainPageSet set) : base(set)
    {
        GuideTexts = Texts("InhalerGuide");
    }

    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Video) { Menu = new(50, Set.Shell.MenuTexts["video"], "IconVideo") },
        new(State.Game) { Menu = new(60, Set.Shell.MenuTexts["game"], "IconGame") },
        new(State.DortoQNA) { Menu = new(70, Set.Shell.MenuTexts["doctor"], "IconDoctor") },
    ];

    /// <summary>The home page's card that opens the inhaler guide.</summary>
    public UILocalizedTextArray GuideTexts { get; }

    /// <summary>Opens the inhaler guide in place of the main pages.</summary>
    public void OpenInhalerGuide() => MainController.instate?.OnAR();
}
