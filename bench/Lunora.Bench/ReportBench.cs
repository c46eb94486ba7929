using BenchmarkDotNet.Attributes;
using Lunora.App.Assessment;
using Lunora.App.Insights;
using Lunora.App.Insights.Report;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;

namespace Lunora.Bench;

/// <summary>
/// The report for the doctor over all of ten years (3,650 days, 3,650 readings, 120 ACT results), with the
/// limits of normal worked out for every reading: built from the stored records and written as a PDF, and the
/// three CSV files of the same records.
/// </summary>
[MemoryDiagnoser]
public class ReportBench : TenYearsGuest
{
    private DoctorReportController report = null!;

    [GlobalSetup]
    public void Setup()
    {
        Open();
        TenYearsOfAct.Store(Engine.Services.Prefs, DateTime.Today);
        var player = new Player { nickname = "小明", birthday = "2008/05/01", height = 165, sex = Player.SEX_MALE, fev1_predicted = 3.2f };
        Set.Shell.Data.CreatePlayer(player);
        report = Set.Part<InsightsFeature>().Report;
        report.periodToggles[(int)ReportPeriod.All].IsOn = true;
    }

    [Benchmark(Description = "report of ten years: built and written as a PDF")]
    public long TenYearPdf()
    {
        using var output = new MemoryStream();
        if (!ReportPdf.TryWrite(report.BuildReport(), output, out var error)) throw new InvalidOperationException(error);
        return output.Length;
    }

    [Benchmark(Description = "CSV of ten years: diary days, readings and ACT results")]
    public long TenYearCsv()
    {
        var records = StoredHealthRecords.In(Engine.Services.Prefs);
        var from = DateTime.Today.AddYears(-11);
        using var output = new MemoryStream();
        RecordsCsv.Write(RecordsCsv.DiaryRows(records, from, DateTime.Today, isEng: false), output);
        RecordsCsv.Write(RecordsCsv.Fev1Rows(records, from, DateTime.Today, TimeZoneInfo.Local, Set.Shell.Data.GetPlayer(), Engine.Services.Resources, isEng: false), output);
        RecordsCsv.Write(RecordsCsv.ActRows(records, from, DateTime.Today, Set.Part<AssessmentFeature>().Act, isEng: false), output);
        return output.Length;
    }
}

public static class TenYearsOfAct
{
    /// <summary>An ACT result every 30 days back from <paramref name="today"/>: 120 over ten years.</summary>
    public static void Store(IPreferenceStore prefs, DateTime today)
    {
        var acts = Enumerable.Range(0, 120).Select(i => new ACTRecord
        {
            flowType = 1, totalScore = 12 + i % 14, levelOfSignal = i % 3, createDate = LocalTime.Format(today.AddDays(-30 * i).AddHours(9)),
        });
        prefs.SetString(ActRecords.PREFERENCE_KEY, JsonMapper.ToJson(new ACTRecordCollection { records = [.. acts] }));
    }
}
