using System.Diagnostics;
using System.Globalization;
using Lunora.Platform.Storage;

namespace Lunora.Bench;

/// <summary>
/// Whole-process figures of the desktop app beside its floors (bench/Lunora.Anchor: a window drawing one CJK
/// line, one moving two CJK-labelled items every frame, one playing a video into a bitmap), in interleaved
/// rounds on one machine, medians reported: cold start to the first drawn frame and to the home page drawn with
/// ten years of records, resident memory (the peak, once the home page has settled), CPU time and the UI
/// thread's wake-ups while the home page sits idle (fresh, and after a scripted visit of every page), and CPU
/// time while Rocket QnA plays and while a 640×360 video plays. CPU time is every thread's time on a CPU, from
/// the scheduler's nanosecond counts; wake-ups are the UI thread's turns on a CPU.
/// </summary>
public static class WholeProcess
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan AfterMarker = TimeSpan.FromSeconds(3);

    /// <summary>The fixed time the splash stays, which the home page's row leaves out.</summary>
    private const double SPLASH_SECONDS = 1.5;

    private sealed record Watched(double CpuPercent, double WakesPerSecond, double PeakMiB);

    private sealed class Figures
    {
        public Dictionary<string, List<double>> Of { get; } = [];

        public void Add(string what, double value) => (Of.TryGetValue(what, out var list) ? list : Of[what] = []).Add(value);

        public double Median(string what) => Of.TryGetValue(what, out var list) ? WholeProcess.Median(list) : double.NaN;
    }

    /// <summary>Rocket QnA left alone ends in some ten seconds (every item falls past): it is watched this long at most.</summary>
    private const double QNA_SECONDS = 6;

    /// <summary>
    /// Runs the rounds and prints the table; <paramref name="before"/>, another build of the app (the code before a
    /// change), is measured in the same rounds, each of its measures beside the app's, and gets a column of its own.
    /// </summary>
    public static void Run(string lunora, string? before, string anchor, string video, int rounds, double idleSeconds, double playSeconds)
    {
        var scratch = Directory.CreateTempSubdirectory("lunora-whole-process-").FullName;
        try
        {
            var data = Path.Combine(scratch, "data");
            Directory.CreateDirectory(Path.Combine(data, "lunora"));
            using (var store = new SqlitePreferenceStore(Path.Combine(data, "lunora", "prefs.db"))) TenYears.Store(store, DateTime.Today);

            var apps = new List<(string Name, string Exe, Figures Figures)> { ("Lunora", lunora, new Figures()) };
            if (before != null) apps.Add(("before", before, new Figures()));
            var floor = new Figures();
            foreach (var app in apps) ColdStart(app.Exe, scratch);
            ColdStart(anchor, scratch);
            var qnaSeconds = Math.Min(playSeconds, QNA_SECONDS);
            for (var round = 1; round <= rounds; round++)
            {
                // Each measure of the app is followed by its floor's, so a busy moment of the machine falls on both;
                // two builds take turns at going first, as the one after finds the store's pages in the cache.
                if (round > 1) apps.Reverse();
                foreach (var app in apps) app.Figures.Add("first", ColdStart(app.Exe, scratch));
                floor.Add("first", ColdStart(anchor, scratch));
                foreach (var app in apps) app.Figures.Add("home", Launch(app.Exe, scratch, "home-drawn", TimeSpan.Zero, 0, "--exit-after-home-drawn").Seconds - SPLASH_SECONDS);

                foreach (var app in apps)
                {
                    var idle = Launch(app.Exe, scratch, null, Settle, idleSeconds).Watched!;
                    app.Figures.Add("idle", idle.CpuPercent);
                    app.Figures.Add("idle-wakes", idle.WakesPerSecond);
                    app.Figures.Add("peak", idle.PeakMiB);
                }

                var idleFloor = Launch(anchor, scratch, "ready", Settle, idleSeconds).Watched!;
                floor.Add("idle", idleFloor.CpuPercent);
                floor.Add("idle-wakes", idleFloor.WakesPerSecond);
                floor.Add("peak", idleFloor.PeakMiB);

                foreach (var app in apps)
                {
                    var visited = Launch(app.Exe, scratch, "visited", AfterMarker, idleSeconds, "--visit-every-page").Watched!;
                    app.Figures.Add("visited", visited.CpuPercent);
                    app.Figures.Add("visited-wakes", visited.WakesPerSecond);
                }

                foreach (var app in apps) app.Figures.Add("qna", Launch(app.Exe, scratch, "playing", TimeSpan.FromSeconds(2), qnaSeconds, "--play-rocket-qna").Watched!.CpuPercent);
                floor.Add("animated", Launch(anchor, scratch, "ready", TimeSpan.FromSeconds(2), qnaSeconds, "--animate").Watched!.CpuPercent);
                foreach (var app in apps) app.Figures.Add("video", Launch(app.Exe, scratch, "playing", AfterMarker, playSeconds, "--play-video", video).Watched!.CpuPercent);
                floor.Add("player", Launch(anchor, scratch, "ready", AfterMarker, playSeconds, "--play", video).Watched!.CpuPercent);

                foreach (var (name, _, f) in apps)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"round {round} {name}: first frame {f.Of["first"][^1]:F3} s (floor {floor.Of["first"][^1]:F3} s), home drawn {f.Of["home"][^1]:F3} s past the splash, " +
                        $"peak {f.Of["peak"][^1]:F1} MiB (floor {idleFloor.PeakMiB:F1}), idle {f.Of["idle"][^1]:F4} % (floor {idleFloor.CpuPercent:F4} %), " +
                        $"after every page {f.Of["visited"][^1]:F4} % with {f.Of["visited-wakes"][^1]:F1} wake-ups/s, Rocket QnA {f.Of["qna"][^1]:F1} % (animated {floor.Of["animated"][^1]:F1} %), " +
                        $"video {f.Of["video"][^1]:F1} % (player {floor.Of["player"][^1]:F1} %)"));
                }
            }

            var app0 = apps.Single(a => a.Name == "Lunora").Figures;
            var old = apps.SingleOrDefault(a => a.Name == "before").Figures;
            Console.WriteLine();
            Console.WriteLine($"Medians of {rounds} interleaved rounds (idle over {idleSeconds:F0} s, Rocket QnA over {qnaSeconds:F0} s, video over {playSeconds:F0} s):");
            Console.WriteLine(old == null ? "| Row | Lunora | Anchor / floor | Ratio | Goal |" : "| Row | Before | Lunora | Anchor / floor | Ratio | Goal |");
            Console.WriteLine(old == null ? "|---|---|---|---|---|" : "|---|---|---|---|---|---|");
            Row("first frame (the splash)", "first", 1000, "ms", floor.Median("first") * 1000, "ms CJK window", "keep ≤ 1.1 ×", 1.1);
            Row("home page first drawn with ten years, less the fixed 1.5 s splash", "home", 1000, "ms", floor.Median("first") * 1000, "ms CJK window", "≤ 1.3 ×", 1.3);
            Row("idle on the home page", "idle", 1, "% of a core", floor.Median("idle"), $"% ({floor.Median("idle-wakes"):F1} wake-ups/s)", "≤ 0.01 % and ≤ 1 wake-up/s", double.NaN, "idle-wakes");
            Row("idle on the home page after visiting every page", "visited", 1, "% of a core", floor.Median("idle"), "%", "≤ 0.01 % and ≤ 1 wake-up/s", double.NaN, "visited-wakes");
            Row("peak memory, ten years, home settled", "peak", 1, "MiB", floor.Median("peak"), "MiB CJK window", "≤ 1.4 ×", 1.4);
            Row("Rocket QnA playing", "qna", 1, "% of a core", floor.Median("animated"), "% animated window", "≤ 1.5 ×", 1.5);
            Row("video 640×360 at 25 fps", "video", 1, "%", floor.Median("player"), "% minimal player", "≤ 1.25 ×", 1.25);

            void Row(string what, string key, double scale, string unit, double anchorFigure, string anchorUnit, string goal, double goalRatio, string? wakes = null)
            {
                string Figure(Figures f)
                {
                    var v = f.Median(key) * scale;
                    var text = v.ToString(unit == "ms" ? "F0" : unit == "MiB" || v >= 1 ? "F1" : "F4", CultureInfo.InvariantCulture) + " " + unit;
                    return wakes == null ? text : text + string.Create(CultureInfo.InvariantCulture, $", {f.Median(wakes):F1} wake-ups/s");
                }

                var mine = app0.Median(key) * scale;
                var ratio = mine / anchorFigure;
                var met = wakes != null ? mine <= 0.01 && app0.Median(wakes) <= 1 : ratio <= goalRatio;
                var anchorText = anchorFigure.ToString(anchorUnit.StartsWith("ms", StringComparison.Ordinal) ? "F0" : anchorFigure >= 1 ? "F1" : "F4", CultureInfo.InvariantCulture) + " " + anchorUnit;
                var cells = old == null ? $"{Figure(app0)} | {anchorText}" : $"{Figure(old)} | {Figure(app0)} | {anchorText}";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {what} | {cells} | {ratio:F2} × {(met ? "✓" : "✗")} | {goal} |"));
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Seconds from launching the program to its first drawn frame: each program prints the monotonic clock when
    /// its first frame is on screen ("first-frame &lt;timestamp&gt;"), the clock this process reads as it launches it.
    /// </summary>
    private static double ColdStart(string exe, string scratch) => Launch(exe, scratch, "first-frame", TimeSpan.Zero, 0, "--exit-after-first-frame").Seconds;

    /// <summary>
    /// Starts the program and waits for the line starting with <paramref name="marker"/> (none: only
    /// <paramref name="settle"/>); returns the seconds from launch to the moment that line names. With
    /// <paramref name="seconds"/> &gt; 0 it then waits <paramref name="settle"/> and watches the process that long.
    /// A program that exits by itself (the cold-start runs) is waited for; any other is killed at the end.
    /// </summary>
    private static (double Seconds, Watched? Watched) Launch(string exe, string scratch, string? marker, TimeSpan settle, double seconds, params string[] args)
    {
        var launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(Start(exe, scratch, args))!;
        using var seen = new ManualResetEventSlim(marker == null);
        long at = 0;
        process.OutputDataReceived += (_, e) =>
        {
            if (marker == null || e.Data is not { } line || !line.StartsWith(marker + " ", StringComparison.Ordinal)) return;
            at = long.Parse(line[(marker.Length + 1)..], CultureInfo.InvariantCulture);
            seen.Set();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!seen.Wait(TimeSpan.FromSeconds(90))) throw new TimeoutException($"{exe} {string.Join(' ', args)} did not print \"{marker}\" within 90 s.");
            var reached = marker == null ? 0 : Stopwatch.GetElapsedTime(launched, at).TotalSeconds;
            if (seconds <= 0)
            {
                if (!process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException($"{exe} did not exit.");
                return (reached, null);
            }

            Thread.Sleep(settle);
            var before = ThreadTimes(process.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var after = ThreadTimes(process.Id);
            var elapsed = clock.Elapsed.TotalSeconds;
            // A thread that ended meanwhile (a pool thread retiring) counts nothing; one that started counts in full.
            var used = after.Sum(t => t.Value.Nanoseconds - before.GetValueOrDefault(t.Key).Nanoseconds);
            var main = process.Id.ToString(CultureInfo.InvariantCulture);
            var wakes = after.GetValueOrDefault(main).Runs - before.GetValueOrDefault(main).Runs;
            return (reached, new Watched(used / (elapsed * 1e9) * 100, wakes / elapsed, PeakResidentKiB(process.Id) / 1024.0));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static ProcessStartInfo Start(string exe, string scratch, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(scratch, "data");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(scratch, "state");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(scratch, "config");
        return info;
    }

    /// <summary>
    /// Each thread's time on a CPU and its number of turns on one, by thread id, from /proc/&lt;pid&gt;/task/*/schedstat
    /// (nanoseconds running, nanoseconds waiting, turns).
    /// </summary>
    private static Dictionary<string, (long Nanoseconds, long Runs)> ThreadTimes(int pid)
    {
        var times = new Dictionary<string, (long, long)>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                times[Path.GetFileName(task)] = (long.Parse(fields[0], CultureInfo.InvariantCulture), long.Parse(fields[2], CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                // The thread ended while being read.
            }
        }

        return times;
    }

    private static long PeakResidentKiB(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
