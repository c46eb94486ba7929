using BenchmarkDotNet.Running;
using Lunora.Platform.Storage;

// "seed-ten-years <prefs.db>" writes ten years of a guest's records into a store file, so the desktop app's
// memory can be measured with them loaded; anything else runs the benchmarks.
if (args is ["seed-ten-years", var path])
{
    using var store = new SqlitePreferenceStore(path);
    Lunora.Bench.TenYears.Store(store, DateTime.Today);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Lunora.Bench.StoreBench).Assembly).Run(args);
