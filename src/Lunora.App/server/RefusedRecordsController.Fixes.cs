using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;

namespace Lunora.App.Server;

/// <summary>
/// What putting a refused record right does to its store: a day moves to another date (never onto a day
/// already there), a reading or a result keeps its time of day on the new date; each is pending again, with
/// the alert its level asks for, so it goes up at the next pass. A record the server never accepted is
/// removed here alone.
/// </summary>
public sealed partial class RefusedRecordsController
{
    /// <summary>Moves the record to <paramref name="day"/>; false with what to tell the user when it cannot go there.</summary>
    private bool TryMove(RefusedRecordItem item, DateTime day, out string problem)
    {
        problem = "";
        var prefs = Services.Prefs;
        var at = day.Date + item.taken.TimeOfDay;
        switch (item.kind)
        {
            case "Diary":
                var days = DiaryRecords.In(prefs).Load();
                if (FindDay(days.records, item.taken) is not { } record) return true;
                if (days.records.Any(r => r != null && r != record && (r.year, r.month, r.day) == (day.Year, day.Month, day.Day)))
                {
                    problem = language.Text(TextKeys.Login.thereAlreadyDiaryDay, day);
                    return false;
                }

                (record.year, record.month, record.day, record.uploadedToServer) = (day.Year, day.Month, day.Day, false);
                DiaryRecords.In(prefs).Save(days, Clock.UnixSeconds);
                return true;
            case "FEV1":
                var readings = Fev1Records.In(prefs).Load();
                if (FindReading(readings.records, item) is not { } reading) return true;
                reading.createDate = LocalTime.Format(at);
                reading.timestamp = LocalTime.TryToUnixSeconds(at, Clock.LocalZone, out var seconds) ? seconds : 0;
                (reading.uploadedToServer, reading.alertUploadedToServer) = (false, reading.levelofSignal is not (1 or 2));
                if (data?.GetPlayer() is { IsRegistered: true } player) reading.uid = player.id;
                Fev1Records.In(prefs).Save(readings, Clock.UnixSeconds);
                return true;
            default:
                var results = ActRecords.In(prefs).Load();
                if (FindResult(results.records, item) is not { } result) return true;
                result.createDate = LocalTime.Format(at);
                (result.uploadedToServer, result.alertUploadedToServer) = (false, result.levelOfSignal is not (1 or 2));
                ActRecords.In(prefs).Save(results, Clock.UnixSeconds);
                return true;
        }
    }

    private void Remove(RefusedRecordItem item)
    {
        var prefs = Services.Prefs;
        switch (item.kind)
        {
            case "Diary":
                var days = DiaryRecords.In(prefs).Load();
                if (FindDay(days.records, item.taken) is { } day && days.records.Remove(day)) DiaryRecords.In(prefs).Save(days, Clock.UnixSeconds);
                break;
            case "FEV1":
                var readings = Fev1Records.In(prefs).Load();
                if (FindReading(readings.records, item) is { } reading && readings.records.Remove(reading)) Fev1Records.In(prefs).Save(readings, Clock.UnixSeconds);
                break;
            default:
                var results = ActRecords.In(prefs).Load();
                if (FindResult(results.records, item) is { } result && results.records.Remove(result)) ActRecords.In(prefs).Save(results, Clock.UnixSeconds);
                break;
        }
    }

    /// <summary>Off the list: records that are gone, or that the server has accepted since (their day came, or they were put right elsewhere).</summary>
    private void KeepOnlyTheRefused()
    {
        foreach (var item in refusedItems.Items.Where(i => !IsStored(i)).ToList()) refusedItems.Remove(item);
        ShowHomeNotice();
    }

    /// <summary>The record is stored here as it was refused, still waiting for the server.</summary>
    private bool IsStored(RefusedRecordItem item)
    {
        var prefs = Services.Prefs;
        return item.kind switch
        {
            "Diary" => FindDay(DiaryRecords.In(prefs).Read()?.records ?? [], item.taken) != null,
            "FEV1" => FindReading(Fev1Records.In(prefs).Read()?.records ?? [], item) != null,
            _ => FindResult(ActRecords.In(prefs).Read()?.records ?? [], item) != null,
        };
    }

    private static DiaryRecord? FindDay(List<DiaryRecord> days, DateTime taken) =>
        days.FirstOrDefault(r => r != null && HeldRecords.IsUnsent(r) && (r.year, r.month, r.day) == (taken.Year, taken.Month, taken.Day));

    private static FEV1Record? FindReading(List<FEV1Record> readings, RefusedRecordItem item) =>
        readings.FirstOrDefault(r => r != null && r.createDate == item.createDate && Fev1Records.ApproximatelyEqual(r.fev1_record, item.fev1Value) && HeldRecords.IsUnsent(r));

    private static ACTRecord? FindResult(List<ACTRecord> results, RefusedRecordItem item) =>
        results.FirstOrDefault(r => r != null && r.createDate == item.createDate && r.flowType == item.flowType && r.totalScore == item.totalScore && HeldRecords.IsUnsent(r));
}
