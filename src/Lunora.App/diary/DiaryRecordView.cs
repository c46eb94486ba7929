/*
 * Shows recorded diary days one at a time over a date-sorted snapshot of the diary's records.
 * OpenRecordView takes the snapshot and finds the day's position in it, and RenderRecordView fills
 * the widgets; the previous and next handlers move that position through RenderRecordByIndex.
 * Position and shown date together name the current record, which GetCurrentViewedRecord resolves
 * for edit and delete. Edit clears this state and hands the day to the wizard; delete parks the
 * date in pendingDeleteRecordDate until the confirm handler has checked it again and starts the
 * diary's delete routine. Arrange has to run before the edit and delete buttons react.
 */
using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>
/// The record view popup: one recorded day with its level picture, the answers as result pictures, the
/// "Other" names and the day's FEV1 value; browsing to the previous and next recorded day; edit (in the
/// wizard) and delete (after its own confirmation) within the last seven days.
/// </summary>
public sealed class DiaryRecordView(DiaryController diary)
{
    /// <summary>The diary's texts, which the view shows.</summary>
    public UILocalizedTextArray? Texts => diary.texts;

    /// <summary>
    /// Set by OpenRecordView and cleared on close, on the handover to the edit wizard, and by the
    /// wizard itself when it opens for a new record.
    /// </summary>
    public bool isViewingRecord;

    /// <summary>Every record in date order, for browsing; impossible dates first.</summary>
    public List<DiaryRecord> sortedViewRecords { get; private set; } = [];

    /// <summary>The shown record's position in <see cref="sortedViewRecords"/>; -1 when it is not there.</summary>
    public int currentViewRecordIndex = -1;

    /// <summary>
    /// The shown day without its time, kept beside the index so that GetCurrentViewedRecord can
    /// still look the record up by date when the index is -1.
    /// </summary>
    public DateTime? currentViewedRecordDate;

    /// <summary>
    /// The day awaiting confirmation; null means that a confirm click has nothing to delete and
    /// only closes the popup.
    /// </summary>
    public DateTime? pendingDeleteRecordDate;

    public PageObject recordViewPopup { get; } = new("recordViewPopup", active: false);

    public TextWidget viewRecordDateText { get; } = new("viewRecordDateText");

    public TextWidget viewRecordLevelText { get; } = new("viewRecordLevelText");

    /// <summary>The compact record itself, for the curious.</summary>
    public TextWidget viewRecordDataText { get; } = new("viewRecordDataText") { RichText = false };

    /// <summary>
    /// Carries the same word as viewRecordLevelText, but this one also takes the level's text
    /// colour.
    /// </summary>
    public TextWidget viewRecordSignalText { get; } = new("viewRecordSignalText");

    /// <summary>
    /// The name was typed freely in the wizard, so rich text is off and any markup in it shows as
    /// plain characters.
    /// </summary>
    public TextWidget viewRecordPreventerOtherText { get; } = new("viewRecordPreventerOtherText") { RichText = false };

    public TextWidget viewRecordRelieverOtherText { get; } = new("viewRecordRelieverOtherText") { RichText = false };

    public TextWidget viewRecordFev1Text { get; } = new("viewRecordFev1Text");

    public ImageWidget viewRecordSignalIconImage { get; } = new("viewRecordSignalIconImage");

    public ImageWidget viewRecordSignalBackgroundImage { get; } = new("viewRecordSignalBackgroundImage");

    public ImageWidget viewRecordSignalCharacterImage { get; } = new("viewRecordSignalCharacterImage");

    /// <summary>The record view's edit and delete buttons: shown disabled, with the reason, once the day is past changing.</summary>
    public ButtonWidget viewRecordEditButton { get; } = new("viewRecordEditButton");

    public ButtonWidget viewRecordDeleteButton { get; } = new("viewRecordDeleteButton");

    /// <summary>
    /// Visible as soon as either button is disabled; its text names the window of
    /// CREATE_WINDOW_DAYS days.
    /// </summary>
    public TextWidget viewRecordLockedText { get; } = new("viewRecordLockedText", active: false);

