using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>Which "Other" medication name is being typed.</summary>
public enum OtherInputTarget
{
    None = 0,
    Preventer = 1,
    Reliever = 2,
}

/// <summary>
/// The entry wizard popup: the question pages of one diary day (symptoms, attack time, impact, preventer,
/// reliever, triggers, the day's FEV1 reading) with their options and step buttons, and the popup that names
/// an "Other" medicine. Its save hands the answers to the diary, which levels the day, links or stores its
/// reading and writes the record. Opened prefilled, it edits a recorded day.
/// </summary>
public sealed class DiaryWizard(DiaryController diary)
{
    public const int SYMPTOM_OPTIONS = 4;
    public const int ATTACK_TIME_OPTIONS = 2;
    public const int IMPACT_OPTIONS = 4;
    public const int PREVENTER_OPTIONS = 4;
    public const int RELIEVER_OPTIONS = 4;
    public const int TRIGGER_OPTIONS = 10;
    public const int RECORD_STEP_PAGES = 7;


    /// <summary>The diary's texts, which the view shows.</summary>
    public UILocalizedTextArray? Texts => diary.texts;

    /// <summary>The day being recorded; empty while the wizard is closed.</summary>
    public DateTime? pendingRecordDate;

    public int currentStepIndex;

    public bool isCreatingRecord;

    public bool isEditingRecord;

    public OtherInputTarget currentOtherInputTarget;

    public PageObject addRecordPopup { get; } = new("addRecordPopup", active: false);

    public TextWidget addRecordDateText { get; } = new("addRecordDateText");

    public TextWidget addRecordTitleText { get; } = new("addRecordTitleText");

    /// <summary>The question pages in order; the FEV1 page is the seventh when there is one.</summary>
    public IReadOnlyList<PageObject> recordStepPages { get; } =
        [.. Enumerable.Range(0, RECORD_STEP_PAGES).Select(i => new PageObject($"recordStep{i}", active: false))];

    public PageObject symptomStep => recordStepPages[0];

    public PageObject attackTimeStep => recordStepPages[1];

    public PageObject impactStep => recordStepPages[2];

    public PageObject preventerStep => recordStepPages[3];

    public PageObject relieverStep => recordStepPages[4];

    public PageObject triggerStep => recordStepPages[5];

    public PageObject fev1Step => recordStepPages[6];

    public ButtonWidget prevStepBtn { get; } = new("prevStepBtn");

    public ButtonWidget nextStepBtn { get; } = new("nextStepBtn");

    public ButtonWidget finishStepBtn { get; } = new("finishStepBtn", active: false);

    public IReadOnlyList<ToggleWidget> symptomToggles { get; } = Options("symptom", SYMPTOM_OPTIONS);

    public IReadOnlyList<ToggleWidget> attackTimeToggles { get; } = Options("attackTime", ATTACK_TIME_OPTIONS);

    public IReadOnlyList<ToggleWidget> impactToggles { get; } = Options("impact", IMPACT_OPTIONS);

    /// <summary>Single choice, none allowed; the last option is "Other".</summary>
    public IReadOnlyList<ToggleWidget> preventerToggles { get; } = Options("preventer", PREVENTER_OPTIONS, new ToggleGroup(allowSwitchOff: true));

    public IReadOnlyList<ToggleWidget> relieverToggles { get; } = Options("reliever", RELIEVER_OPTIONS, new ToggleGroup(allowSwitchOff: true));

    public IReadOnlyList<ToggleWidget> triggerToggles { get; } = Options("trigger", TRIGGER_OPTIONS);

    /// <summary>The label of the "Other" preventer: the typed name, or the placeholder.</summary>
    public TextWidget preventerOtherText { get; } = new("preventerOtherText", DiaryDataFormat.OTHER_TEXT_DEFAULT);

    public TextWidget relieverOtherText { get; } = new("relieverOtherText", DiaryDataFormat.OTHER_TEXT_DEFAULT);

    public InputFieldWidget diaryFev1InputField { get; } = new("diaryFev1InputField") { ContentType = InputContentType.DecimalNumber };

    public PageObject medicationNamePopup { get; } = new("medicationNamePopup", active: false);

    public TextWidget medicationNameTitleText { get; } = new("medicationNameTitleText");

    public InputFieldWidget medicationNameInputField { get; } = new("medicationNameInputField") { CharacterLimit = 40 };

    public bool HasFev1StepPage => recordStepPages.Count >= RECORD_STEP_PAGES;

    public int GetLastStepIndex() => HasFev1StepPage ? 6 : 5;

