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
/// The entry wizard: the question pages of one diary day (symptoms, attack time, impact, preventer,
/// reliever, triggers, the day's FEV1 reading), then the save that levels the day, links or stores its
/// reading and writes the record. Opened prefilled, it edits a recorded day.
/// </summary>
public sealed partial class DiaryController
{
    public const int SYMPTOM_OPTIONS = 4;
    public const int ATTACK_TIME_OPTIONS = 2;
    public const int IMPACT_OPTIONS = 4;
    public const int PREVENTER_OPTIONS = 4;
    public const int RELIEVER_OPTIONS = 4;
    public const int TRIGGER_OPTIONS = 10;
    public const int RECORD_STEP_PAGES = 7;

    public const string PREVENTER_NAME_TITLE = "輸入預防劑名稱";
    public const string RELIEVER_NAME_TITLE = "輸入舒緩劑名稱";
    public const string PREVENTER_NAME_TITLE_EN = "Name of the preventer";
    public const string RELIEVER_NAME_TITLE_EN = "Name of the reliever";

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
    public TextWidget preventerOtherText { get; } = new("preventerOtherText", OTHER_TEXT_DEFAULT);

    public TextWidget relieverOtherText { get; } = new("relieverOtherText", OTHER_TEXT_DEFAULT);

    public InputFieldWidget diaryFev1InputField { get; } = new("diaryFev1InputField") { ContentType = InputContentType.DecimalNumber };

    public PageObject medicationNamePopup { get; } = new("medicationNamePopup", active: false);

    public TextWidget medicationNameTitleText { get; } = new("medicationNameTitleText");

    public InputFieldWidget medicationNameInputField { get; } = new("medicationNameInputField") { CharacterLimit = 40 };

    public PageObject missingFev1PromptPopup { get; } = new("missingFev1PromptPopup", active: false);

    public TextWidget missingFev1PromptText { get; } = new("missingFev1PromptText");

    private bool HasFev1StepPage => recordStepPages.Count >= RECORD_STEP_PAGES;

    private int GetLastStepIndex() => HasFev1StepPage ? 6 : 5;

    /// <summary>The quick entry for today: the record view when today is recorded already, else the wizard.</summary>
    public void OnAddTodayRecordClick()
    {
        var today = Clock.Today;
        if (FindRecord(today) is { } record)
        {
            ShowMsg(Pick("Today's record is already completed", "今天的已完成"));
            OpenRecordView(today, record.levelofSignal, record.data);
            return;
        }

        if (IsDateAllowedToCreateRecord(today, today)) OpenAddRecordPopup(today);
        else ShowMsg(Pick("Cannot add record for this date", "該日子不能新增記錄"));
    }

