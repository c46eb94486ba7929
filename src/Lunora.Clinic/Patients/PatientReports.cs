using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Insights.Report;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Storage;

namespace Lunora.Clinic.Patients;

/// <summary>What the CSV export writes: one kind of record a file, as the app's export names them.</summary>
public enum ExportKind
{
    Diary,
    Fev1,
    Act,
}

/// <summary>
/// The doctor's report and the CSV export of a patient's records, made by the app's own report builder and CSV
/// writer: the records are laid into an app's store as a login would lay them, the app's page set is opened over
/// it and asked for the report. The app's controllers announce themselves process-wide, so one report is made at
/// a time.
/// </summary>
public sealed class PatientReports(TimeProvider time)
{
    private static readonly SemaphoreSlim OneAtATime = new(1, 1);

    /// <summary>The PDF; false with the reason when the Hong Kong CJK font is missing or the PDF cannot be made.</summary>
    public async Task<(byte[]? Pdf, string Error)> PdfAsync(PatientRecords records, ReportPeriod period, bool isEng)
    {
        var document = await WithAppAsync(records, (prefs, set, today) => DoctorReportBuilder.Build(new ReportInputs(
            new ReportTexts(set.TextTables, isEng), period, today, TimeZoneInfo.Local, ReferenceLimits.AppResources, records.Player, StoredHealthRecords.In(prefs),
            set.Part<InsightsFeature>().Analysis, set.Part<InsightsFeature>().HealthCenter, set.Part<AssessmentFeature>().Plan, set.Part<AssessmentFeature>().Act)));
        using var output = new MemoryStream();
        return ReportPdf.TryWrite(document, output, out var error) ? (output.ToArray(), "") : (null, error);
    }

    /// <summary>One kind of the CSV export; the ACT results are given out of each form's highest total, as the app's page knows it.</summary>
    public Task<byte[]> CsvAsync(PatientRecords records, ExportKind kind, ReportPeriod period, bool isEng) =>
        WithAppAsync(records, (prefs, set, today) =>
        {
            var stored = StoredHealthRecords.In(prefs);
            var from = ReportPeriods.Start(period, today, ReportPeriods.Earliest(stored, TimeZoneInfo.Local));
            using var output = new MemoryStream();
            switch (kind)
            {
                case ExportKind.Diary:
                    RecordsCsv.Write(RecordsCsv.DiaryRows(stored, from, today, isEng), output);
                    break;
                case ExportKind.Fev1:
                    RecordsCsv.Write(RecordsCsv.Fev1Rows(stored, from, today, TimeZoneInfo.Local, records.Player, ReferenceLimits.AppResources, isEng), output);
                    break;
                default:
                    RecordsCsv.Write(RecordsCsv.ActRows(stored, from, today, set.Part<AssessmentFeature>().Act, isEng), output);
                    break;
            }

            return output.ToArray();
        });

    /// <summary>The file name the app gives the same export.</summary>
    public string CsvName(ExportKind kind) =>
        string.Format(CultureInfo.InvariantCulture, "lunora-{0}-{1:yyyy-MM-dd}.csv", kind.ToString().ToLowerInvariant(), time.GetLocalNow().Date);

    public string PdfName(PatientRow patient) =>
        string.Format(CultureInfo.InvariantCulture, "Lunora-report-{0}-{1:yyyy-MM-dd}.pdf", patient.Id, time.GetLocalNow().Date);

    private async Task<T> WithAppAsync<T>(PatientRecords records, Func<IPreferenceStore, MainPageSet, DateTime, T> make)
    {
        await OneAtATime.WaitAsync();
        try
        {
            var prefs = Store(records);
            var engine = new Engine(new AppServices { Prefs = prefs, Resources = ReferenceLimits.AppResources, Time = time });
            PageSets.Register(engine);
            engine.OpenPageSet(PageSets.Main);
            try
            {
                var set = (MainPageSet)engine.Current!;
                var plan = set.Part<AssessmentFeature>().Plan;
                plan.ApplyPlanData(plan.TryLoadPlanFromCache(out var data) ? data : null);
                return make(prefs, set, time.GetLocalNow().Date);
            }
            finally
            {
                engine.RegisterPageSet("__closed", () => new PageSet("__closed"));
                engine.OpenPageSet("__closed");
            }
        }
        finally
        {
            OneAtATime.Release();
        }
    }

    /// <summary>The records in an app's store, under the keys and in the documents a login's download leaves there.</summary>
    private static MemoryPreferenceStore Store(PatientRecords records)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(records.Player));
        prefs.SetString(DiaryRecords.PREFERENCE_KEY, JsonMapper.ToJson(new DiaryRecordCollection { records = records.Diary }));
        prefs.SetString(Fev1Records.PREFERENCE_KEY, JsonMapper.ToJson(new FEV1RecordCollection { records = records.Fev1 }));
        prefs.SetString(ActRecords.PREFERENCE_KEY, JsonMapper.ToJson(new ACTRecordCollection { records = records.Act }));
        if (records.PlanReply != null) prefs.SetString(AsthmaActionPlanController.ASTHMA_PLAN_CACHE_KEY, records.PlanReply);
        return prefs;
    }
}
