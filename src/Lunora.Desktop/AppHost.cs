/*
 * Builds the desktop services and joins them to one engine and one frame driver. CreateForDesktop
 * makes the services, the constructor registers the page sets, and Start opens the splash before
 * frames run. Dispose stops the driver first, then saves preferences and releases what the
 * services hold.
 */
using Lunora.App.Shell;
using Lunora.Desktop.Platform;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Storage;

namespace Lunora.Desktop;

/// <summary>Puts the app together: its services, the engine with its page sets, and the frame driver.</summary>
public sealed class AppHost : IDisposable
{
    /// <summary>
    /// Disposed with the host; when null, the host saves the preferences but does not dispose their
    /// store.
    /// </summary>
    private readonly IDisposable? store;

    public AppHost(AppServices services, IDisposable? store = null)
    {
        Services = services;
        this.store = store;
        Engine = new Engine(services);
        // Registration comes before Start, which asks the engine to open one of these page sets.
        PageSets.Register(Engine);
        InstanceSlots.Follow(Engine);
        Driver = new FrameDriver(Engine);
    }

    public AppServices Services { get; }

    public Engine Engine { get; }

    public FrameDriver Driver { get; }

    public static AppHost CreateForDesktop()
    {
        // The same store serves the preferences and the notification schedule, and is handed to
        // the host for disposal.
        var store = new DeferredPreferenceStore(() => new SqlitePreferenceStore(SqlitePreferenceStore.DefaultPath()));
        // Without a sound device LibVLC would try ALSA for every clip; it plays nothing at all instead.
        var sound = SoundOutput.Available();
        // One log shared by the sound player and the video player.
        var vlcLog = new VlcLog();
        var services = new AppServices
        {
            Prefs = store,
            Network = new DesktopNetworkStatus(),
            Sleep = new LogindSleepSignal(),
            Browser = new SystemBrowser(),
            Sound = VlcSoundPlayer.ForDesktop(sound, vlcLog),
            Speech = EspeakSpeech.ForDesktop(),
            Markers = new CameraMarkerTracking(),
            Resources = new EmbeddedResourceLoader(typeof(PageSets).Assembly),
            Settings = new DeferredSettings(DesktopSettings.Load),
            Notifications = new LocalNotificationSchedule(store, TimeProvider.System, new FreedesktopNotifier()),
            VideoPlayer = new LibVlcVideoPlayer(sound ? [] : ["--aout=dummy"]) { Log = vlcLog },
            Files = new StorageFileDialogs(),
        };
        return new AppHost(services, store);
    }

    /// <summary>Shows the splash and starts the frame loop.</summary>
    public void Start()
    {
        Engine.OpenPageSet(PageSets.Splash);
        Driver.Start();
    }

    public void Dispose()
    {
        // The driver goes first, before the services its engine uses are released.
        Driver.Dispose();
        (Services.VideoPlayer as IDisposable)?.Dispose();
        // Saving must come before the store is disposed on the next line.
        Services.Prefs.Save();
        store?.Dispose();
        (Services.Sound as IDisposable)?.Dispose();
        (Services.Sleep as IDisposable)?.Dispose();
        (Services.Speech as IDisposable)?.Dispose();
    }
}
