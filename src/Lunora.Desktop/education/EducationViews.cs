/*
 * Registers the views of the education feature: a page for each of three controller states, two
 * overlays in the Dialogs layer and a guide card on the home page.
 */
using Lunora.App.Education;
using Lunora.Desktop.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Education;

public sealed class EducationViews : IFeatureViews
{
    public void Register(ViewRegistry views)
    {
        views.Page<EducationFeature, VideoPage>(State.Video);
        views.Page<EducationFeature, GamePage>(State.Game);
        views.Page<EducationFeature, DoctorPage>(State.DortoQNA);
        // The lambda reaches the widget through the feature's Video part, as the next does through
        // Doctor.
        views.Overlay<EducationFeature, VideoScreen>(ViewLayer.Dialogs, f => f.Video.videoScreen);
        views.Overlay<EducationFeature, DoctorConfirmPopup>(ViewLayer.Dialogs, f => f.Doctor.confirmPage);
        views.HomeSection<EducationFeature, GuideCard>(60, HomeColumn.Right);
    }
}
