using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>
/// The FEV1 page's list of readings, newest first and a page at a time, each with its date, value, share of
/// the predicted value it was judged against and level; a reading of the last seven days can be corrected in
/// the input popup or deleted after a question, as a diary day can.
/// </summary>
public sealed partial class FEV1Controller
{
    public const int READINGS_PER_PAGE = 10;

    public ItemList<Fev1ReadingHandler> readingListParent { get; } = new(() => new Fev1ReadingHandler(), "readingListParent");

    /// <summary>The page of the list shown, from 0.</summary>
    public int readingsPageIndex { get; private set; }

    public TextWidget readingsPageText { get; } = new("readingsPageText", "");

    public ButtonWidget readingsPrevBtn { get; } = new("readingsPrevBtn");

    public ButtonWidget readingsNextBtn { get; } = new("readingsNextBtn");

    /// <summary>Shown instead of the list while there is no reading.</summary>
    public TextWidget readingsEmptyText { get; } = new("readingsEmptyText", active: false);

    /// <summary>Which readings can still be changed.</summary>
    public TextWidget readingsWindowText { get; } = new("readingsWindowText");

    /// <summary>The reading the open input popup corrects; none while it takes a new one.</summary>
    public FEV1Record? editingReading { get; private set; }

    /// <summary>The input popup's title: a new reading, or the correction of one.</summary>
    public TextWidget recordInputTitleText { get; } = new("recordInputTitleText");

    public PageObject deleteReadingConfirmPopup { get; } = new("deleteReadingConfirmPopup", active: false);

    public TextWidget deleteReadingConfirmText { get; } = new("deleteReadingConfirmText") { RichText = false };

    /// <summary>The reading awaiting the answer to the delete question.</summary>
    public FEV1Record? pendingDeleteReading { get; private set; }

    /// <summary>The positive readings this app can place in time, newest first; equal keys keep their stored order.</summary>
    private List<FEV1Record> ReadingsNewestFirst()
    {
        EnsureRecordsLoaded();
        var zone = Clock.LocalZone;
        return [.. recordCollection!.records.Where(r => r.fev1_record > 0 && !FEV1Record.IsOutOfTime(r, zone))
            .OrderByDescending(r => FEV1Record.SortKey(r, zone))];
    }

    private static int ReadingsPageCount(int readings) => Math.Max(1, (readings + READINGS_PER_PAGE - 1) / READINGS_PER_PAGE);

    /// <summary>Draws the shown page of the list again, the page held within the pages there are.</summary>
    public void BuildReadingList()
    {
        var readings = ReadingsNewestFirst();
        var pages = ReadingsPageCount(readings.Count);
        readingsPageIndex = Math.Clamp(readingsPageIndex, 0, pages - 1);
        readingListParent.Clear();
        foreach (var reading in readings.Skip(readingsPageIndex * READINGS_PER_PAGE).Take(READINGS_PER_PAGE)) FillRow(readingListParent.Instantiate(), reading);

        readingsEmptyText.SetActive(readings.Count == 0);
        readingsEmptyText.Text = language.Text(TextKeys.FEV1.noReadingsYet);
        readingsPageText.Text = readings.Count == 0 ? "" : string.Format(CultureInfo.InvariantCulture, language.Text(TextKeys.FEV1.page), readingsPageIndex + 1, pages);
        readingsPrevBtn.Interactable = readingsPageIndex > 0;
        readingsNextBtn.Interactable = readingsPageIndex < pages - 1;
        readingsWindowText.Text = string.Format(CultureInfo.InvariantCulture,
            language.Text(TextKeys.FEV1.readingsLastDaysCan), DiaryController.CREATE_WINDOW_DAYS);
    }

    public void OnReadingsPrevClick()
    {
        readingsPageIndex--;
        BuildReadingList();
    }

    public void OnReadingsNextClick()
    {
        readingsPageIndex++;
        BuildReadingList();
    }

    /// <summary>A row's edit button: the input popup, filled with the reading's value, corrects it.</summary>
    public void OnEditReadingClick(FEV1Record reading)
    {
        if (!CanChange(reading, language.Text(TextKeys.FEV1.editTimeHasPassed))) return;
        editingReading = reading;
        pendingFev1CreateDate = reading.createDate;
        ShowRecordInput();
        fev1RecordInput.SetTextWithoutNotify(reading.fev1_record.ToString("0.###", CultureInfo.InvariantCulture));
    }

