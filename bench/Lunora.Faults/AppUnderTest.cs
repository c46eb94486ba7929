/*
 * Drives the app's main page set frame by frame, with its services wired to a fake clock, a
 * settable network and the given preferences. The constructor builds the engine, opens the page
 * set and runs one frame, so a caller starts from a page set that has already ticked. Step moves
 * clock and engine together, and StepUntil adds short real pauses between frames.
 */
using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Lunora.Faults;

/// <summary>The app's main page set in its engine, stepped by hand: a clock that moves with each frame, a settable network.</summary>
public sealed class AppUnderTest : IDisposable
{
    private const double FRAME = 1.0 / 60;

    public AppUnderTest(IPreferenceStore prefs, IReadOnlyDictionary<string, string>? settings = null, bool rethrow = true)
    {
        Prefs = prefs;
        Clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // A fixed zone keeps local dates the same whatever zone the machine is set to.
        Clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById("Asia/Hong_Kong"));
        Engine = new Engine(new AppServices
        {
            Prefs = prefs,
            Time = Clock,
            Network = Network,
            Resources = new EmbeddedResourceLoader(typeof(PageSets).Assembly),
            Settings = settings ?? new Dictionary<string, string>(),
        }) { RethrowErrors = rethrow };
        // Registered first, since the next line opens the page set by name.
        PageSets.Register(Engine);
        Engine.OpenPageSet(PageSets.Main);
        Step();
    }

    public IPreferenceStore Prefs { get; }

    public FakeTimeProvider Clock { get; }

    public FixedNetworkStatus Network { get; } = new();

    public Engine Engine { get; }

    /// <summary>
    /// The cast holds only while the main page set is current, so not once Dispose has opened the
    /// empty one.
    /// </summary>
    public MainPageSet Set => (MainPageSet)Engine.Current!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the tick, so code run in the frame already reads the new
            // time.
            Clock.Advance(TimeSpan.FromSeconds(FRAME));
            Engine.Tick(FRAME);
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds, pausing for work outside the frame loop; false when time ran out.</summary>
    public bool StepUntil(Func<bool> done, TimeSpan limit)
    {
        // The limit is real time, not the fake clock's, which gains a sixtieth of a second per
        // pass however long the pass takes.
        var until = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Step();
            Thread.Sleep(1);
        }

        return true;
    }

    public void Dispose()
    {
        Engine.RegisterPageSet("__empty", () => new PageSet("__empty"));
        Engine.OpenPageSet("__empty");
    }
}
