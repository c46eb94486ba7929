using BenchmarkDotNet.Attributes;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Storage;

namespace Lunora.Api.Load;

/// <summary>
/// The download-all the app runs after a login, for a user with ten years of records (a diary day and an
/// FEV1 reading every day, an ACT result every month): every page of the three kinds, 200 records at a
/// time. The floor is a plain HttpClient loop asking for the pages one after another; Lunora's figure is the
/// app's own download (its routines in its engine, paced as the window paces it, merged into an empty store
/// on disk as at a first login).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)] // the app's store is emptied before each run; both sides run alike so their ratio is printed
public class DownloadAllBenchmark
{
    private const int YEARS = 10;
    private LoopbackServer server = null!;
    private string token = "";
    private int expected;
    private int expectedReadings;

    private string dir = "";
    private SqlitePreferenceStore prefs = null!;
    private Engine engine = null!;
    private FramePacer pacer = null!;
    private readonly SemaphoreSlim woken = new(0);

    public static IEnumerable<ScratchDatabase.Kind> Stores => ScratchDatabase.Available;

    [ParamsSource(nameof(Stores))]
    public ScratchDatabase.Kind Store { get; set; }

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.OpenPageSet(PageSets.Splash);
        prefs.Dispose();
        Directory.Delete(dir, recursive: true);
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Records received in all; 3653 + 3653 + 120 when complete.</summary>
    [Benchmark(Baseline = true, Description = "floor: plain HttpClient loop, one page after another")]
    public int FullDownloadAll() => DownloadAllAsync().GetAwaiter().GetResult();

    [IterationSetup(Target = nameof(LunoraLoginDownload))]
    public void ForgetRecords()
    {
        foreach (var key in new[] { AppAuthManager.DIARY_RECORDS_KEY, AppAuthManager.FEV1_RECORDS_KEY, AppAuthManager.ACT_RECORDS_KEY }) prefs.DeleteKey(key);
        prefs.Save();
    }

    [Benchmark(Description = "Lunora: the login's download, merged and stored")]
    public int LunoraLoginDownload()
    {
        var auth = ((MainPageSet)engine.Current!).Part<ServerFeature>().Auth;
        var done = false;
        auth.StartRoutine(All());
        RunLikeTheWindow(() => done);
        return prefs.GetString(AppAuthManager.DIARY_RECORDS_KEY).Length;

        System.Collections.IEnumerator All()
        {
            yield return auth.DownloadAllDiaryRecordsPaged();
            yield return auth.DownloadAllFev1RecordsPaged();
            yield return auth.DownloadAllActRecordsPaged();
            done = true;
        }
    }

    public async Task<int> DownloadAllAsync()
    {
        var received = 0;
        foreach (var operation in new[] { "app/diary/download-all", "app/fev1-record/download-all", "app/act-record/download-all" })
        {
            var offset = 0;
            while (true)
            {
                var page = await server.App.PostAsync(operation, $"{{\"limit\":200,\"offset\":{offset}}}", HeaderSet.Compatible, token);
                var count = page.Json.GetProperty("records").GetArrayLength();
                offset += count;
                if (count < 200 || offset >= page.Json.GetProperty("total").GetInt64()) break;
            }

            received += offset;
        }

        return received;
    }

    /// <summary>Frames as the window runs them: when the pacer asks, else nothing until a request finishes (or <paramref name="longest"/> passes).</summary>
    private void RunLikeTheWindow(Func<bool> done, TimeSpan? longest = null)
    {
        while (true)
        {
            var wait = pacer.Tick();
            if (done()) return;
            var sleep = wait ?? Timeout.InfiniteTimeSpan;
            if (longest is { } most && (wait == null || wait > most)) sleep = most;
            woken.Wait(sleep);
        }
    }

    private async Task SetupAsync()
    {
        server = await LoopbackServer.StartAsync(Store);
        var account = await server.CreateUserAsync();
        token = await server.LoginAsync(account);
        var diary = server.Get<DiaryStore>();
        var fev1 = server.Get<Fev1Store>();
        var act = server.Get<ActStore>();
        var first = new DateOnly(2016, 1, 1);
        var days = first.AddYears(YEARS).DayNumber - first.DayNumber;
        var months = YEARS * 12;
        for (var i = 0; i < days; i++)
        {
            var day = first.AddDays(i);
            await diary.UpsertAsync(account.Id, new DiaryDay { Year = day.Year, Month = day.Month, Day = day.Day, LevelOfSignal = i % 3, Data = LoadRun.DIARY_DATA });
            await fev1.AddAsync(account.Id, new Fev1Reading { Fev1Record = 1.5 + (i % 50 / 100.0), Fev1Predicted = 2.0, CreateDate = $"{day:yyyy-MM-dd} 08:00:00", LevelOfSignal = i % 3 });
            if (day.Day == 1)
                await act.AddAsync(account.Id, new ActResult { FlowType = 0, TotalScore = 15 + (i % 12), LevelOfSignal = 1, ChildAnswers = "1,2,3,2", CaregiverAnswers = "3,4,2", CreateDate = $"{day:yyyy-MM-dd} 20:00:00" });
        }

        expected = days + days + months;
        expectedReadings = days;
        var received = await DownloadAllAsync();
        if (received != expected) throw new InvalidOperationException($"The download-all gave {received} records instead of {expected}.");
        OpenApp(account);
    }

    /// <summary>The app on a store on disk, signed in as the account, its start-up calls to the server done.</summary>
    private void OpenApp(TestAccount account)
    {
        dir = Directory.CreateTempSubdirectory("lunora-download-bench-").FullName;
        prefs = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"));
        prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player
        {
            id = (int)account.Id, userName = account.Username, nickname = account.Username, birthday = "2015/03/07", fev1_predicted = 2f, token = token,
        }));
        prefs.Save();
        engine = new Engine(new AppServices
        {
            Prefs = prefs,
            Resources = new EmbeddedResourceLoader(typeof(PageSets).Assembly),
            Browser = new SystemBrowser((_, _) => Task.FromResult(true)),
            Settings = new Dictionary<string, string> { ["ApiBaseUrl"] = server.BaseUrl, ["LoginSigningKey"] = server.SigningKey },
        });
        PageSets.Register(engine);
        engine.Woken += () => woken.Release();
        pacer = new FramePacer(engine, TimeProvider.System);
        engine.OpenPageSet(PageSets.Main);
        var settled = DateTime.UtcNow.AddSeconds(3);
        RunLikeTheWindow(() => DateTime.UtcNow > settled, TimeSpan.FromMilliseconds(100));

        ForgetRecords();
        LunoraLoginDownload();
        var stored = JsonMapper.FromJson<Lunora.App.Diary.FEV1RecordCollection>(prefs.GetString(AppAuthManager.FEV1_RECORDS_KEY))?.records.Count ?? 0;
        if (stored != expectedReadings) throw new InvalidOperationException($"The app stored {stored} readings instead of {expectedReadings}.");
    }
}
