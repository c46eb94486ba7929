using BenchmarkDotNet.Attributes;
using Lunora.Platform.Storage;

namespace Lunora.Bench;

/// <summary>The preference store on a real file: saving and loading a 1 MB document (years of records).</summary>
[MemoryDiagnoser]
public class StoreBench
{
    private readonly string value = new('x', 1024 * 1024);
    private string dir = "";
    private SqlitePreferenceStore store = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("lunora-bench-").FullName;
        store = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"));
        store.SetString("doc", value);
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark(Description = "save a changed 1 MB value")]
    public bool Save()
    {
        // A different value each time, so every save really writes.
        store.SetString("doc", (n++ % 2 == 0 ? "a" : "b") + value);
        return store.Save();
    }

    [Benchmark(Description = "open the store and load a 1 MB value")]
    public int Load()
    {
        using var reopened = new SqlitePreferenceStore(store.Path);
        return reopened.GetString("doc").Length;
    }
}
