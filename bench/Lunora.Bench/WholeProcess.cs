using System.Diagnostics;
using System.Globalization;
using Lunora.Platform.Storage;

namespace Lunora.Bench;

/// <summary>
/// Whole-process figures of the desktop app beside an empty Avalonia window (the floor), in interleaved
/// rounds on one machine, medians reported: cold start to the first drawn frame, resident memory with ten
/// years stored (the peak, once the home page has settled), and CPU time while the home page sits idle
/// (every thread's time on a CPU, from the scheduler's nanosecond counts).
/// </summary>
public static class WholeProcess
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);

    private sealed record Figures(List<double> StartSeconds, List<double> ExitSeconds, List<double> PeakMiB, List<double> IdlePercent);

    public static void Run(string lunora, string anchor, int rounds, double idleSeconds)
    {
        var scratch = Directory.CreateTempSubdirectory("lunora-whole-process-").FullName;
        try
        {
            var data = Path.Combine(scratch, "data");
            Directory.CreateDirectory(Path.Combine(data, "lunora"));
            using (var store = new SqlitePreferenceStore(Path.Combine(data, "lunora", "prefs.db"))) TenYears.Store(store, DateTime.Today);

            var apps = new[] { ("Lunora", lunora), ("floor", anchor) };
            var figures = apps.ToDictionary(a => a.Item1, _ => new Figures([], [], [], []));
            foreach (var (_, exe) in apps) ColdStart(exe, scratch);
            for (var round = 1; round <= rounds; round++)
            {
                foreach (var (name, exe) in apps)
                {
                    var f = figures[name];
                    var (firstFrame, exit) = ColdStart(exe, scratch);
                    f.StartSeconds.Add(firstFrame);
                    f.ExitSeconds.Add(exit);
                    var (peak, idle) = Idle(exe, scratch, idleSeconds);
                    f.PeakMiB.Add(peak);
                    f.IdlePercent.Add(idle);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"round {round} {name,-7} first frame {f.StartSeconds[^1]:F3} s (exit {f.ExitSeconds[^1]:F3} s), peak {peak:F1} MiB, idle {idle:F4} % of a core"));
                }
            }

            Console.WriteLine();
            Console.WriteLine($"Medians of {rounds} interleaved rounds (idle over {idleSeconds:F0} s):");
            Console.WriteLine("| What | Lunora | Floor | Ratio |");
            Console.WriteLine("|---|---|---|---|");
            Row("Idle CPU on the home page (% of a core)", f => f.IdlePercent, "F4");
            Row("Resident memory with ten years stored (MiB)", f => f.PeakMiB, "F1");
            Row("Cold start to first frame (s)", f => f.StartSeconds, "F3");
            Row("Cold start, launch to exit after the first frame (s)", f => f.ExitSeconds, "F3");

            void Row(string what, Func<Figures, List<double>> of, string format)
            {
                var mine = Median(of(figures["Lunora"]));
                var floor = Median(of(figures["floor"]));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {what} | {mine.ToString(format, CultureInfo.InvariantCulture)} | {floor.ToString(format, CultureInfo.InvariantCulture)} | {mine / floor:F2} × |"));
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Seconds from launching the program to its first drawn frame, and to its exit. Each program prints the
    /// monotonic clock when its first frame is on screen ("first-frame &lt;timestamp&gt;"), the clock this
    /// process reads as it launches it; the work a program does after that frame and its exit do not count.
    /// </summary>
    private static (double FirstFrame, double Exit) ColdStart(string exe, string scratch)
    {
        var launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(Start(exe, scratch, "--exit-after-first-frame"))!;
        long? shown = null;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("first-frame ", StringComparison.Ordinal))
                shown = long.Parse(line["first-frame ".Length..], CultureInfo.InvariantCulture);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60))) throw new TimeoutException($"{exe} did not draw its first frame within a minute.");
        var exited = Stopwatch.GetTimestamp();
        process.WaitForExit();
        if (shown is not { } frame) throw new InvalidOperationException($"{exe} exited without reporting its first frame.");
        return (Stopwatch.GetElapsedTime(launched, frame).TotalSeconds, Stopwatch.GetElapsedTime(launched, exited).TotalSeconds);
    }

    /// <summary>Starts the app, lets it settle, then measures its threads' CPU time over <paramref name="seconds"/>; returns the peak resident MiB too.</summary>
    private static (double PeakMiB, double IdlePercent) Idle(string exe, string scratch, double seconds)
    {
        using var process = Process.Start(Start(exe, scratch))!;
        try
        {
            Thread.Sleep(Settle);
            var before = ThreadCpuNanoseconds(process.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var after = ThreadCpuNanoseconds(process.Id);
            // A thread that ended meanwhile (a pool thread retiring) counts nothing; one that started counts in full.
            var used = after.Sum(t => t.Value - before.GetValueOrDefault(t.Key));
            var percent = used / (clock.Elapsed.TotalSeconds * 1e9) * 100;
            return (PeakResidentKiB(process.Id) / 1024.0, percent);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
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

    /// <summary>The time each thread of the process has spent on a CPU, by thread id, from /proc/&lt;pid&gt;/task/*/schedstat.</summary>
    private static Dictionary<string, long> ThreadCpuNanoseconds(int pid)
    {
        var times = new Dictionary<string, long>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                times[Path.GetFileName(task)] = long.Parse(fields[0], CultureInfo.InvariantCulture);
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