    /// <summary>Pictures and colours of the levels, index = level.</summary>
    public string[] signalBackgroundSprites = SignalLevelLook.Sprites("bg");

    public string[] signalCharacterSprites = SignalLevelLook.Sprites("character");

    public string[] signalLevelIconSprites = SignalLevelLook.Sprites("icon");

    /// <summary>
    /// Tints the level icon, and serves as the level word's colour when signalLevelTextColors has
    /// no entry for the level.
    /// </summary>
    public Rgba[] signalLevelColors = SignalLevelLook.DefaultColors();

    /// <summary>The level word's colour in the record view, index = level: readable shades of the level colours.</summary>
    public Rgba[] signalLevelTextColors = SignalLevelLook.TextColors();

    // Result pictures: element 0 is the empty answer, element i + 1 stands for option i.
    public IReadOnlyList<PageObject> resultSymptomObjects { get; } = Results("resultSymptom", DiaryWizard.SYMPTOM_OPTIONS);

    public IReadOnlyList<PageObject> resultAttackTimeObjects { get; } = Results("resultAttackTime", DiaryWizard.ATTACK_TIME_OPTIONS);

    public IReadOnlyList<PageObject> resultImpactObjects { get; } = Results("resultImpact", DiaryWizard.IMPACT_OPTIONS);

    public IReadOnlyList<PageObject> resultPreventerObjects { get; } = Results("resultPreventer", DiaryWizard.PREVENTER_OPTIONS);

    public IReadOnlyList<PageObject> resultRelieverObjects { get; } = Results("resultReliever", DiaryWizard.RELIEVER_OPTIONS);

    /// <summary>All triggers in one row; used only when the three group rows are missing.</summary>
    public IReadOnlyList<PageObject> resultTriggerObjects { get; } = Results("resultTrigger", DiaryWizard.TRIGGER_OPTIONS);

    /// <summary>Trigger 0.</summary>
    public IReadOnlyList<PageObject> resultTriggerInfectionObjects { get; } = Results("resultTriggerInfection", 1);

    /// <summary>Triggers 1 to 6.</summary>
    public IReadOnlyList<PageObject> resultTriggerIrritantObjects { get; } = Results("resultTriggerIrritant", 6);

    /// <summary>Triggers 7 and up.</summary>
    public IReadOnlyList<PageObject> resultTriggerOtherObjects { get; } = Results("resultTriggerOther", DiaryWizard.TRIGGER_OPTIONS - 7);

    /// <summary>Element 0: no FEV1 value; element 1: a value exists.</summary>
    public IReadOnlyList<PageObject> resultFev1Objects { get; } = Results("resultFev1", 1);

    public PageObject deleteRecordConfirmPopup { get; } = new("deleteRecordConfirmPopup", active: false);

    public TextWidget deleteRecordConfirmDateText { get; } = new("deleteRecordConfirmDateText");

    /// <summary>
    /// Level and text come from the caller, not from the snapshot, so a day can be shown even when
    /// it isn't found there; the index is then -1 and both browse buttons only show their message.
    /// </summary>
    public void OpenRecordView(DateTime date, int level, string? dataText)
    {
        isViewingRecord = true;
        currentViewedRecordDate = date.Date;
        // Must come before the index search, because the index is a position in the freshly sorted
        // list.
        BuildSortedViewRecords();
        currentViewRecordIndex = FindSortedRecordIndex(date);
        RenderRecordView(date, level, dataText);
        recordViewPopup.SetActive(true);
    }

    public void OnViewPrevRecordClick()
    {
        // Index 0 is the first record and -1 means the shown day isn't in the list; both end in
        // the message.
        if (currentViewRecordIndex > 0) RenderRecordByIndex(currentViewRecordIndex - 1);
        else diary.ShowMsg(diary.language.Text(TextKeys.Diary.noEarlierRecords));
    }