    /// <summary>A row's delete button: the question first.</summary>
    public void OnDeleteReadingClick(FEV1Record reading)
    {
        if (!CanChange(reading, language.Text(TextKeys.FEV1.deleteTimeHasPassed))) return;
        pendingDeleteReading = reading;
        deleteReadingConfirmText.Text = string.Format(CultureInfo.InvariantCulture,
            language.Text(TextKeys.FEV1.areYouSureYou), TakenText(reading), Litres(reading.fev1_record));
        deleteReadingConfirmPopup.SetActive(true);
    }

    public void OnDeleteReadingConfirmClick()
    {
        var reading = pendingDeleteReading;
        OnDeleteReadingCancelClick();
        if (reading == null || !CanChange(reading, language.Text(TextKeys.FEV1.deleteTimeHasPassed))) return;
        DeleteReading(reading);
        msg?.ShowSaved(language.Text(TextKeys.FEV1.readingDeleted));
    }

    public void OnDeleteReadingCancelClick()
    {
        pendingDeleteReading = null;
        deleteReadingConfirmPopup.SetActive(false);
    }

    /// <summary>The input popup's save while it corrects a reading.</summary>
    private void ConfirmCorrection(FEV1Record reading, float value)
    {
        editingReading = null;
        recordInputPopup.SetActive(false);
        if (!CanChange(reading, language.Text(TextKeys.FEV1.editTimeHasPassed))) return;
        if (CorrectReading(reading, value)) msg?.ShowSaved(language.Text(TextKeys.FEV1.fev1ReadingCorrected));
    }

    /// <summary>
    /// Whether the reading can be changed now: still stored and taken within the last seven days. Tells why not.
    /// One on its way to the server may be changed: it then stays waiting, to be sent as changed.
    /// </summary>
    private bool CanChange(FEV1Record reading, string tooOld)
    {
        EnsureRecordsLoaded();
        if (!recordCollection!.records.Contains(reading) || reading.fev1_record <= 0)
        {
            msg?.Show(language.Text(TextKeys.FEV1.recordNotFound));
            return false;
        }

        if (!FEV1Record.TryGetLocalDateTime(reading, Clock.LocalZone, out var taken) || !DiaryRecordView.IsWithinEditWindow(taken.Date, Clock.Today))
        {
            msg?.Show(tooOld);
            return false;
        }

        return true;
    }

    private void FillRow(Fev1ReadingHandler row, FEV1Record reading)
    {
        var (predicted, level) = JudgementOf(reading);
        row.reading = reading;
        row.dateText.Text = TakenText(reading);
        row.valueText.Text = Litres(reading.fev1_record);
        row.percentText.Text = predicted > 0
            ? string.Format(CultureInfo.InvariantCulture, language.Text(TextKeys.FEV1.text), reading.fev1_record / predicted * 100, PredictedOfText(predicted, language.isEng))
            : "--";
        row.levelText.Text = SignalLevelLook.Fev1Words.For(level, language.isEng);
        row.levelText.Color = level < levelTextColors.Length ? levelTextColors[level] : Rgba.White;
        var changeable = FEV1Record.TryGetLocalDateTime(reading, Clock.LocalZone, out var taken) && DiaryRecordView.IsWithinEditWindow(taken.Date, Clock.Today);
        row.editBtn.Interactable = row.deleteBtn.Interactable = changeable;
        row.editText.Text = language.Text(TextKeys.FEV1.edit);
        row.deleteText.Text = language.Text(TextKeys.FEV1.confirmDelete);
        row.editBtn.OnClick.AddListener(() => OnEditReadingClick(reading));
        row.deleteBtn.OnClick.AddListener(() => OnDeleteReadingClick(reading));
    }

    /// <summary>When a reading was taken, "yyyy/MM/dd HH:mm" in local time, as the diary writes its days.</summary>
    private string TakenText(FEV1Record reading) =>
        FEV1Record.TryGetLocalDateTime(reading, Clock.LocalZone, out var taken) ? taken.ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture) : "--";
}
