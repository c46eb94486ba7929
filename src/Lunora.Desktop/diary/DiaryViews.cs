using Lunora.App.Diary;
using Lunora.Desktop.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Diary;

public sealed class DiaryViews : IFeatureViews
{
    public void Register(ViewRegistry views)
    {
        views.Page<DiaryFeature, DiaryPage>(State.Diary);
        views.Page<DiaryFeature, Fev1Page>(State.FEV1);
        views.Overlay<DiaryFeature, DiaryPopups>(ViewLayer.Dialogs);
        views.HomeSection<DiaryFeature, HomeDiaryStrip>(20);
    }
}