    public void OnViewNextRecordClick()
    {
        // The lower bound matters: without it an index of -1 would give -1 + 1 = 0 and jump to the
        // first record of the list.
        if (currentViewRecordIndex >= 0 && currentViewRecordIndex + 1 < sortedViewRecords.Count) RenderRecordByIndex(currentViewRecordIndex + 1);
        else diary.ShowMsg(diary.language.Text(TextKeys.Diary.noMoreRecords));
    }

    /// <summary>
    /// Clears index and date together, so that GetCurrentViewedRecord finds nothing once the view
    /// is closed, and drops a pending delete along with its popup.
    /// </summary>
    public void CloseRecordView()
    {
        isViewingRecord = false;
        currentViewRecordIndex = -1;
        currentViewedRecordDate = null;
        pendingDeleteRecordDate = null;
        recordViewPopup.SetActive(false);
        deleteRecordConfirmPopup.SetActive(false);
    }

    /// <summary>
    /// A day may be edited for as long as it could still be created; the diary's creation rule
    /// decides, with today passed in by the caller.
    /// </summary>
    public static bool IsWithinEditWindow(DateTime date, DateTime today) => DiaryController.IsDateAllowedToCreateRecord(date, today);

    public static bool IsWithinDeleteWindow(DateTime date, DateTime today) => DiaryController.IsDateAllowedToCreateRecord(date, today);

    /// <summary>The shown record, read again from the list so that a record changed meanwhile is the one acted on.</summary>
    public DiaryRecord? GetCurrentViewedRecord(out DateTime date)
    {
        // The out value needs a start value here, since an index outside the list skips the date
        // check that would set it.
        date = DateTime.MinValue;
        // First choice is the record at the index, provided its year, month and day form a real
        // date.
        if (currentViewRecordIndex >= 0 && currentViewRecordIndex < sortedViewRecords.Count
            && DiaryController.TryGetRecordDate(sortedViewRecords[currentViewRecordIndex], out date))
        {
            return sortedViewRecords[currentViewRecordIndex];
        }

        // Otherwise the remembered day is looked up in the diary itself; null comes back when no
        // day is remembered or its record is gone.
        if (currentViewedRecordDate is not { } shown || diary.FindRecord(shown) is not { } record) return null;
        date = shown;
        return record;
    }

    public void OnEditRecordClick()
    {
        var record = GetCurrentViewedRecord(out var date);
        if (record == null || !DiaryController.TryGetRecordDate(record, out _))
        {
            diary.ShowMsg(diary.language.Text(TextKeys.Diary.editTimeHasPassed));
            return;
        }

        OpenRecordEditPopup(date, record.data ?? "");
    }

    /// <summary>The view makes way for the wizard over the same day.</summary>
    public void OpenRecordEditPopup(DateTime date, string dataText)
    {
        // Checked here and not only through the disabled button, because the button's state dates
        // from the last rendering and the day may have passed out of the window since.
        if (!IsWithinEditWindow(date, diary.Today))
        {
            diary.ShowMsg(diary.language.Text(TextKeys.Diary.editTimeHasPassed));
            return;
        }

        // The view's state is cleared before the wizard opens, since the wizard's edit entry
        // doesn't touch it.
        recordViewPopup.SetActive(false);
        isViewingRecord = false;
        currentViewRecordIndex = -1;
        currentViewedRecordDate = null;
        diary.Wizard.OpenRecordEditPopup(date, dataText);
    }

    public void OnDeleteRecordClick()
    {
        var record = GetCurrentViewedRecord(out var date);
        if (record == null || !DiaryController.TryGetRecordDate(record, out _))
        {
            diary.ShowMsg(diary.language.Text(TextKeys.Diary.recordNotFound));
            return;
        }

        if (!IsWithinDeleteWindow(date, diary.Today))
        {
            diary.ShowMsg(diary.language.Text(TextKeys.Diary.deleteTimeHasPassed));
            return;
        }

        // Only the date is kept, not the record, so that the confirm handler looks the record up
        // again.
        pendingDeleteRecordDate = date;
        var day = DiaryController.FormatDay(date);
        deleteRecordConfirmDateText.Text = string.Format(CultureInfo.InvariantCulture,
            diary.language.Text(TextKeys.Diary.areYouSureYou), day);
        deleteRecordConfirmPopup.SetActive(true);
    }

