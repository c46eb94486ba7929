/*
 * Registers the views of the diary feature, covering both the diary and the FEV1 readings. Pages
 * are keyed by the controller's state, overlays by a popup widget reached from the feature, and
 * the strip joins the home page's right column.
 */
using Lunora.App.Diary;
using Lunora.Desktop.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Diary;

public sealed class DiaryViews : IFeatureViews
{
    public void Register(ViewRegistry views)
    {
        views.Page<DiaryFeature, DiaryPage>(State.Diary, wideLayout: true);
        views.Page<DiaryFeature, Fev1Page>(State.FEV1);
        // Over every page: a day is recorded or viewed from the home strip too.
        views.Overlay<DiaryFeature, DiaryWizard, DiaryWizardPopup>(ViewLayer.Dialogs, f => f.Diary.Wizard, w => w.addRecordPopup);
        // The three-type form takes two steps: the first lambda picks a part of the feature, the
        // second that part's popup. DeleteRecordPopup below shares this DiaryRecordView part.
        views.Overlay<DiaryFeature, DiaryRecordView, RecordViewPopup>(ViewLayer.Dialogs, f => f.Diary.RecordView, v => v.recordViewPopup);
        views.Overlay<DiaryFeature, Fev1InputPopup>(ViewLayer.Dialogs, f => f.Fev1.recordInputPopup);
        views.Overlay<DiaryFeature, DiaryWizard, MedicationNamePopup>(ViewLayer.Dialogs, f => f.Diary.Wizard, w => w.medicationNamePopup);
        // The part needs its full name, since the bare MissingFev1Prompt means this namespace's
        // view.
        views.Overlay<DiaryFeature, Lunora.App.Diary.MissingFev1Prompt, MissingFev1Prompt>(ViewLayer.Dialogs, f => f.Diary.MissingFev1, p => p.missingFev1PromptPopup);
        views.Overlay<DiaryFeature, DiaryRecordView, DeleteRecordPopup>(ViewLayer.Dialogs, f => f.Diary.RecordView, v => v.deleteRecordConfirmPopup);
        views.Overlay<DiaryFeature, DeleteReadingPopup>(ViewLayer.Dialogs, f => f.Fev1.deleteReadingConfirmPopup);
        // Over the profile page, where the predicted value is changed.
        views.Overlay<DiaryFeature, RejudgePopup>(ViewLayer.Dialogs, f => f.Fev1.rejudgePopup);
        views.HomeSection<DiaryFeature, HomeDiaryStrip>(20, HomeColumn.Right);
    }
}
