namespace Lunora.Platform.Services;

/// <summary>Plays the app's short sound clips by name ("game.correct"); a new clip cuts off the one playing.</summary>
public interface ISoundPlayer
{
    void Play(string clip);

    void Stop();
}

/// <summary>No sound: where the machine has no player, and the default until the desktop supplies one.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public void Play(string clip) { }

    public void Stop() { }
}
