using System.Globalization;

namespace Lunora.App.Diary;

/// <summary>
/// Saving a day the entry wizard answered: levelled from its symptoms and the day's FEV1 reading, the reading
/// linked or stored, the record written. The wizard, the record view and the missing-FEV1 prompt are classes
/// of their own, which the diary holds and their views bind.
/// </summary>
public sealed partial class DiaryController
{
    /// <summary>The entry wizard popup.</summary>
    public DiaryWizard Wizard { get; }

    /// <summary>The record view popup with its delete confirmation.</summary>
    public DiaryRecordView RecordView { get; }

    /// <summary>The popup that offers the FEV1 page after a day with symptoms but no reading.</summary>
    public MissingFev1Prompt MissingFev1 { get; }

    internal DateTime Today => Clock.Today;

    internal bool IsSaveRefused => Services.Prefs.IsSaveRefused;

    /// <summary>Writes a day the wizard answered; a typed reading that waits for a predicted FEV1 is held while the profile asks.</summary>
    internal void SaveDay(WizardDay day)
    {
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
        Wizard.CloseAddRecordPopup();
        BuildCalendar(year, month);
        BuildHomeRecentDiaryWindow();

        if (baseLevel == 1 && isLinked) TryConfirmDiaryByDateWithFev1(date, dayReading!.levelofSignal, null, dayReading.timestamp);
        if (answers.Editing)
        {
            var stored = FindRecord(date) ?? record;
            RecordView.OpenRecordView(date, stored.levelofSignal, stored.data);
        }

        if (needsFev1Confirm && !answers.Typed && !found) MissingFev1.ShowMissingFev1Prompt();
        return typedReading;
    }

    /// <summary>A day as "yyyy/MM/dd", the way every diary popup shows it.</summary>
    internal static string FormatDay(DateTime date) => date.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
}
