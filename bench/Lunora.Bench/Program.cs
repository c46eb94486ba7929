using System.Globalization;
using BenchmarkDotNet.Running;
using Lunora.Platform.Storage;

// "seed-ten-years <prefs.db>" writes ten years of a guest's records into a store file, so the desktop app's
// memory can be measured with them loaded; "whole-process <app> <floor app> <video> [rounds] [idle seconds]
// [playing seconds] [--before <another build of the app>]" times the programs as whole processes
// (bench/whole-process.sh builds them); anything else runs the benchmarks.
if (args is ["seed-ten-years", var path])
{
    using var store = new SqlitePreferenceStore(path);
    Lunora.Bench.TenYears.Store(store, DateTime.Today);
    return;
}

if (args is ["whole-process", var app, var floor, var video, ..])
{
    var at = Array.IndexOf(args, "--before");
    var before = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    var numbers = args.Skip(4).Where((a, i) => a != "--before" && (at < 0 || i + 4 != at + 1)).ToArray();
    var rounds = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 5;
    var idleSeconds = numbers.Length > 1 ? double.Parse(numbers[1], CultureInfo.InvariantCulture) : 60;
    var playSeconds = numbers.Length > 2 ? double.Parse(numbers[2], CultureInfo.InvariantCulture) : 20;
    Lunora.Bench.WholeProcess.Run(app, before, floor, video, rounds, idleSeconds, playSeconds);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Lunora.Bench.StoreBench).Assembly).Run(args);
