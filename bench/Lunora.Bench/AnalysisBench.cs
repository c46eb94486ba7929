using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Platform.Json;

namespace Lunora.Bench;

/// <summary>
/// The analysis "All" tab and the health centre over ten years (3,650 days, 3,650 readings, 120 ACT results),
/// against the floor: reading the three stored documents with System.Text.Json and nothing else. "after a
/// save" gives every document a new text first, so everything is parsed again, as after any change of records.
/// </summary>
[MemoryDiagnoser]
public class AnalysisBench : TenYearsGuest
{
    private string days = "", readings = "", results = "";
    private AIAnalysisController analysis = null!;
    private AIHealthCenterController centre = null!;

    [GlobalSetup]
    public void Setup()
    {
        Open();
        var prefs = Engine.Services.Prefs;
        TenYearsOfAct.Store(prefs, DateTime.Today);
        prefs.Save();
        days = prefs.GetString(DiaryRecords.PREFERENCE_KEY);
        readings = prefs.GetString(Fev1Records.PREFERENCE_KEY);
        results = prefs.GetString(ActRecords.PREFERENCE_KEY);
        var insights = Set.Part<InsightsFeature>();
        analysis = insights.Analysis;
        centre = insights.HealthCenter;
    }

    [Benchmark(Baseline = true, Description = "floor: System.Text.Json reads the three documents")]
    public int Floor() =>
        JsonSerializer.Deserialize<DiaryRecordCollection>(days, JsonMapper.Options)!.records.Count
        + JsonSerializer.Deserialize<FEV1RecordCollection>(readings, JsonMapper.Options)!.records.Count
        + JsonSerializer.Deserialize<ACTRecordCollection>(results, JsonMapper.Options)!.records.Count;

    [Benchmark(Description = "analysis 'All', all seven boxes, after a save")]
    public int AnalysisAllAfterSave()
    {
        StoreAgain();
        analysis.SetCategory(AnalysisTimeCategory.All);
        return analysis.symptomAttackMixedChart.Categories.Count;
    }

    [Benchmark(Description = "analysis 'All', all seven boxes, nothing changed")]
    public int AnalysisAllUnchanged()
    {
        analysis.SetCategory(AnalysisTimeCategory.All);
        return analysis.symptomAttackMixedChart.Categories.Count;
    }

    [Benchmark(Description = "health centre refresh after a save")]
    public int HealthCentreAfterSave()
    {
        StoreAgain();
        centre.Refresh();
        return centre.CurrentLevel;
    }

    [Benchmark(Description = "health centre refresh, nothing changed")]
    public int HealthCentreUnchanged()
    {
        centre.Refresh();
        return centre.CurrentLevel;
    }

    /// <summary>The same documents as new texts, as a save of each would leave them.</summary>
    private void StoreAgain()
    {
        var prefs = Engine.Services.Prefs;
        prefs.SetString(DiaryRecords.PREFERENCE_KEY, new string(days));
        prefs.SetString(Fev1Records.PREFERENCE_KEY, new string(readings));
        prefs.SetString(ActRecords.PREFERENCE_KEY, new string(results));
    }
}