    public void OpenAddRecordPopup(DateTime date)
    {
        pendingRecordDate = date.Date;
        isCreatingRecord = true;
        isViewingRecord = false;
        ShowWizard(date, Pick("Record Asthma Status ", "記錄哮喘狀況 "), prefillData: null);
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
        step == 0 && CountSelected(symptomToggles) == 0 ? 3 : Math.Min(step + 1, GetLastStepIndex());

    public int GetPrevStepIndex(int step) =>
        step == 3 && CountSelected(symptomToggles) == 0 ? 0 : Math.Max(step - 1, 0);

    /// <summary>Only the attack-time page and a typed FEV1 value are checked.</summary>
    public bool ValidateCurrentStep()
    {
        if (currentStepIndex == 1 && CountSelected(symptomToggles) > 0 && CountSelected(attackTimeToggles) == 0)
        {
            ShowMsg(Pick("At least one attack time must be selected", "發作時間最少要選一項"));
            return false;
        }

        if (currentStepIndex == 6 && !string.IsNullOrWhiteSpace(diaryFev1InputField.Text) && !TryParseDiaryFev1Input(out _))
        {
            ShowMsg(FEV1Controller.RefusedFev1Message(diaryFev1InputField.Text, language.isEng));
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

        preventerOtherText.Text = OTHER_TEXT_DEFAULT;
        relieverOtherText.Text = OTHER_TEXT_DEFAULT;
        diaryFev1InputField.SetTextWithoutNotify("");
        medicationNameInputField.SetTextWithoutNotify("");
        medicationNamePopup.SetActive(false);
        currentOtherInputTarget = OtherInputTarget.None;
    }

    /// <summary>0 without a symptom, 1 with any; a severe day comes only from its FEV1 reading.</summary>
    public int ComputeLevelFromSymptoms() => CountSelected(symptomToggles) > 0 ? 1 : 0;

    public bool TryParseDiaryFev1Input(out float value) => FEV1Controller.TryParseFev1(diaryFev1InputField.Text, out value);

    /// <summary>The compact record of the options as they stand; an "Other" name only when it was typed.</summary>
    public string BuildCompactRecordData() => BuildCompactRecord(new ParsedRecordData
    {
        symptom = CollectSelectedIndices(symptomToggles),
        attack = CollectSelectedIndices(attackTimeToggles),
        impact = CollectSelectedIndices(impactToggles),
        trigger = CollectSelectedIndices(triggerToggles),
        preventer = GetSelectedSingleIndex(preventerToggles),
        reliever = GetSelectedSingleIndex(relieverToggles),
        preventerOther = ChosenOtherName(preventerToggles, preventerOtherText),
        relieverOther = ChosenOtherName(relieverToggles, relieverOtherText),
    }.WithoutAnswersOfNoSymptom());

    /// <summary>
    /// Saves the day: levels it from the symptoms and the day's FEV1 reading (storing a typed value as
    /// that reading when needed), writes the record, and asks for a reading when today has symptoms but none.
    /// A value typed before any predicted FEV1 exists is kept while the profile asks for one.
    /// </summary>
    public void ConfirmAddRecord()
    {
        if (pendingRecordDate is not { } date)
        {
            CloseAddRecordPopup();
            return;
        }

        if (!IsDateAllowedToCreateRecord(date, Clock.Today))
        {
            ShowMsg(Pick("Cannot add record for this date", "該日子不能新增記錄"));
            CloseAddRecordPopup();
            return;
        }

        if (!ValidateCurrentStep()) return;
        var typedValue = 0f;
        var text = diaryFev1InputField.Text;
        var typed = !string.IsNullOrWhiteSpace(text);
        if (typed && !TryParseDiaryFev1Input(out typedValue))
        {
            ShowMsg(FEV1Controller.RefusedFev1Message(text, language.isEng));
            return;
        }

        var day = new WizardDay(date, BuildCompactRecordData(), ComputeLevelFromSymptoms(), typed ? typedValue : 0, isEditingRecord);
        if (StoreDay(day) == TypedReading.WaitsForPredicted) HoldReadingUntilPredictedFev1(day);
    }

    /// <summary>What became of a value typed on the FEV1 page of the wizard.</summary>
    private enum TypedReading
    {
        /// <summary>None typed, or the day's reading already stored was linked instead.</summary>
        NotNeeded,
        Stored,
        /// <summary>The reading store refused it and said why.</summary>
        Refused,
        /// <summary>No predicted FEV1 to level it against yet.</summary>
        WaitsForPredicted,
    }

    /// <summary>The answers of one wizard save, kept as they were while a typed reading waits for a predicted FEV1.</summary>
    private sealed record WizardDay(DateTime Date, string Compact, int BaseLevel, float TypedValue, bool Editing)
    {
        public bool Typed => TypedValue > 0;
    }

    /// <summary>
    /// Writes the day and links or stores its reading. A typed reading to be stored while no predicted FEV1
    /// exists to level it waits, and the day is written without it.
    /// </summary>
    private TypedReading StoreDay(WizardDay answers)
    {
        var date = answers.Date;
        var today = Clock.Today;
        var isToday = date == today;
        FEV1Record? dayReading = null;
        var found = false;
        var newestIsToday = false;
        if (fev1 != null)
        {
            found = fev1.TryGetLatestRecordForDate(date, out dayReading);
            newestIsToday = fev1.HasLatestRecordOnDate(today);
        }

        // A value typed for today is stored only when today's reading is not the newest already (or when editing).
        var typedReading = TypedReading.NotNeeded;
        if (answers.Typed && fev1 != null && (answers.Editing || (isToday && !newestIsToday) || (!isToday && !found)))
        {
            if (data?.GetPlayer() is not { fev1_predicted: > 0 })
            {
                typedReading = TypedReading.WaitsForPredicted;
            }
            else if (fev1.TryCreateOrUpdateDiaryLinkedRecord(answers.TypedValue, date, found && answers.Editing, out var linked))
            {
                dayReading = linked;
                found = true;
                typedReading = TypedReading.Stored;
            }
            else
            {
                typedReading = TypedReading.Refused;
            }
        }

        var baseLevel = answers.BaseLevel;
        var isLinked = found && dayReading != null;
        var finalLevel = isToday && baseLevel == 1 && isLinked ? (dayReading!.levelofSignal >= 2 ? 2 : 1) : baseLevel;
        var needsFev1Confirm = isToday && baseLevel == 1 && !isLinked;
        var record = new DiaryRecord
        {
            year = date.Year,
            month = date.Month,
            day = date.Day,
            levelofSignal = finalLevel,
            data = BuildDiaryDataPayload(baseLevel, finalLevel, needsFev1Confirm, answers.Compact, dayReading?.fev1_record ?? -1f),
            uploadedToServer = false,
        };
        UpsertRecord(record);
        SaveAllRecords();
        healthCenter?.Refresh();
        TrySyncPendingRecords();
        CloseAddRecordPopup();
        BuildCalendar(year, month);
        BuildHomeRecentDiaryWindow();

        if (baseLevel == 1 && isLinked) TryConfirmDiaryByDateWithFev1(date, dayReading!.levelofSignal, null, dayReading.timestamp);
        if (answers.Editing)
        {
            var stored = FindRecord(date) ?? record;
            OpenRecordView(date, stored.levelofSignal, stored.data);
        }

        if (needsFev1Confirm && !answers.Typed && !found) ShowMissingFev1Prompt();
        return typedReading;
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

    public void OnPreventerOtherClick() => OpenMedicationNamePopup(OtherInputTarget.Preventer, Pick(PREVENTER_NAME_TITLE_EN, PREVENTER_NAME_TITLE), preventerOtherText);

    public void OnRelieverOtherClick() => OpenMedicationNamePopup(OtherInputTarget.Reliever, Pick(RELIEVER_NAME_TITLE_EN, RELIEVER_NAME_TITLE), relieverOtherText);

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
            label.Text = name.Length == 0 ? OTHER_TEXT_DEFAULT : name;
        }

        medicationNamePopup.SetActive(false);
        currentOtherInputTarget = OtherInputTarget.None;
    }

    public void OnMedicationNameInputCancel() => medicationNamePopup.SetActive(false);

    public void ShowMissingFev1Prompt()
    {
        // "Saved" only when the disk took the day; while it refuses, the day is kept and that is said on its own.
        var text = Services.Prefs.IsSaveRefused
            ? Pick("No FEV1 record found for today. Please add today's FEV1 now.", "今天尚未有 FEV1 記錄，請現在填寫。")
            : Pick("Diary saved. No FEV1 record found for today. Please add today's FEV1 now.", "日記已儲存，但今天尚未有 FEV1 記錄，請現在填寫。");
        missingFev1PromptText.Text = text;
        missingFev1PromptPopup.SetActive(true);
    }

    public void OnMissingFev1PromptCloseClick() => missingFev1PromptPopup.SetActive(false);

    /// <summary>Straight to the FEV1 page with its input open for today.</summary>
    public void OnMissingFev1PromptGoFev1Click()
    {
        missingFev1PromptPopup.SetActive(false);
        main?.ChangeState(MainController.State.FEV1);
        fev1?.OpenRecordInputForDate(Clock.Today);
    }

    private static List<ToggleWidget> Options(string name, int count, ToggleGroup? group = null) =>
        [.. Enumerable.Range(0, count).Select(i => new ToggleWidget($"{name}Toggle{i}") { Group = group })];

    private IEnumerable<IReadOnlyList<ToggleWidget>> AllOptionGroups() =>
        [symptomToggles, attackTimeToggles, impactToggles, preventerToggles, relieverToggles, triggerToggles];

    /// <summary>The typed name of "Other" when "Other" is the chosen option; empty otherwise.</summary>
    private static string ChosenOtherName(IReadOnlyList<ToggleWidget> options, TextWidget? label) =>
        GetSelectedSingleIndex(options) == options.Count - 1 && label != null && label.Text != OTHER_TEXT_DEFAULT ? label.Text : "";

    /// <summary>The last symptom taken off takes the attack times and impacts asked about it along.</summary>
    private void ClearAnswersOfNoSymptom()
    {
        if (CountSelected(symptomToggles) > 0) return;
        foreach (var t in attackTimeToggles.Concat(impactToggles)) t.SetIsOnWithoutNotify(false);
    }

    /// <summary>Opens the wizard on its first page for <paramref name="date"/>, with a record's answers when editing.</summary>
    private void ShowWizard(DateTime date, string titlePrefix, string? prefillData)
    {
        var dateText = FormatDay(date);
        addRecordDateText.Text = dateText;
        addRecordTitleText.Text = titlePrefix + dateText;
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
        medicationNameInputField.SetTextWithoutNotify(label.Text == OTHER_TEXT_DEFAULT ? "" : label.Text);
        medicationNamePopup.SetActive(true);
    }

    /// <summary>Hangs the pages, options and buttons under the popup, and ties the "Other" options to the name popup.</summary>
    private void ArrangeWizard()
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

    /// <summary>A day as "yyyy/MM/dd", the way every diary popup shows it.</summary>
    private static string FormatDay(DateTime date) => date.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
}
