using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Storage;
using Microsoft.Extensions.Time.Testing;
using Xunit;
using Xunit.v3;

namespace Lunora.App.Tests.Support;

/// <summary>
/// The app's engine with everything the machine would supply replaced by hand-set parts:
/// an in-memory store, a stepped clock, a settable network and a browser that records.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const double Frame = 1.0 / 60;

    private readonly List<string> log = [];
    private readonly IDisposable listening;
    private FramePacer? pacer;

    public TestHost(IPreferenceStore? prefs = null, DateTimeOffset? now = null, TimeZoneInfo? zone = null,
        IReadOnlyDictionary<string, string>? settings = null, IResourceLoader? resources = null, IMarkerTracking? markers = null,
        IVideoPlayer? videoPlayer = null, IDesktopNotifier? desktop = null, bool canSpeak = false)
    {
        Speech = new RecordingSpeech { IsAvailable = canSpeak };
        Clock = new FakeTimeProvider(now ?? new DateTimeOffset(2025, 3, 14, 2, 0, 0, TimeSpan.Zero));
        Clock.SetLocalTimeZone(zone ?? HongKong);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Computer = new SleepingComputer(Clock);
        Services = new AppServices
        {
            Prefs = Prefs,
            Time = Computer,
            Sleep = Computer,
            Network = Network,
            Browser = Browser,
            Sound = Sound,
            Speech = Speech,
            Resources = resources ?? new EmbeddedResourceLoader(typeof(PageSets).Assembly),
            Settings = settings ?? new Dictionary<string, string>(),
            VideoPlayer = videoPlayer,
            Screen = Screen,
            Markers = markers ?? new NoCamera(),
            Files = Files,
            Notifications = new LocalNotificationSchedule(Prefs, Computer, desktop),
        };
        Engine = new Engine(Services) { RethrowErrors = true };
        PageSets.Register(Engine);
        listening = AppLog.Listen(Record);
    }

    public static TimeZoneInfo HongKong { get; } = TimeZoneInfo.FindSystemTimeZoneById("Asia/Hong_Kong");

    public FakeTimeProvider Clock { get; }

    /// <summary>The clock the app reads, which <see cref="SleepingComputer.Sleep"/> moves on without frame time.</summary>
    public SleepingComputer Computer { get; }

    public IPreferenceStore Prefs { get; }

    public FixedNetworkStatus Network { get; } = new();

    public RecordingBrowser Browser { get; } = new();

    public RecordingSoundPlayer Sound { get; } = new();

    /// <summary>The speech service, which a test machine has no sound output for; it can speak only when the test says so.</summary>
    public RecordingSpeech Speech { get; }

    public FixedScreenOrientation Screen { get; } = new();

    public ScriptedFileDialogs Files { get; } = new();

    public AppServices Services { get; }

    public Engine Engine { get; }

    public IReadOnlyList<string> Log => log;

    /// <summary>Settings that point the app at a server on this machine, with a signing key.</summary>
    public static Dictionary<string, string> ServerSettings(string baseUrl, string? key = null) => new()
    {
        ["ApiBaseUrl"] = baseUrl,
        ["LoginSigningKey"] = key ?? new string('k', 64),
    };

    /// <summary>Runs a server call routine on the login controller and steps frames until it reports.</summary>
    public void Run(System.Collections.IEnumerator call, Func<bool> reported)
    {
        Main.Login.StartRoutine(call);
        StepUntil(reported);
    }

    public MainPageSet Main => Engine.Current as MainPageSet ?? throw new InvalidOperationException("The main page set is not open.");

    /// <summary>Opens the main page set and runs its first frame.</summary>
    public MainPageSet OpenMain()
    {
        Engine.OpenPageSet(PageSets.Main);
        Step();
        return Main;
    }

    /// <summary>Steps <paramref name="frames"/> frames, moving the wall clock along with frame time.</summary>
    public void Step(int frames = 1, double dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(dt));
            Engine.Tick(dt);
        }
    }

    /// <summary>
    /// Lets <paramref name="seconds"/> pass as the window does: a frame only when its pacer asks for one, the
    /// clock moved on in one go while it sleeps. Returns the frames run. (No input comes in meanwhile.)
    /// </summary>
    public int StepLikeTheWindow(double seconds)
    {
        pacer ??= new FramePacer(Engine, Clock);
        var end = Clock.GetUtcNow().AddSeconds(seconds);
        for (var frames = 1; ; frames++)
        {
            var wait = pacer.Tick();
            var left = end - Clock.GetUtcNow();
            if (wait is not { } next || next >= left)
            {
                if (left > TimeSpan.Zero) Clock.Advance(left);
                return frames;
            }

            Clock.Advance(next);
        }
    }

    /// <summary>
    /// Runs like the window until <paramref name="done"/> holds and the window may sleep: frames when the pacer
    /// asks (with a real pause each, for the network), and while it sleeps, nothing until a request finishes.
    /// </summary>
    public void RunLikeTheWindowUntil(Func<bool> done, double timeoutSeconds = 20)
    {
        pacer ??= new FramePacer(Engine, Clock);
        using var woken = new SemaphoreSlim(0);
        void Wake() => woken.Release();
        Engine.Woken += Wake;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
            while (DateTime.UtcNow < until)
            {
                var wait = pacer.Tick();
                if (wait is not { } next || next > TimeSpan.FromSeconds(1))
                {
                    if (done()) return;
                    woken.Wait(TimeSpan.FromMilliseconds(50));
                    continue;
                }

                Clock.Advance(next);
                Thread.Sleep(1);
            }

            throw new TimeoutException("The condition did not come true in time.");
        }
        finally
        {
            Engine.Woken -= Wake;
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of frame time.</summary>
    public void StepSeconds(double seconds, double dt = Frame) => Step((int)Math.Ceiling(seconds / dt), dt);

    /// <summary>Steps frames until <paramref name="done"/> holds, with real pauses for work outside the frame loop (HTTP).</summary>
    public void StepUntil(Func<bool> done, double timeoutSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The condition did not come true in time.");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Waits in real time, running no frame, until <paramref name="done"/> holds: for work outside the frame loop
    /// (a request reaching a server) while frame time stands still, however busy the machine is.
    /// </summary>
    public static void WaitUntil(Func<bool> done, double timeoutSeconds = 20)
    {
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(timeoutSeconds))) throw new TimeoutException("The condition did not come true in time.");
    }

    public void Dispose()
    {
        listening.Dispose();
        if (Engine.Current != null) Engine.RegisterPageSet("__empty", () => new PageSet("__empty"));
        if (Engine.Current != null) Engine.OpenPageSet("__empty");
    }

    private void Record(LogLevel level, string line) => log.Add(line);
}

