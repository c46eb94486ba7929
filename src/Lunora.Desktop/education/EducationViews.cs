using Lunora.App.Education;
using Lunora.Desktop.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Education;

public sealed class EducationViews : IFeatureViews
{
    public void Register(ViewRegistry views)
    {
        views.Placeholder(State.Video, "videoTitle");
        views.Page<EducationFeature, GamePage>(State.Game);
        views.Placeholder(State.DortoQNA, "doctorTitle");
        views.HomeSection<EducationFeature, GuideCard>(60);
    }
}
