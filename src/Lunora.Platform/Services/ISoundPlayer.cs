namespace Lunora.Platform.Services;

/// <summary>Plays the app's short sound clips by name ("game.correct"); a new clip cuts off the one playing.</summary>
public interface ISoundPlayer
{
    /// <summary>False where this machine cannot play sound (no sound device, no player): the pages say the sound is off.</summary>
    bool CanPlay { get; }

    void Play(string clip);

    void Stop();
}

/// <summary>No sound: where the machine has no player, and the default until the desktop supplies one.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public bool CanPlay => false;

    public void Play(string clip) { }

    public void Stop() { }
}