    /// <summary>The quick entry for today: the record view when today is recorded already, else the wizard.</summary>
    public void OnAddTodayRecordClick()
    {
        var today = diary.Today;
        if (diary.FindRecord(today) is { } record)
        {
            diary.ShowMsg(diary.language.Text(TextKeys.Diary.todayRecordAlreadyCompleted));
            diary.RecordView.OpenRecordView(today, record.levelofSignal, record.data);
            return;
        }

        if (DiaryController.IsDateAllowedToCreateRecord(today, today)) OpenAddRecordPopup(today);
        else diary.ShowMsg(diary.language.Text(TextKeys.Diary.cannotAddRecordFor));
    }

    public void OpenAddRecordPopup(DateTime date)
    {
        pendingRecordDate = date.Date;
        isCreatingRecord = true;
        diary.RecordView.isViewingRecord = false;
        ShowWizard(date, TextKeys.Diary.recordAsthmaStatus, prefillData: null);
    }

    /// <summary>The wizard over a recorded day, its answers filled in; the record view has put itself away.</summary>
    public void OpenRecordEditPopup(DateTime date, string dataText)
    {
        isCreatingRecord = true;
        isEditingRecord = true;
        pendingRecordDate = date.Date;
        ShowWizard(date, TextKeys.Diary.editAsthmaCondition, dataText);
    }

    public void OnPrevStepClick()
    {
        currentStepIndex = Math.Min(GetPrevStepIndex(currentStepIndex), GetLastStepIndex());
        RefreshRecordStepUI();
    }

    public void OnNextStepClick()
    {
        if (!ValidateCurrentStep()) return;
        currentStepIndex = Math.Clamp(GetNextStepIndex(currentStepIndex), 0, GetLastStepIndex());
        RefreshRecordStepUI();
    }

    public void OnFinishStepClick() => ConfirmAddRecord();

    /// <summary>With no symptom the attack-time and impact pages are skipped.</summary>
    public int GetNextStepIndex(int step) =>
        step == 0 && DiaryDataFormat.CountSelected(symptomToggles) == 0 ? 3 : Math.Min(step + 1, GetLastStepIndex());

    public int GetPrevStepIndex(int step) =>
        step == 3 && DiaryDataFormat.CountSelected(symptomToggles) == 0 ? 0 : Math.Max(step - 1, 0);

    /// <summary>Only the attack-time page and a typed FEV1 value are checked.</summary>
    public bool ValidateCurrentStep()
    {
        if (currentStepIndex == 1 && DiaryDataFormat.CountSelected(symptomToggles) > 0 && DiaryDataFormat.CountSelected(attackTimeToggles) == 0)
        {
            diary.ShowMsg(diary.language.Text(TextKeys.Diary.atLeastOneAttack));
            return false;
        }

        if (currentStepIndex == 6 && !string.IsNullOrWhiteSpace(diaryFev1InputField.Text) && !TryParseDiaryFev1Input(out _))
        {
            diary.ShowMsg(FEV1Controller.RefusedFev1Message(diaryFev1InputField.Text, diary.language.isEng));
            return false;
        }

        return true;
    }

    public void RefreshRecordStepUI()
    {
        for (var i = 0; i < recordStepPages.Count; i++) recordStepPages[i].SetActive(i == currentStepIndex);
        var last = currentStepIndex == GetLastStepIndex();
        prevStepBtn.SetActive(currentStepIndex != 0);
        nextStepBtn.SetActive(!last);
        finishStepBtn.SetActive(last);
    }

    /// <summary>Every option off, the "Other" names back to the placeholder, both inputs empty. No change events.</summary>
    public void ResetRecordStepInputs()
    {
        foreach (var options in AllOptionGroups())
        {
            foreach (var t in options) t.SetIsOnWithoutNotify(false);
        }

        preventerOtherText.Text = DiaryDataFormat.OTHER_TEXT_DEFAULT;
        relieverOtherText.Text = DiaryDataFormat.OTHER_TEXT_DEFAULT;
        diaryFev1InputField.SetTextWithoutNotify("");
        medicationNameInputField.SetTextWithoutNotify("");
        medicationNamePopup.SetActive(false);
        currentOtherInputTarget = OtherInputTarget.None;
    }

    /// <summary>0 without a symptom, 1 with any; a severe day comes only from its FEV1 reading.</summary>
    public int ComputeLevelFromSymptoms() => DiaryDataFormat.CountSelected(symptomToggles) > 0 ? 1 : 0;

    public bool TryParseDiaryFev1Input(out float value) => FEV1Controller.TryParseFev1(diaryFev1InputField.Text, out value);

