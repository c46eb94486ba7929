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
        // Over every page: a day is recorded or viewed from the home strip too.
        views.Overlay<DiaryFeature, DiaryWizardPopup>(ViewLayer.Dialogs, f => f.Diary.addRecordPopup);
        views.Overlay<DiaryFeature, RecordViewPopup>(ViewLayer.Dialogs, f => f.Diary.recordViewPopup);
        views.Overlay<DiaryFeature, Fev1InputPopup>(ViewLayer.Dialogs, f => f.Fev1.recordInputPopup);
        views.Overlay<DiaryFeature, MedicationNamePopup>(ViewLayer.Dialogs, f => f.Diary.medicationNamePopup);
        views.Overlay<DiaryFeature, MissingFev1Prompt>(ViewLayer.Dialogs, f => f.Diary.missingFev1PromptPopup);
        views.Overlay<DiaryFeature, DeleteRecordPopup>(ViewLayer.Dialogs, f => f.Diary.deleteRecordConfirmPopup);
        views.Overlay<DiaryFeature, DeleteReadingPopup>(ViewLayer.Dialogs, f => f.Fev1.deleteReadingConfirmPopup);
        // Over the profile page, where the predicted value is changed.
        views.Overlay<DiaryFeature, RejudgePopup>(ViewLayer.Dialogs, f => f.Fev1.rejudgePopup);
        views.HomeSection<DiaryFeature, HomeDiaryStrip>(20);
    }
}
