using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Insights;

/// <summary>The insights part: analysis, the health centre, the air-quality page and the reminders.</summary>
public sealed class InsightsFeature(MainPageSet set) : FeaturePart(set)
{
    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Observatory) { Menu = new(80, Set.Shell.MenuTexts["aqhi"], "IconAir") },
    ];
}
