using System.Globalization;
using Lunora.Api.Testing;

namespace Lunora.Api.Load;

/// <summary>
/// The upload figures side by side: rounds of the minimal endpoint and of Lunora on each database, taken in
/// turn so a slow moment of the machine falls on all of them, then the medians and Lunora's share of the
/// floor's throughput. Any failed request makes the run worthless, and it says so.
/// </summary>
public sealed class UploadComparison(LoadRun load, int rounds, StorageFloor? storage = null)
{
    /// <summary>The goal beside the raw storage floor: at least this share of its rows a second.</summary>
    public const double GOAL_STORAGE_RATIO = 0.8;

    /// <summary>The goals: at least this share of the floor's requests per second, and this p99.</summary>
    public const double GOAL_RATIO = 0.3;
    public const double GOAL_P99_MS = 20;

    /// <summary>Prints every round and the comparison; false when a request failed.</summary>
    public async Task<bool> RunAsync(TextWriter output)
    {
        var results = new List<LoadRun.Result>();
        var rawRows = ScratchDatabase.Available.ToDictionary(kind => kind, _ => new List<(double RowsPerSecond, double WritesPerCommit)>());
        for (var round = 1; round <= rounds; round++)
        {
            output.WriteLine($"Round {round} of {rounds}:");
            results.Add(await Report(output, load.RunFloorAsync()));
            results.Add(await Report(output, load.RunFloorAsync(stored: true)));
            foreach (var store in ScratchDatabase.Available)
            {
                results.Add(await Report(output, load.RunAsync(store)));
                if (storage == null) continue;
                rawRows[store].Add(await storage.RunAsync(store));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {store,-10} raw storage floor, {storage.Writers} writers: {rawRows[store][^1].RowsPerSecond:F0} rows/s{Commits(rawRows[store][^1].WritesPerCommit)}"));
            }
        }

        var floor = Median(results, "Floor");
        output.WriteLine();
        output.WriteLine($"Medians of {rounds} rounds; floor (minimal endpoint) {floor.PerSecond:F0} requests/s, p99 {floor.P99:F2} ms.");
        output.WriteLine($"{"Store",-10} {"Lunora req/s",12} {"p99 ms",8} {"Floor req/s",12} {"Ratio",7}  Goal (ratio >= {GOAL_RATIO}, p99 <= {GOAL_P99_MS} ms)");
        foreach (var store in ScratchDatabase.Available)
        {
            var lunora = Median(results, store.ToString());
            var ratio = lunora.PerSecond / floor.PerSecond;
            var met = ratio >= GOAL_RATIO && lunora.P99 <= GOAL_P99_MS ? "met" : "NOT met";
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{store,-10} {lunora.PerSecond,12:F0} {lunora.P99,8:F2} {floor.PerSecond,12:F0} {ratio,7:F3}  {met}"));
        }

        var stored = Median(results, LoadRun.SQLITE_FLOOR);
        var onSqlite = Median(results, nameof(ScratchDatabase.Kind.Sqlite));
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Synchronous {load.SqliteSynchronous}: the stored floor (each body committed to SQLite before the answer) {stored.PerSecond:F0} requests/s, p99 {stored.P99:F2} ms; " +
            $"Lunora on SQLite {onSqlite.PerSecond / stored.PerSecond:F3} of it."));

        if (storage != null)
        {
            output.WriteLine();
            output.WriteLine("| Row | Lunora | Anchor / floor | Ratio | Goal |");
            output.WriteLine("|---|---|---|---|---|");
            foreach (var store in ScratchDatabase.Available)
            {
                var lunora = Median(results, store.ToString());
                var raw = Figures.Median(rawRows[store].Select(r => r.RowsPerSecond));
                // The floor is a fair one only with about as many uploads a commit as the load reached.
                var perCommit = store == ScratchDatabase.Kind.Postgres
                    ? string.Create(CultureInfo.InvariantCulture, $", {Figures.Median(rawRows[store].Select(r => r.WritesPerCommit)):F1} a commit against {Figures.Median(results.Where(r => r.Store == store.ToString()).Select(r => r.WritesPerCommit)):F1} under load")
                    : "";
                var ratio = lunora.PerSecond / raw;
                var met = ratio >= GOAL_STORAGE_RATIO && lunora.P99 <= GOAL_P99_MS;
                output.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"| diary and FEV1 upload, {load.Users} clients, {store}{(store == ScratchDatabase.Kind.Postgres ? " (fsync as the cluster has it)" : "")} | {lunora.PerSecond / 1000:F1} k/s, p99 {lunora.P99:F1} ms | raw {store} floor {raw / 1000:F1} k rows/s ({storage.Writers} writers{perCommit}) | {ratio:F3} × {(met ? "✓" : "✗")} | ≥ {GOAL_STORAGE_RATIO} × the floor, p99 ≤ {GOAL_P99_MS} ms |"));
            }

            // Each client sends its next upload only once the last is answered, so its time an upload is the storage's plus
            // the HTTP exchange's: the raw floor's time a write for each of its writers plus the minimal endpoint's median
            // answer is about what a server costing nothing beyond the two would reach.
            var exchange = Figures.Median(results.Where(r => r.Store == "Floor").Select(r => r.P50)) / 1000;
            foreach (var store in ScratchDatabase.Available)
            {
                var series = load.Users / (storage.Writers / Figures.Median(rawRows[store].Select(r => r.RowsPerSecond)) + exchange);
                output.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{store}: the raw storage floor with the minimal endpoint's median answer ({exchange * 1000:F2} ms) added to each write {series / 1000:F1} k/s; Lunora {Median(results, store.ToString()).PerSecond / series:F3} of it."));
            }
        }

        var failures = results.Sum(r => r.Failures);
        if (failures > 0) output.WriteLine($"{failures} requests failed: these figures do not count.");
        return failures == 0;
    }

    private static string Commits(double writesPerCommit) =>
        writesPerCommit > 0 ? string.Create(CultureInfo.InvariantCulture, $", {writesPerCommit:F1} uploads a commit") : "";

    private static async Task<LoadRun.Result> Report(TextWriter output, Task<LoadRun.Result> run)
    {
        var result = await run;
        output.WriteLine("  " + result);
        return result;
    }

    /// <summary>The median round's throughput and the median p99, each on its own.</summary>
    private static (double PerSecond, double P99) Median(List<LoadRun.Result> results, string store)
    {
        var of = results.Where(r => r.Store == store).ToList();
        return (Figures.Median(of.Select(r => r.PerSecond)), Figures.Median(of.Select(r => r.P99)));
    }
}
