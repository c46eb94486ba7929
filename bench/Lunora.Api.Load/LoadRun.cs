using System.Diagnostics;
using System.Globalization;
using Lunora.Api.Testing;

namespace Lunora.Api.Load;

/// <summary>
/// Simulated users, each with its own session, uploading diary days and FEV1 readings one request after
/// another for a fixed time, as fast as the server answers. Every request is timed.
/// </summary>
public sealed class LoadRun(int users, TimeSpan duration, string sqliteSynchronous)
{
    public sealed record Result(string Store, int Users, double Seconds, long Requests, long Failures, double P50, double P99, double Max, double WritesPerCommit = 0)
    {
        public double PerSecond => Requests / Seconds;

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"{Store,-10} {Users} users, {Seconds:F0} s: {Requests} requests, {PerSecond:F0} requests/s, p50 {P50:F2} ms, p99 {P99:F2} ms, max {Max:F1} ms, {Failures} failed{(WritesPerCommit > 0 ? $", {WritesPerCommit:F1} uploads a commit" : "")}");
    }

    public async Task<Result> RunAsync(ScratchDatabase.Kind kind)
    {
        await using var server = await LoopbackServer.StartAsync(kind, new Dictionary<string, string?> { ["Lunora:SqliteSynchronous"] = sqliteSynchronous });
        var tokens = await Task.WhenAll(Enumerable.Range(0, users).Select(_ => server.CreateSignedInUserAsync()));
        return await MeasureAsync(kind.ToString(), server.App, tokens, server);
    }

    /// <summary>
    /// The same requests, tokens and all, against the minimal endpoint; <paramref name="stored"/>, against the one that
    /// stores each body in SQLite with Lunora's synchronous setting before it answers.
    /// </summary>
    public async Task<Result> RunFloorAsync(bool stored = false)
    {
        await using var floor = await FloorServer.StartAsync(stored ? sqliteSynchronous : null);
        var tokens = Enumerable.Range(0, users).Select(_ => Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N")).ToArray();
        return await MeasureAsync(stored ? SQLITE_FLOOR : "Floor", floor.App, tokens);
    }

    /// <summary>The name of the stored floor's figures.</summary>
    public const string SQLITE_FLOOR = "SqlFloor";

    public string SqliteSynchronous => sqliteSynchronous;

    public int Users => users;

    private async Task<Result> MeasureAsync(string name, AppRequests app, string[] tokens, LoopbackServer? server = null)
    {
        // A short warm-up, then the measured run.
        await DriveAsync(app, tokens, TimeSpan.FromSeconds(2), first: 0);
        var commits = server == null ? null : await CommitCount.StartAsync(server);
        var clock = Stopwatch.StartNew();
        var samples = await DriveAsync(app, tokens, duration, first: MEASURED_FIRST);
        var seconds = clock.Elapsed.TotalSeconds;
        var writesPerCommit = commits == null ? 0 : await commits.WritesPerCommitAsync();

        var latencies = samples.SelectMany(s => s.Latencies).Order().ToArray();
        return new Result(
            name,
            users,
            seconds,
            latencies.Length,
            samples.Sum(s => s.Failures),
            Figures.Percentile(latencies, 0.50),
            Figures.Percentile(latencies, 0.99),
            latencies.Length > 0 ? latencies[^1] : 0,
            writesPerCommit);
    }

    private sealed record WorkerSamples(List<double> Latencies, long Failures);

    /// <summary>The measured run's first request number: past the warm-up's, so its readings are new ones too.</summary>
    private const int MEASURED_FIRST = 1 << 26;

    private static async Task<WorkerSamples[]> DriveAsync(AppRequests app, string[] tokens, TimeSpan length, int first)
    {
        var stop = DateTime.UtcNow + length;
        return await Task.WhenAll(tokens.Select((token, worker) => Task.Run(async () =>
        {
            var latencies = new List<double>(50_000);
            long failures = 0;
            var today = DateOnly.FromDateTime(DateTime.Now);
            for (var i = first; DateTime.UtcNow < stop; i++)
            {
                var started = Stopwatch.GetTimestamp();
                var reply = i % 2 == 0
                    ? await app.PostAsync("app/diary/upload", DiaryBody(today, i), HeaderSet.BearerOnly, token)
                    : await app.PostAsync("app/fev1-record/upload", Fev1Body(today, i), HeaderSet.Compatible, token);
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (reply.Status != 200) failures++;
            }

            return new WorkerSamples(latencies, failures);
        })));
    }

    /// <summary>A diary day's data text as the app writes it: a v3 wrapper around a compact record.</summary>
    public const string DIARY_DATA =
        """{"schema":"v3","baseSignalLevel":1,"finalSignalLevel":1,"compact":"v2|s=0,2|t=1|i=3|p=-1|r=4:Inhaler+B|x=0,9","fev1Confirm":{"required":false,"status":"not_required","linkedFev1Timestamp":0,"fev1Level":-1,"fev1Record":-1.0,"confirmedAt":""}}""";

    /// <summary>
    /// The days a worker's uploads go to: the last ten years up to <paramref name="today"/> (the server refuses
    /// later days), round and round; each pass a second later in the day, so every FEV1 reading is a new one.
    /// </summary>
    private const int DAYS = 3650;

    public static DateOnly DayOf(DateOnly today, int i) => today.AddDays(-(i / 2 % DAYS));

    public static TimeOnly TimeOf(int i) => TimeOnly.FromTimeSpan(TimeSpan.FromSeconds(i / 2 / DAYS % 86_400));

    public static string DiaryBody(DateOnly today, int i)
    {
        var day = DayOf(today, i);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"year\":{day.Year},\"month\":{day.Month},\"day\":{day.Day},\"level_of_signal\":{i % 3},\"data\":\"{DIARY_DATA.Replace("\"", "\\\"")}\"}}");
    }

    public static string Fev1Body(DateOnly today, int i)
    {
        var day = DayOf(today, i);
        return string.Create(
            CultureInfo.InvariantCulture,
            $$"""{"fev1_record":{{1.5 + (i % 100 / 100.0):F3}},"fev1_predicted":2.000,"create_date":"{{day:yyyy-MM-dd}} {{TimeOf(i):HH:mm:ss}}","year":{{day.Year}},"month":{{day.Month}},"day":{{day.Day}}}""");
    }
}
