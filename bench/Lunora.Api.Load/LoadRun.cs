using System.Diagnostics;
using System.Globalization;
using Lunora.Api.Testing;

namespace Lunora.Api.Load;

/// <summary>
/// Simulated users, each with its own session, uploading diary days and FEV1 readings one request after
/// another for a fixed time, as fast as the server answers. Every request is timed.
/// </summary>
public sealed class LoadRun(int users, TimeSpan duration)
{
    public sealed record Result(string Store, int Users, double Seconds, long Requests, long Failures, double P50, double P99, double Max)
    {
        public double PerSecond => Requests / Seconds;

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"{Store,-10} {Users} users, {Seconds:F0} s: {Requests} requests, {PerSecond:F0} requests/s, p50 {P50:F2} ms, p99 {P99:F2} ms, max {Max:F1} ms, {Failures} failed");
    }

    public async Task<Result> RunAsync(ScratchDatabase.Kind kind)
    {
        await using var server = await LoopbackServer.StartAsync(kind);
        var tokens = await Task.WhenAll(Enumerable.Range(0, users).Select(_ => server.CreateSignedInUserAsync()));

        // A short warm-up, then the measured run.
        await DriveAsync(server.App, tokens, TimeSpan.FromSeconds(2));
        var clock = Stopwatch.StartNew();
        var samples = await DriveAsync(server.App, tokens, duration);
        var seconds = clock.Elapsed.TotalSeconds;

        var latencies = samples.SelectMany(s => s.Latencies).Order().ToArray();
        return new Result(
            kind.ToString(),
            users,
            seconds,
            latencies.Length,
            samples.Sum(s => s.Failures),
            Percentile(latencies, 0.50),
            Percentile(latencies, 0.99),
            latencies.Length > 0 ? latencies[^1] : 0);
    }

    private sealed record WorkerSamples(List<double> Latencies, long Failures);

    private static async Task<WorkerSamples[]> DriveAsync(AppRequests app, string[] tokens, TimeSpan length)
    {
        var stop = DateTime.UtcNow + length;
        return await Task.WhenAll(tokens.Select((token, worker) => Task.Run(async () =>
        {
            var latencies = new List<double>(50_000);
            long failures = 0;
            var day = new DateOnly(2030, 1, 1);
            for (var i = 0; DateTime.UtcNow < stop; i++)
            {
                var started = Stopwatch.GetTimestamp();
                var reply = i % 2 == 0
                    ? await app.PostAsync("app/diary/upload", DiaryBody(day = day.AddDays(-1), i), HeaderSet.BearerOnly, token)
                    : await app.PostAsync("app/fev1-record/upload", Fev1Body(day, i), HeaderSet.Compatible, token);
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (reply.Status != 200) failures++;
            }

            return new WorkerSamples(latencies, failures);
        })));
    }

    /// <summary>A diary day's data text as the app writes it: a v3 wrapper around a compact record.</summary>
    public const string DIARY_DATA =
        """{"schema":"v3","baseSignalLevel":1,"finalSignalLevel":1,"compact":"v2|s=0,2|t=1|i=3|p=-1|r=4:Inhaler+B|x=0,9","fev1Confirm":{"required":false,"status":"not_required","linkedFev1Timestamp":0,"fev1Level":-1,"fev1Record":-1.0,"confirmedAt":""}}""";

    public static string DiaryBody(DateOnly day, int i) => string.Create(
        CultureInfo.InvariantCulture,
        $"{{\"year\":{day.Year},\"month\":{day.Month},\"day\":{day.Day},\"level_of_signal\":{i % 3},\"data\":\"{DIARY_DATA.Replace("\"", "\\\"")}\"}}");

    public static string Fev1Body(DateOnly day, int i) => string.Create(
        CultureInfo.InvariantCulture,
        $$"""{"fev1_record":{{1.5 + (i % 100 / 100.0):F3}},"fev1_predicted":2.000,"create_date":"{{day:yyyy-MM-dd}} 08:{{i % 60:D2}}:00","year":{{day.Year}},"month":{{day.Month}},"day":{{day.Day}}}""");

    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
}