    public void OnDeleteRecordConfirmClick()
    {
        if (pendingDeleteRecordDate is not { } date)
        {
            OnDeleteRecordCancelClick();
            return;
        }

        // A delete already under way ignores further confirm clicks, so that a second routine
        // isn't started beside the first.
        if (diary.isDeletingRecord) return;
        // Record and window are both checked again, because the list or the current day may have
        // changed while the confirmation was open.
        var record = diary.FindRecord(date);
        if (record == null)
        {
            diary.ShowMsg(diary.language.Text(TextKeys.Diary.recordNotFound));
            OnDeleteRecordCancelClick();
            return;
        }

        if (!IsWithinDeleteWindow(date, diary.Today))
        {
            diary.ShowMsg(diary.language.Text(TextKeys.Diary.deleteTimeHasPassed));
            OnDeleteRecordCancelClick();
            return;
        }

        diary.StartRoutine(diary.DeleteRecordFlow(record, date));
    }

    public void OnDeleteRecordCancelClick()
    {
        pendingDeleteRecordDate = null;
        deleteRecordConfirmPopup.SetActive(false);
    }

    public void RenderRecordView(DateTime date, int level, string? dataText)
    {
        viewRecordDateText.Text = DiaryController.FormatDay(date);
        var today = diary.Today;
        viewRecordEditButton.Interactable = IsWithinEditWindow(date, today);
        viewRecordDeleteButton.Interactable = IsWithinDeleteWindow(date, today);
        // Recomputed on each rendering, so browsing from a locked day to a recent one hides the
        // notice again.
        viewRecordLockedText.SetActive(!viewRecordEditButton.Interactable || !viewRecordDeleteButton.Interactable);
        viewRecordLockedText.Text = diary.language.Text(TextKeys.Diary.daysOlderThanDays, DiaryController.CREATE_WINDOW_DAYS);
        viewRecordLevelText.Text = SignalLevelToText(level);
        viewRecordSignalText.Text = SignalLevelToText(level);
        // A level outside the arrays falls back to white, an empty icon sprite and the word "-",
        // while ApplySignalSprites clamps it and still shows a background and character.
        var color = level >= 0 && level < signalLevelColors.Length ? signalLevelColors[level] : diary.normalWhiteColor;
        viewRecordSignalText.Color = level >= 0 && level < signalLevelTextColors.Length ? signalLevelTextColors[level] : color;
        viewRecordSignalIconImage.Sprite = level >= 0 && level < signalLevelIconSprites.Length ? signalLevelIconSprites[level] : "";
        viewRecordSignalIconImage.Color = color;
        ApplySignalSprites(level);

        // The wizard's prefill resolves the reading with the same call, so view and edit field
        // start from the same value; 0 or less counts as no reading.
        var fev1 = diary.ResolveDiaryFev1Value(date, dataText);
        ApplyFev1ResultObjects(fev1);
        viewRecordFev1Text.Text = fev1 > 0 ? fev1.ToString("F3", CultureInfo.CurrentCulture) + " L" : diary.language.Text(TextKeys.Diary.noRecord);

        var compact = DiaryDataFormat.ExtractCompactData(dataText);
        // The success flag is ignored: whatever stored holds after the attempt is rendered, and
        // empty answers light the empty-answer pictures.
        DiaryDataFormat.TryParseCompactRecordData(compact, out var stored);
        // The wizard applies the same step when it builds and when it prefills a record, so the
        // pictures match what editing would show.
        var answers = stored.WithoutAnswersOfNoSymptom();
        ApplyMultiStepResultObjects(resultSymptomObjects, answers.symptom);
        ApplyMultiStepResultObjects(resultAttackTimeObjects, answers.attack);
        ApplyMultiStepResultObjects(resultImpactObjects, answers.impact);
        ApplySingleStepResultObjects(resultPreventerObjects, answers.preventer);
        ApplySingleStepResultObjects(resultRelieverObjects, answers.reliever);
        ApplyTriggerResultObjects(answers.trigger);
        viewRecordPreventerOtherText.Text = string.IsNullOrWhiteSpace(answers.preventerOther) ? "" : answers.preventerOther;
        viewRecordRelieverOtherText.Text = string.IsNullOrWhiteSpace(answers.relieverOther) ? "" : answers.relieverOther;
        // This is the compact text as extracted, before the answers were filtered, so it can hold
        // more than the pictures show.
        viewRecordDataText.Text = string.IsNullOrWhiteSpace(compact) ? "" : compact;
    }

