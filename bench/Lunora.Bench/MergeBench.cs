using BenchmarkDotNet.Attributes;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.Platform.Json;

namespace Lunora.Bench;

/// <summary>
/// The login's full download merged into ten years stored on this machine: the server sends the same ten
/// years of days and readings, 200 a page, every tenth one at another level, so most pages replace a few
/// records and write the whole document again.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class MergeBench : TenYearsGuest
{
    private const int PageSize = AppAuthManager.DOWNLOAD_ALL_PAGE_LIMIT;

    private string storedDays = "";
    private string storedReadings = "";
    private List<DiaryDownloadItem?>[] dayPages = [];
    private List<Fev1DownloadItem>[] readingPages = [];

    [GlobalSetup]
    public void Setup()
    {
        Open();
        var prefs = Engine.Services.Prefs;
        storedDays = prefs.GetString(DiaryRecords.PREFERENCE_KEY);
        storedReadings = prefs.GetString(Fev1Records.PREFERENCE_KEY);
        var days = JsonMapper.FromJson<DiaryRecordCollection>(storedDays)!.records;
        var readings = JsonMapper.FromJson<FEV1RecordCollection>(storedReadings)!.records;
        dayPages = [.. days.Select((r, i) => (DiaryDownloadItem?)new DiaryDownloadItem
        {
            year = r.year, month = r.month, day = r.day, level_of_signal = Changed(r.levelofSignal, i), data = r.data,
        }).Chunk(PageSize).Select(page => page.ToList())];
        readingPages = [.. readings.Select((r, i) => new Fev1DownloadItem
        {
            fev1_record = r.fev1_record, fev1_predicted = r.fev1_predicted, create_date = r.createDate, level_of_signal = Changed(r.levelofSignal, i),
        }).Chunk(PageSize).Select(page => page.ToList())];
    }

    /// <summary>Every iteration merges into the same ten years.</summary>
    [IterationSetup]
    public void Restore()
    {
        var prefs = Engine.Services.Prefs;
        prefs.SetString(DiaryRecords.PREFERENCE_KEY, storedDays);
        prefs.SetString(Fev1Records.PREFERENCE_KEY, storedReadings);
        prefs.Save();
    }

    [Benchmark(Description = "login merge: ten years of days and readings, 200 a page, every tenth changed")]
    public int MergeTenYears()
    {
        var auth = Set.Part<Lunora.App.Server.ServerFeature>().Auth;
        var changedPages = 0;
        foreach (var page in dayPages) changedPages += auth.MergeDiaryDownloadRecords(page) ? 1 : 0;
        foreach (var page in readingPages) changedPages += auth.MergeFev1DownloadRecords(page) ? 1 : 0;
        return changedPages;
    }

    private static int Changed(int level, int i) => i % 10 == 0 ? (level + 1) % 3 : level;
}
