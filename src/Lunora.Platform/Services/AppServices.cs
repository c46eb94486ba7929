using Lunora.Platform.Storage;

namespace Lunora.Platform.Services;

/// <summary>
/// The platform services the app uses, handed to the engine once. The desktop fills them with its
/// adapters; tests with in-memory stores, fixed clocks and recording fakes.
/// </summary>
public sealed class AppServices
{
    public required IPreferenceStore Prefs { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    public INetworkStatus Network { get; init; } = new FixedNetworkStatus();

    /// <summary>Word of the computer waking from sleep, where the system gives it.</summary>
    public ISystemSleep Sleep { get; init; } = new NoSystemSleep();

    public ISystemBrowser Browser { get; init; } = new SystemBrowser();

    public ISoundPlayer Sound { get; init; } = new SilentSoundPlayer();

    /// <summary>Reading pages aloud; silent where the machine has no speech engine.</summary>
    public ISpeech Speech { get; init; } = new SilentSpeech();

    public IMarkerTracking Markers { get; init; } = new NoCamera();

    /// <summary>Save and folder dialogs for files the user asks for, and the viewer that opens them.</summary>
    public IFileDialogs Files { get; init; } = new NoFileDialogs();

    public required IResourceLoader Resources { get; init; }

    private INotificationService? notifications;

    /// <summary>Local notifications; by default a schedule in <see cref="Prefs"/> shown by the app alone.</summary>
    public INotificationService Notifications
    {
        get => notifications ??= new LocalNotificationSchedule(Prefs, Time);
        init => notifications = value;
    }

    /// <summary>The video player; none where this machine cannot play video.</summary>
    public IVideoPlayer? VideoPlayer { get; init; }

    public IScreenOrientation Screen { get; init; } = new FixedScreenOrientation();

    /// <summary>Named settings (addresses, keys) from the app's configuration; empty when none are given.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    public string Setting(string name, string fallback = "") =>
        Settings.TryGetValue(name, out var v) && !string.IsNullOrWhiteSpace(v) ? v : fallback;
}