    /// <summary>
    /// The key sorts by its first part, 0 for an impossible date and 1 for a real one, then by
    /// date; the sort is stable, so equal keys keep their stored order. The result is a separate
    /// list: days added to or removed from the diary later appear only after another call.
    /// </summary>
    public void BuildSortedViewRecords() =>
        sortedViewRecords = [.. diary.allRecords.OrderBy(r => DiaryController.TryGetRecordDate(r, out var d) ? (1, d) : (0, DateTime.MinValue))];

    /// <summary>
    /// Compares year, month and day only, so a time in the date doesn't matter; -1 when no record
    /// matches.
    /// </summary>
    public int FindSortedRecordIndex(DateTime date) => sortedViewRecords.FindIndex(r => r.IsSameDay(date.Year, date.Month, date.Day));

    /// <summary>
    /// An index outside the list or a record with an impossible date leaves view, index and date as
    /// they were. Otherwise index and date change together, so that edit and delete act on the
    /// record just rendered.
    /// </summary>
    public void RenderRecordByIndex(int index)
    {
        if (index < 0 || index >= sortedViewRecords.Count || !DiaryController.TryGetRecordDate(sortedViewRecords[index], out var date)) return;
        var record = sortedViewRecords[index];
        currentViewRecordIndex = index;
        currentViewedRecordDate = date;
        RenderRecordView(date, record.levelofSignal, record.data);
    }

    /// <summary>The diary's own words for a level.</summary>
    public string SignalLevelToText(int level) => level is >= 0 and <= 2 ? SignalLevelLook.DiaryWords.For(level, diary.language.isEng) : "-";

    public void SetResultObjectsAllInactive()
    {
        foreach (var array in AllResultArrays()) SetAll(array, false);
    }

    public static void SetResultObjectActive(IReadOnlyList<PageObject?>? array, int index)
    {
        if (array != null && index >= 0 && index < array.Count) array[index]?.SetActive(true);
    }

    /// <summary>Option i lights picture i + 1; nothing in range lights the empty-answer picture.</summary>
    public static void ApplyMultiStepResultObjects(IReadOnlyList<PageObject?>? array, IReadOnlyList<int>? indices)
    {
        SetAll(array, false);
        if (array == null || array.Count == 0) return;
        var any = false;
        foreach (var i in indices ?? [])
        {
            // An index of -1 would land on picture 0, the empty answer, so it is skipped like
            // those past the end. In a row of five pictures, indices 0 and 2 light pictures 1 and
            // 3.
            if (i + 1 <= 0 || i + 1 >= array.Count || array[i + 1] == null) continue;
            array[i + 1]!.SetActive(true);
            any = true;
        }

        if (!any) SetResultObjectActive(array, 0);
    }

    /// <summary>
    /// With five pictures, option 3 lights picture 4; -1 for no choice, or an option 4 that has no
    /// picture, lights picture 0.
    /// </summary>
    public static void ApplySingleStepResultObjects(IReadOnlyList<PageObject?>? array, int index)
    {
        SetAll(array, false);
        if (array == null || array.Count == 0) return;
        SetResultObjectActive(array, index >= 0 && index + 1 < array.Count ? index + 1 : 0);
    }