public sealed class RecordingSoundPlayer : ISoundPlayer
{
    /// <summary>Whether this "machine" has sound; false shows the pages' "sound is off" hint.</summary>
    public bool CanPlay { get; set; } = true;

    public List<string> Played { get; } = [];

    public int Stops { get; private set; }

    public void Play(string clip) => Played.Add(clip);

    public void Stop() => Stops++;
}

/// <summary>Keeps what it was asked to read; it reads until stopped or told the text has ended.</summary>
public sealed class RecordingSpeech : ISpeech
{
    public bool IsAvailable { get; init; }

    public bool IsSpeaking { get; private set; }

    /// <summary>Every text it was asked to read, with its voice, in order.</summary>
    public List<(IReadOnlyList<string> Lines, SpeechVoice Voice)> Spoken { get; } = [];

    public int Stops { get; private set; }

    public void Speak(IReadOnlyList<string> lines, SpeechVoice voice)
    {
        // As the real one: what was reading stops first, so there is never a second voice.
        if (IsSpeaking) Stop();
        Spoken.Add((lines, voice));
        IsSpeaking = true;
    }

    public void Stop()
    {
        if (IsSpeaking) Stops++;
        IsSpeaking = false;
    }

    /// <summary>The voice reaches the end of its text.</summary>
    public void Finish() => IsSpeaking = false;
}

public sealed class RecordingBrowser : ISystemBrowser
{
    public List<string> Opened { get; } = [];

    /// <summary>Whether a browser opens what it is given (false: none is installed).</summary>
    public bool Opens { get; set; } = true;

    public Launch Open(string address)
    {
        Opened.Add(address);
        return Launch.Done(Opens);
    }
}
