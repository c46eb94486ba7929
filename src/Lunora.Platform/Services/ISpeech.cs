namespace Lunora.Platform.Services;

/// <summary>The voice a text is read in: Cantonese for the Chinese interface, English for the English one.</summary>
public enum SpeechVoice
{
    Cantonese,
    English,
}

/// <summary>
/// Reads texts aloud, one voice at a time: a new <see cref="Speak"/> cuts off what is being read, and
/// <see cref="Stop"/> silences it.
/// </summary>
public interface ISpeech
{
    /// <summary>Whether this machine can speak at all; without it the app hides its speaker buttons.</summary>
    bool IsAvailable { get; }

    /// <summary>Whether something is being read now.</summary>
    bool IsSpeaking { get; }

    /// <summary>Reads <paramref name="lines"/> one after another in <paramref name="voice"/>, after stopping what was being read.</summary>
    void Speak(IReadOnlyList<string> lines, SpeechVoice voice);

    void Stop();
}

/// <summary>No speech: where the machine has no speech engine, and the default until the desktop supplies one.</summary>
public sealed class SilentSpeech : ISpeech
{
    public bool IsAvailable => false;

    public bool IsSpeaking => false;

    public void Speak(IReadOnlyList<string> lines, SpeechVoice voice) { }

    public void Stop() { }
}
