using BenchmarkDotNet.Attributes;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Storage;

namespace Lunora.Bench;

/// <summary>A guest with ten years of daily records and readings, on the SQLite store the desktop uses.</summary>
public abstract class TenYearsGuest
{
    private string dir = "";
    private SqlitePreferenceStore store = null!;

    protected Engine Engine { get; private set; } = null!;

    protected MainPageSet Set { get; private set; } = null!;

    protected DiaryController Diary => Set.Part<DiaryFeature>().Diary;

    protected FEV1Controller Fev1 => Set.Part<DiaryFeature>().Fev1;

    /// <summary>Stores the ten years (or <paramref name="days"/>) and opens the main page set over them.</summary>
    protected void Open(int days = TenYears.Days)
    {
        dir = Directory.CreateTempSubdirectory("lunora-diary-bench-").FullName;
        store = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"));
        TenYears.Store(store, DateTime.Today, days);
        Engine = new Engine(new AppServices
        {
            Prefs = store,
            Resources = new EmbeddedResourceLoader(typeof(PageSets).Assembly),
            Browser = new SystemBrowser((_, _) => Task.FromResult(true)),
        });
        PageSets.Register(Engine);
        Engine.OpenPageSet(PageSets.Main);
        for (var i = 0; i < 3; i++) Engine.Tick(1.0 / 60);
        Set = (MainPageSet)Engine.Current!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>
/// The diary's interactive steps with ten years stored: a calendar month, a wizard save, the FEV1
/// statistics, and the FEV1 value of every day of a month.
/// </summary>
[MemoryDiagnoser]
public class DiaryBench : TenYearsGuest
{
    private DiaryRecord[] month = [];

    [GlobalSetup]
    public void Setup()
    {
        Open();
        var today = DateTime.Today;
        month = [.. Diary.allRecords.Where(r => r.year == today.Year && r.month == today.Month)];
    }

    [Benchmark(Description = "enter the home page: the days checked against the store, the strip")]
    public int EnterHomePage()
    {
        Set.Shell.Main.ChangeState(MainController.State.Home);
        return Diary.allRecords.Count;
    }

    [Benchmark(Description = "build a calendar month (3,650 days stored)")]
    public int BuildCalendarMonth()
    {
        Diary.BuildCalendar(Diary.year, Diary.month);
        return Diary.dateParent.Count;
    }

    [Benchmark(Description = "wizard save: upsert, whole-document save, both views")]
    public int WizardSave()
    {
        var diary = Diary;
        diary.OpenAddRecordPopup(DateTime.Today);
        diary.symptomToggles[0].IsOn = true;
        diary.attackTimeToggles[1].IsOn = true;
        diary.triggerToggles[4].IsOn = true;
        diary.ConfirmAddRecord();
        return diary.allRecords.Count;
    }

    [Benchmark(Description = "FEV1 statistics and page texts (3,650 readings)")]
    public float Fev1Statistics()
    {
        Fev1.RefreshDisplay();
        return Fev1.stats.changePercentage;
    }

    [Benchmark(Description = "ResolveDiaryFev1Value for a month of cells")]
    public float ResolveMonthOfFev1Values()
    {
        var sum = 0f;
        foreach (var r in month) sum += Diary.ResolveDiaryFev1Value(new DateTime(r.year, r.month, r.day), r.data);
        return sum;
    }
}

/// <summary>
/// Steps that need their own preparation, one per measurement: a wizard save right after the home page
/// read the days again (no record's text is at hand), and saving a reading on the FEV1 page frame by
/// frame (the tap's frame stores the reading and confirms its day; the next frame writes the upload's result).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class DiaryStepBench : TenYearsGuest
{
    [GlobalSetup]
    public void Setup() => Open();

    [IterationSetup(Target = nameof(WizardSaveAfterHomeEntry))]
    public void EnterHome()
    {
        Settle();
        Set.Shell.Main.ChangeState(MainController.State.Home);
    }

    [Benchmark(Description = "wizard save, the first after entering the home page")]
    public void WizardSaveAfterHomeEntry()
    {
        var diary = Diary;
        diary.OpenAddRecordPopup(DateTime.Today);
        diary.symptomToggles[1].IsOn = true;
        diary.attackTimeToggles[0].IsOn = true;
        diary.ConfirmAddRecord();
    }

    [IterationSetup(Target = nameof(TapFrame))]
    public void BeforeTap() => Settle();

    [Benchmark(Description = "FEV1 page save: the tap's frame")]
    public void TapFrame() => Tap();

    [IterationSetup(Target = nameof(UploadFrame))]
    public void BeforeUpload()
    {
        Settle();
        Tap();
    }

    [Benchmark(Description = "FEV1 page save: the next frame (upload result)")]
    public void UploadFrame() => Engine.Tick(1.0 / 60);

    private void Tap()
    {
        Fev1.OnAddRecordClick();
        Fev1.fev1RecordInput.Text = "3.1";
        Fev1.OnRecordConfirmClick();
    }

    /// <summary>Lets the last upload finish and keeps ten years, not ten years and every run's reading.</summary>
    private void Settle()
    {
        for (var i = 0; i < 3; i++) Engine.Tick(1.0 / 60);
        var readings = Fev1.recordCollection!.records;
        if (readings.Count > TenYears.Days) readings.RemoveRange(TenYears.Days, readings.Count - TenYears.Days);
    }
}

/// <summary>Ten years (or as many days as asked) of a guest's diary days and FEV1 readings, one of each a day, ending today.</summary>
public static class TenYears
{
    public const int Days = 3650;

    public static void Store(IPreferenceStore prefs, DateTime today, int days = Days)
    {
        var zone = TimeZoneInfo.Local;
        var diary = new DiaryRecordCollection();
        var readings = new FEV1RecordCollection();
        var random = new Random(20250314);
        for (var n = days - 1; n >= 0; n--)
        {
            var day = today.AddDays(-n);
            var value = 2.2f + (float)random.NextDouble() * 1.2f;
            var taken = day.AddHours(8 + random.Next(12));
            var level = FEV1Controller.DetermineFev1Level(FEV1Controller.ChangePercentage(value, 3.2f));
            readings.records.Add(new FEV1Record
            {
                fev1_record = value, fev1_predicted = 3.2f, createDate = LocalTime.Format(taken), levelofSignal = level,
                uploadedToServer = true, alertUploadedToServer = level > 0, timestamp = LocalTime.ToUnixSeconds(taken, zone),
            });
            var symptoms = random.Next(3) == 0 ? [random.Next(4)] : new List<int>();
            var compact = DiaryController.BuildCompactRecord(new ParsedRecordData
            {
                symptom = symptoms, attack = symptoms.Count > 0 ? [random.Next(2)] : [], impact = symptoms.Count > 0 ? [random.Next(4)] : [],
                preventer = random.Next(2) == 0 ? 0 : -1, reliever = symptoms.Count > 0 ? 0 : -1, trigger = [random.Next(10)],
            });
            var baseLevel = symptoms.Count > 0 ? 1 : 0;
            var final = baseLevel == 1 && level == 2 ? 2 : baseLevel;
            diary.records.Add(new DiaryRecord
            {
                year = day.Year, month = day.Month, day = day.Day, levelofSignal = final,
                data = DiaryController.BuildDiaryDataPayload(baseLevel, final, false, compact, -1), uploadedToServer = true,
            });
        }

        prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = 0, userName = "Guest", nickname = "Guest", fev1_predicted = 3.2f }));
        prefs.SetString(DiaryController.RECORDS_KEY, JsonMapper.ToJson(diary));
        prefs.SetString(FEV1RecordCollection.FEV1_RECORDS_KEY, JsonMapper.ToJson(readings));
        prefs.Save();
    }
}
