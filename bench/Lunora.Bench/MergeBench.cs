using BenchmarkDotNet.Attributes;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.Platform.Json;

namespace Lunora.Bench;

/// <summary>
/// The login's merge of a full download into the same history stored on this machine, for 1 to 30 years:
/// the server sends the same days and readings, 200 a page, every tenth one at another level, and the merge
/// runs as the download runs it (each kind's collection read once, every page merged in, written once). The
/// floor is what any merge must do: read each stored document and write it back once.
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

    [Params(1, 3, 10, 30)]
    public int Years { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Open(Years * 365);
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

    /// <summary>Every iteration merges into the same history.</summary>
    [IterationSetup]
    public void Restore()
    {
        var prefs = Engine.Services.Prefs;
        prefs.SetString(DiaryRecords.PREFERENCE_KEY, storedDays);
        prefs.SetString(Fev1Records.PREFERENCE_KEY, storedReadings);
        prefs.Save();
    }

    [Benchmark(Description = "login merge, 200 a page, every tenth changed")]
    public int MergeDownload()
    {
        var auth = Set.Part<ServerFeature>().Auth;
        var diary = auth.BeginDiaryDownloadMerge();
        foreach (var page in dayPages) diary.Merge(page);
        var fev1 = auth.BeginFev1DownloadMerge();
        foreach (var page in readingPages) fev1.Merge(page);
        return (diary.Commit() ? 1 : 0) + (fev1.Commit() ? 1 : 0);
    }

    [Benchmark(Baseline = true, Description = "floor: read both documents and write them back once")]
    public int ReadAndWriteOnce()
    {
        var prefs = Engine.Services.Prefs;
        var days = JsonMapper.FromJson<DiaryRecordCollection>(prefs.GetString(DiaryRecords.PREFERENCE_KEY))!;
        var readings = JsonMapper.FromJson<FEV1RecordCollection>(prefs.GetString(Fev1Records.PREFERENCE_KEY))!;
        prefs.SetString(DiaryRecords.PREFERENCE_KEY, JsonMapper.ToJson(days) + " ");
        prefs.SetString(Fev1Records.PREFERENCE_KEY, JsonMapper.ToJson(readings) + " ");
        prefs.Save();
        return days.records.Count + readings.records.Count;
    }

    private static int Changed(int level, int i) => i % 10 == 0 ? (level + 1) % 3 : level;
}