    /// <summary>Triggers shown in their three groups (infection, irritants, others) when those rows exist.</summary>
    public void ApplyTriggerResultObjects(IReadOnlyList<int>? indices)
    {
        if (resultTriggerInfectionObjects.Count == 0 && resultTriggerIrritantObjects.Count == 0 && resultTriggerOtherObjects.Count == 0)
        {
            ApplyMultiStepResultObjects(resultTriggerObjects, indices);
            return;
        }

        var list = (indices ?? []).Where(i => i >= 0).ToList();
        // Each group counts from its own first trigger, hence the subtraction below. Triggers 0, 3
        // and 8 become infection 0, irritant 2 and other 1, lighting pictures 1, 3 and 2 of their
        // rows; a group without a trigger lights its own empty picture.
        ApplyMultiStepResultObjects(resultTriggerInfectionObjects, [.. list.Where(i => i == 0)]);
        ApplyMultiStepResultObjects(resultTriggerIrritantObjects, [.. list.Where(i => i is >= 1 and <= 6).Select(i => i - 1)]);
        ApplyMultiStepResultObjects(resultTriggerOtherObjects, [.. list.Where(i => i >= 7).Select(i => i - 7)]);
        // The single row stays dark here, otherwise triggers lit there earlier would show beside
        // the groups.
        SetAll(resultTriggerObjects, false);
    }

    public void ApplyFev1ResultObjects(float value)
    {
        SetAll(resultFev1Objects, false);
        if (resultFev1Objects.Count == 0) return;
        // A row with just one picture shows that picture whether or not there is a value.
        SetResultObjectActive(resultFev1Objects, resultFev1Objects.Count > 1 && value > 0 ? 1 : 0);
    }

    /// <summary>The level's background and character, the level clamped to 0–2.</summary>
    public void ApplySignalSprites(int level)
    {
        // The clamped level can't be negative, so only the upper end is checked below; a sprite
        // array too short for the level leaves the previous picture in place.
        var i = DiaryDataFormat.ClampLevel(level);
        if (i < signalBackgroundSprites.Length) viewRecordSignalBackgroundImage.Sprite = signalBackgroundSprites[i];
        if (i < signalCharacterSprites.Length) viewRecordSignalCharacterImage.Sprite = signalCharacterSprites[i];
    }

    /// <summary>Ties the edit and delete buttons to their operations and hangs the result pictures under the view.</summary>
    internal void Arrange()
    {
        viewRecordEditButton.OnClick.AddListener(OnEditRecordClick);
        viewRecordDeleteButton.OnClick.AddListener(OnDeleteRecordClick);
        foreach (var array in AllResultArrays())
        {
            foreach (var o in array) o.Parent = recordViewPopup;
        }
    }

    /// <summary>
    /// Makes one object more than there are options, for the empty answer: four symptom options
    /// give resultSymptom0 to resultSymptom4, all inactive until a rendering lights them.
    /// </summary>
    private static List<PageObject> Results(string name, int options) =>
        [.. Enumerable.Range(0, options + 1).Select(i => new PageObject($"{name}{i}", active: false))];

    /// <summary>
    /// Both hiding the pictures and hanging them under the popup go through this list, so a new
    /// result row has to be added here as well.
    /// </summary>
    private IEnumerable<IReadOnlyList<PageObject>> AllResultArrays() =>
    [
        resultSymptomObjects, resultAttackTimeObjects, resultImpactObjects, resultPreventerObjects, resultRelieverObjects,
        resultTriggerObjects, resultTriggerInfectionObjects, resultTriggerIrritantObjects, resultTriggerOtherObjects, resultFev1Objects,
    ];

    /// <summary>
    /// Accepts a missing row and missing elements, so callers can clear a row before checking
    /// whether it exists.
    /// </summary>
    private static void SetAll(IReadOnlyList<PageObject?>? array, bool active)
    {
        foreach (var o in array ?? []) o?.SetActive(active);
    }
}
