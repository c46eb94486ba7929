using BenchmarkDotNet.Attributes;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Api.Load;

/// <summary>
/// The download-all the app runs after a login, for a user with ten years of records (a diary day and an
/// FEV1 reading every day, an ACT result every month): every page of the three kinds, 200 records at a
/// time, one request after another, as the app pages through them.
/// </summary>
[MemoryDiagnoser]
public class DownloadAllBenchmark
{
    private const int YEARS = 10;
    private LoopbackServer server = null!;
    private string token = "";

    public static IEnumerable<ScratchDatabase.Kind> Stores => ScratchDatabase.Available;

    [ParamsSource(nameof(Stores))]
    public ScratchDatabase.Kind Store { get; set; }

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Records received in all; 3653 + 3653 + 120 when complete.</summary>
    [Benchmark]
    public int FullDownloadAll() => DownloadAllAsync().GetAwaiter().GetResult();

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

        var received = await DownloadAllAsync();
        if (received != days + days + months)
            throw new InvalidOperationException($"The download-all gave {received} records instead of {days + days + months}.");
    }
}