    /// <summary>The compact record of the options as they stand; an "Other" name only when it was typed.</summary>
    public string BuildCompactRecordData() => DiaryDataFormat.BuildCompactRecord(new ParsedRecordData
    {
        symptom = DiaryDataFormat.CollectSelectedIndices(symptomToggles),
        attack = DiaryDataFormat.CollectSelectedIndices(attackTimeToggles),
        impact = DiaryDataFormat.CollectSelectedIndices(impactToggles),
        trigger = DiaryDataFormat.CollectSelectedIndices(triggerToggles),
        preventer = DiaryDataFormat.GetSelectedSingleIndex(preventerToggles),
        reliever = DiaryDataFormat.GetSelectedSingleIndex(relieverToggles),
        preventerOther = ChosenOtherName(preventerToggles, preventerOtherText),
        relieverOther = ChosenOtherName(relieverToggles, relieverOtherText),
    }.WithoutAnswersOfNoSymptom());

    /// <summary>
    /// Saves the day through the diary: levelled from the symptoms and the day's FEV1 reading (a typed value
    /// stored as that reading when needed), written, and a reading asked for when today has symptoms but none.
    /// A value typed before any predicted FEV1 exists is kept while the profile asks for one.
    /// </summary>
    public void ConfirmAddRecord()
    {
        if (pendingRecordDate is not { } date)
        {
            CloseAddRecordPopup();
            return;
        }

        if (!DiaryController.IsDateAllowedToCreateRecord(date, diary.Today))
        {
            diary.ShowMsg(diary.language.Text(TextKeys.Diary.cannotAddRecordFor));
            CloseAddRecordPopup();
            return;
        }

        if (!ValidateCurrentStep()) return;
        var typedValue = 0f;
        var text = diaryFev1InputField.Text;
        var typed = !string.IsNullOrWhiteSpace(text);
        if (typed && !TryParseDiaryFev1Input(out typedValue))
        {
            diary.ShowMsg(FEV1Controller.RefusedFev1Message(text, diary.language.isEng));
            return;
        }

        diary.SaveDay(new WizardDay(date, BuildCompactRecordData(), ComputeLevelFromSymptoms(), typed ? typedValue : 0, isEditingRecord));
    }

    /// <summary>Closes without saving.</summary>
    public void CloseAddRecordPopup()
    {
        isCreatingRecord = false;
        isEditingRecord = false;
        pendingRecordDate = null;
        currentOtherInputTarget = OtherInputTarget.None;
        medicationNamePopup.SetActive(false);
        addRecordPopup.SetActive(false);
    }

    public void OnPreventerOtherClick() => OpenMedicationNamePopup(OtherInputTarget.Preventer, diary.language.Text(TextKeys.Diary.namePreventer), preventerOtherText);

    public void OnRelieverOtherClick() => OpenMedicationNamePopup(OtherInputTarget.Reliever, diary.language.Text(TextKeys.Diary.nameReliever), relieverOtherText);

    /// <summary>The typed name becomes the "Other" label; an empty one puts the placeholder back.</summary>
    public void OnMedicationNameInputConfirm()
    {
        var label = currentOtherInputTarget switch
        {
            OtherInputTarget.Preventer => preventerOtherText,
            OtherInputTarget.Reliever => relieverOtherText,
            _ => null,
        };
        if (label != null)
        {
            var name = medicationNameInputField.Text.Trim();
            label.Text = name.Length == 0 ? DiaryDataFormat.OTHER_TEXT_DEFAULT : name;
        }

        medicationNamePopup.SetActive(false);
        currentOtherInputTarget = OtherInputTarget.None;
    }

    public void OnMedicationNameInputCancel() => medicationNamePopup.SetActive(false);

    /// <summary>The stored answers back on the options, the "Other" names and the FEV1 field. No change events.</summary>
    public void ApplyRecordDataToInputs(DateTime date, string? dataText)
    {
        DiaryDataFormat.TryParseCompactRecordData(DiaryDataFormat.ExtractCompactData(dataText), out var stored);
        var answers = stored.WithoutAnswersOfNoSymptom();
        SetOptions(symptomToggles, answers.symptom);
        SetOptions(attackTimeToggles, answers.attack);
        SetOptions(impactToggles, answers.impact);
        SetOptions(triggerToggles, answers.trigger);
        SetOptions(preventerToggles, [answers.preventer]);
        SetOptions(relieverToggles, [answers.reliever]);
        preventerOtherText.Text = StoredOtherName(preventerToggles, answers.preventer, answers.preventerOther);
        relieverOtherText.Text = StoredOtherName(relieverToggles, answers.reliever, answers.relieverOther);
        var fev1 = diary.ResolveDiaryFev1Value(date, dataText);
        diaryFev1InputField.SetTextWithoutNotify(fev1 > 0 ? fev1.ToString("0.###", CultureInfo.InvariantCulture) : "");
    }

