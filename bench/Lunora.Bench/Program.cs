using System.Globalization;
using BenchmarkDotNet.Running;
using Lunora.Platform.Storage;

// "seed-ten-years <prefs.db>" writes ten years of a guest's records into a store file, so the desktop app's
// memory can be measured with them loaded; "whole-process <app> <floor app> [rounds] [idle seconds]" times
// both programs as whole processes (bench/whole-process.sh builds them); anything else runs the benchmarks.
if (args is ["seed-ten-years", var path])
{
    using var store = new SqlitePreferenceStore(path);
    Lunora.Bench.TenYears.Store(store, DateTime.Today);
    return;
}

if (args is ["whole-process", var app, var floor, ..])
{
    var rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;
    var idleSeconds = args.Length > 4 ? double.Parse(args[4], CultureInfo.InvariantCulture) : 60;
    Lunora.Bench.WholeProcess.Run(app, floor, rounds, idleSeconds);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Lunora.Bench.StoreBench).Assembly).Run(args);
