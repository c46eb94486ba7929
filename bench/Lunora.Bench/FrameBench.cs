/*
 * Times one engine tick: setup builds an engine over in-memory preferences, opens the main page
 * set and warms it up, and the benchmark keeps ticking that same engine.
 */
using BenchmarkDotNet.Attributes;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Storage;

namespace Lunora.Bench;

/// <summary>One frame of the main page set for a guest on the home page with nothing to do.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the page set opens, so a player record already exists by then.
        prefs.SetString("player", "{\"id\":0,\"userName\":\"Guest\",\"nickname\":\"Guest\"}");
        engine = new Engine(new AppServices
        {
            Prefs = prefs,
            Resources = new EmbeddedResourceLoader(typeof(PageSets).Assembly),
            Browser = new SystemBrowser((_, _) => Task.FromResult(true)),
        });
        PageSets.Register(engine);
        engine.OpenPageSet(PageSets.Main);
        // Ten ticks, about 0.17 s of engine time, keep first-frame work out of the measurement.
        for (var i = 0; i < 10; i++) engine.Tick(1.0 / 60);
    }

    [Benchmark(Description = "idle frame step, main page set")]
    public void IdleFrame() => engine.Tick(1.0 / 60);
}