    /// <summary>Hangs the pages, options and buttons under the popup, and ties the "Other" options to the name popup.</summary>
    internal void Arrange()
    {
        foreach (var page in recordStepPages) page.Parent = addRecordPopup;
        foreach (var t in symptomToggles) t.OnValueChanged.AddListener(_ => ClearAnswersOfNoSymptom());
        IReadOnlyList<ToggleWidget>[] byPage = [symptomToggles, attackTimeToggles, impactToggles, preventerToggles, relieverToggles, triggerToggles];
        for (var p = 0; p < byPage.Length && p < recordStepPages.Count; p++)
        {
            foreach (var t in byPage[p]) t.Parent = recordStepPages[p];
        }

        if (HasFev1StepPage) diaryFev1InputField.Parent = recordStepPages[6];
        foreach (var b in new[] { prevStepBtn, nextStepBtn, finishStepBtn }) b.Parent = addRecordPopup;
        prevStepBtn.OnClick.AddListener(OnPrevStepClick);
        nextStepBtn.OnClick.AddListener(OnNextStepClick);
        finishStepBtn.OnClick.AddListener(OnFinishStepClick);
        preventerToggles[^1].OnValueChanged.AddListener(on => { if (on) OnPreventerOtherClick(); });
        relieverToggles[^1].OnValueChanged.AddListener(on => { if (on) OnRelieverOtherClick(); });
        medicationNameInputField.Parent = medicationNamePopup;
    }

    private static List<ToggleWidget> Options(string name, int count, ToggleGroup? group = null) =>
        [.. Enumerable.Range(0, count).Select(i => new ToggleWidget($"{name}Toggle{i}") { Group = group })];

    private IEnumerable<IReadOnlyList<ToggleWidget>> AllOptionGroups() =>
        [symptomToggles, attackTimeToggles, impactToggles, preventerToggles, relieverToggles, triggerToggles];

    /// <summary>The typed name of "Other" when "Other" is the chosen option; empty otherwise.</summary>
    private static string ChosenOtherName(IReadOnlyList<ToggleWidget> options, TextWidget? label) =>
        DiaryDataFormat.GetSelectedSingleIndex(options) == options.Count - 1 && label != null && label.Text != DiaryDataFormat.OTHER_TEXT_DEFAULT ? label.Text : "";

    /// <summary>The last symptom taken off takes the attack times and impacts asked about it along.</summary>
    private void ClearAnswersOfNoSymptom()
    {
        if (DiaryDataFormat.CountSelected(symptomToggles) > 0) return;
        foreach (var t in attackTimeToggles.Concat(impactToggles)) t.SetIsOnWithoutNotify(false);
    }

    /// <summary>Opens the wizard on its first page for <paramref name="date"/>, with a record's answers when editing.</summary>
    private void ShowWizard(DateTime date, TextKey title, string? prefillData)
    {
        var dateText = DiaryController.FormatDay(date);
        addRecordDateText.Text = dateText;
        addRecordTitleText.Text = diary.language.Text(title, dateText);
        currentStepIndex = 0;
        ResetRecordStepInputs();
        if (prefillData != null) ApplyRecordDataToInputs(date, prefillData);
        RefreshRecordStepUI();
        addRecordPopup.SetActive(true);
    }

    private void OpenMedicationNamePopup(OtherInputTarget target, string title, TextWidget label)
    {
        currentOtherInputTarget = target;
        medicationNameTitleText.Text = title;
        medicationNameInputField.SetTextWithoutNotify(label.Text == DiaryDataFormat.OTHER_TEXT_DEFAULT ? "" : label.Text);
        medicationNamePopup.SetActive(true);
    }

    /// <summary>Exactly the listed options on (out-of-range ones ignored), without change events.</summary>
    private static void SetOptions(IReadOnlyList<ToggleWidget> options, IReadOnlyList<int> on)
    {
        for (var i = 0; i < options.Count; i++) options[i].SetIsOnWithoutNotify(on.Contains(i));
    }

    private static string StoredOtherName(IReadOnlyList<ToggleWidget> options, int chosen, string name) =>
        chosen == options.Count - 1 && !string.IsNullOrWhiteSpace(name) ? name : DiaryDataFormat.OTHER_TEXT_DEFAULT;
}

/// <summary>The answers of one wizard save, kept as they were while a typed reading waits for a predicted FEV1.</summary>
internal sealed record WizardDay(DateTime Date, string Compact, int BaseLevel, float TypedValue, bool Editing)
{
    public bool Typed => TypedValue > 0;
}
