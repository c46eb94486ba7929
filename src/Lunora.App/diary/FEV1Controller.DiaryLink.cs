using System.Diagnostics.CodeAnalysis;
using Lunora.App.Shell;

namespace Lunora.App.Diary;

/// <summary>
/// The diary's entry points: the reading of a day, whether the newest reading is from a given day, and a
/// value typed in the entry wizard stored as the day's reading.
/// </summary>
public sealed partial class FEV1Controller
{
    /// <summary>The day's positive reading with the largest sort key; the earlier one on a tie.</summary>
    public bool TryGetLatestRecordForDate(DateTime date, [NotNullWhen(true)] out FEV1Record? record)
    {
        EnsureRecordsLoaded();
        record = recordCollection!.LatestPositiveOn(date, Clock.LocalZone);
        return record != null;
    }

    /// <summary>Whether the newest positive reading of all was taken on that day.</summary>
    public bool HasLatestRecordOnDate(DateTime date)
    {
        EnsureRecordsLoaded();
        return recordCollection!.LatestPositive(Clock.LocalZone) is { } newest
               && FEV1Record.TryGetLocalDateTime(newest, Clock.LocalZone, out var local) && local.Date == date.Date;
    }

    public bool TryCreateDiaryLinkedRecord(float value, DateTime targetDate, [NotNullWhen(true)] out FEV1Record? record) =>
        TryCreateOrUpdateDiaryLinkedRecord(value, targetDate, updateExisting: false, out record);

    /// <summary>
    /// Stores a value typed in the entry wizard as the day's reading: a new reading, or, when updating, the
    /// day's latest one corrected (left as it is when the value is the same). Without updating, a reading the
    /// day already has is returned as it is.
    /// </summary>
    public bool TryCreateOrUpdateDiaryLinkedRecord(float value, DateTime targetDate, bool updateExisting, [NotNullWhen(true)] out FEV1Record? linkedRecord)
    {
        linkedRecord = null;
        if (!float.IsFinite(value) || value is <= 0 or > MAX_FEV1_LITRES) return false;
        value = Fev1Records.Rounded(value);
        if (value <= 0) return false;
        var player = CurrentPlayer;
        var predicted = player?.fev1_predicted ?? 0;
        if (predicted <= 0)
        {
            msg?.Show(language.Text(TextKeys.FEV1.setFev1PredictedValue));
            return false;
        }

        var level = DetermineFev1Level(ChangePercentage(value, predicted));
        var readingTime = ReadingTimeFor(targetDate);
        var zone = Clock.LocalZone;
        if (TryGetLatestRecordForDate(targetDate, out var existing))
        {
            // The day's own reading, typed again: changed only when the value is another, and then judged, sent
            // and alerted as any corrected reading (the day itself is saved anew by the wizard).
            if (updateExisting && !Fev1Records.ApproximatelyEqual(existing.fev1_record, value))
            {
                if (string.IsNullOrWhiteSpace(existing.createDate)) existing.createDate = LocalTime.Format(readingTime);
                existing.localDate ??= FEV1Record.DayOf(targetDate);
                if (existing.timestamp <= 0)
                {
                    existing.timestamp = LocalTime.TryParse(existing.createDate, out var c) && LocalTime.TryToUnixSeconds(c, zone, out var at)
                        ? at
                        : LocalTime.ToUnixSeconds(readingTime, zone);
                }

                CorrectReading(existing, value, rewrittenDay: targetDate.Date);
            }

            linkedRecord = existing;
            return true;
        }

        var created = new FEV1Record
        {
            uid = player?.id ?? 0,
            fev1_record = value,
            fev1_predicted = predicted,
            createDate = LocalTime.Format(readingTime),
            levelofSignal = level,
            uploadedToServer = false,
            alertUploadedToServer = false,
            timestamp = LocalTime.ToUnixSeconds(readingTime, zone),
            localDate = FEV1Record.DayOf(readingTime),
        };
        recordCollection!.records.Add(created);
        AfterDiaryReadingStored(created);
        linkedRecord = created;
        return true;
    }

    private void AfterDiaryReadingStored(FEV1Record reading)
    {
        SaveRecordsToLocal();
        RefreshDisplay();
        healthCenter?.Refresh();
        StartRoutine(SendReadingToServer(reading));
        TrySyncPendingFev1Records();
        ShowFev1AlertIfNeeded(reading);
    }
}
