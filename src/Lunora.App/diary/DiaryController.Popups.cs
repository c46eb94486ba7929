/*
 * Gives callers one object, the diary, through which to read and drive its entry wizard, record
 * view and missing-FEV1 prompt. No state is kept here: a property asks the popup again on each
 * read, so two reads can differ when the popup changed in between. The three popup objects
 * therefore have to exist before a member is used. Saving and deleting run in StoreDay and
 * DeleteRecordFlow, which call the popups directly and not through these names.
 */
using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>
/// The popups' members by the names the diary's design gives the diary, for its callers: each forwards to the
/// popup's own class (<see cref="Wizard"/>, <see cref="RecordView"/>, <see cref="MissingFev1"/>).
/// </summary>
public sealed partial class DiaryController
{
    public bool isCreatingRecord => Wizard.isCreatingRecord;

    public bool isEditingRecord => Wizard.isEditingRecord;

    public DateTime? pendingRecordDate => Wizard.pendingRecordDate;

    /// <summary>
    /// The only property here with a setter; the value is written straight to the wizard, so no
    /// second copy can fall out of step.
    /// </summary>
    public int currentStepIndex
    {
        get => Wizard.currentStepIndex;
        set => Wizard.currentStepIndex = value;
    }

    public IReadOnlyList<PageObject> recordStepPages => Wizard.recordStepPages;

    public IReadOnlyList<ToggleWidget> symptomToggles => Wizard.symptomToggles;

    public IReadOnlyList<ToggleWidget> attackTimeToggles => Wizard.attackTimeToggles;

    public IReadOnlyList<ToggleWidget> impactToggles => Wizard.impactToggles;

    public IReadOnlyList<ToggleWidget> preventerToggles => Wizard.preventerToggles;

    public IReadOnlyList<ToggleWidget> relieverToggles => Wizard.relieverToggles;

    public IReadOnlyList<ToggleWidget> triggerToggles => Wizard.triggerToggles;

    public TextWidget preventerOtherText => Wizard.preventerOtherText;

    /// <summary>
    /// A value typed on the FEV1 page is not stored in every case: unless the day is being edited,
    /// a past day that already has a reading keeps it and StoreDay drops the typed one.
    /// </summary>
    public InputFieldWidget diaryFev1InputField => Wizard.diaryFev1InputField;

    public void OnAddTodayRecordClick() => Wizard.OnAddTodayRecordClick();

    public void OpenAddRecordPopup(DateTime date) => Wizard.OpenAddRecordPopup(date);

    public void OnFinishStepClick() => Wizard.OnFinishStepClick();

    public void ConfirmAddRecord() => Wizard.ConfirmAddRecord();

    /// <summary>
    /// StoreDay closes the wizard itself once the record is written, before the calendar is
    /// rebuilt.
    /// </summary>
    public void CloseAddRecordPopup() => Wizard.CloseAddRecordPopup();

    public string BuildCompactRecordData() => Wizard.BuildCompactRecordData();

    public void OnMedicationNameInputConfirm() => Wizard.OnMedicationNameInputConfirm();

    public void OnMedicationNameInputCancel() => Wizard.OnMedicationNameInputCancel();

    public bool isViewingRecord => RecordView.isViewingRecord;

    public int currentViewRecordIndex => RecordView.currentViewRecordIndex;

    public TextWidget viewRecordDateText => RecordView.viewRecordDateText;

    public TextWidget viewRecordLevelText => RecordView.viewRecordLevelText;

    public TextWidget viewRecordDataText => RecordView.viewRecordDataText;

    public TextWidget viewRecordSignalText => RecordView.viewRecordSignalText;

    public TextWidget viewRecordPreventerOtherText => RecordView.viewRecordPreventerOtherText;

    public TextWidget viewRecordRelieverOtherText => RecordView.viewRecordRelieverOtherText;

    public TextWidget viewRecordFev1Text => RecordView.viewRecordFev1Text;

    public ImageWidget viewRecordSignalIconImage => RecordView.viewRecordSignalIconImage;

    public ImageWidget viewRecordSignalBackgroundImage => RecordView.viewRecordSignalBackgroundImage;

    public ImageWidget viewRecordSignalCharacterImage => RecordView.viewRecordSignalCharacterImage;

    public IReadOnlyList<PageObject> resultSymptomObjects => RecordView.resultSymptomObjects;

    public IReadOnlyList<PageObject> resultAttackTimeObjects => RecordView.resultAttackTimeObjects;

    public IReadOnlyList<PageObject> resultImpactObjects => RecordView.resultImpactObjects;

    public IReadOnlyList<PageObject> resultPreventerObjects => RecordView.resultPreventerObjects;

    public IReadOnlyList<PageObject> resultRelieverObjects => RecordView.resultRelieverObjects;

    public IReadOnlyList<PageObject> resultTriggerObjects => RecordView.resultTriggerObjects;

    public IReadOnlyList<PageObject> resultTriggerInfectionObjects => RecordView.resultTriggerInfectionObjects;

    public IReadOnlyList<PageObject> resultTriggerIrritantObjects => RecordView.resultTriggerIrritantObjects;

    public IReadOnlyList<PageObject> resultTriggerOtherObjects => RecordView.resultTriggerOtherObjects;

    public IReadOnlyList<PageObject> resultFev1Objects => RecordView.resultFev1Objects;

    public TextWidget deleteRecordConfirmDateText => RecordView.deleteRecordConfirmDateText;

    /// <summary>
    /// Level and text come from the caller, so pass them as stored now. After an edit StoreDay
    /// looks the record up again first: a past day of level 1 linked to a reading of level 3 has
    /// just been raised to 2.
    /// </summary>
    public void OpenRecordView(DateTime date, int level, string? dataText) => RecordView.OpenRecordView(date, level, dataText);

    public void OnViewPrevRecordClick() => RecordView.OnViewPrevRecordClick();

    public void OnViewNextRecordClick() => RecordView.OnViewNextRecordClick();

    public void CloseRecordView() => RecordView.CloseRecordView();

    public void OnEditRecordClick() => RecordView.OnEditRecordClick();

    public void OnDeleteRecordClick() => RecordView.OnDeleteRecordClick();

    /// <summary>
    /// A confirmed day is deleted by DeleteRecordFlow, on the server first if it was uploaded; a
    /// refusal there leaves the local record in place.
    /// </summary>
    public void OnDeleteRecordConfirmClick() => RecordView.OnDeleteRecordConfirmClick();

    public void OnDeleteRecordCancelClick() => RecordView.OnDeleteRecordCancelClick();

    /// <summary>
    /// StoreDay shows this prompt only for today, at base level 1, with no reading found and none
    /// typed.
    /// </summary>
    public void OnMissingFev1PromptGoFev1Click() => MissingFev1.OnMissingFev1PromptGoFev1Click();
}
