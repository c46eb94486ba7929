using LibVLCSharp.Shared;
using Lunora.Platform.Logging;
using Lunora.Platform.Services;

namespace Lunora.Desktop.Platform;

/// <summary>
/// Plays the app's sound clips ("Assets/Sounds/&lt;clip&gt;.wav" beside the program) through LibVLC on the
/// default output. Made on the first clip; a machine without LibVLC, or without a sound device
/// (<paramref name="hasOutput"/>), logs that once and stays silent, and the pages say the sound is off.
/// </summary>
public sealed class VlcSoundPlayer(string soundFolder, bool hasOutput, VlcLog log) : ISoundPlayer, IDisposable
{
    private LibVLC? vlc;
    private MediaPlayer? player;
    private bool unavailable;
    private bool toldNoOutput;

    public static VlcSoundPlayer ForDesktop(bool hasOutput, VlcLog log) => new(Path.Combine(AppContext.BaseDirectory, "Assets", "Sounds"), hasOutput, log);

    public bool CanPlay => hasOutput && !unavailable;

    public void Play(string clip)
    {
        if (!hasOutput)
        {
            if (!toldNoOutput) AppLog.Warning("⚠️ Sounds are off: this machine has no sound device or sound server.");
            toldNoOutput = true;
            return;
        }

        var path = Path.Combine(soundFolder, clip + ".wav");
        if (!File.Exists(path))
        {
            AppLog.Warning($"⚠️ No sound file for clip '{clip}'.");
            return;
        }

        if (!EnsurePlayer()) return;
        using var media = new Media(vlc!, path, FromType.FromPath);
        player!.Play(media);
    }

    public void Stop()
    {
        if (player?.IsPlaying == true) player.Stop();
    }

    public void Dispose()
    {
        player?.Dispose();
        vlc?.Dispose();
    }

    private bool EnsurePlayer()
    {
        if (player != null) return true;
        if (unavailable) return false;
        try
        {
            Core.Initialize();
            vlc = new LibVLC("--no-video");
            log.Follow(vlc);
            player = new MediaPlayer(vlc);
            return true;
        }
        catch (Exception ex)
        {
            unavailable = true;
            AppLog.Warning($"⚠️ Sounds are off: LibVLC could not start ({ex.Message}).");
            return false;
        }
    }
}
