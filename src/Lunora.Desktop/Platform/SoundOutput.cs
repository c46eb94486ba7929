namespace Lunora.Desktop.Platform;

/// <summary>Whether this machine has somewhere to play sound: a sound server of the session, or a sound card.</summary>
public static class SoundOutput
{
    /// <summary>
    /// A PulseAudio or PipeWire server (named, or its socket in the session's runtime folder), or a card in
    /// <paramref name="cardsFile"/> (the kernel's list, "--- no soundcards ---" when there is none).
    /// </summary>
    public static bool Available(Func<string, string?>? environment = null, string cardsFile = "/proc/asound/cards")
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(environment("PULSE_SERVER"))) return true;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        try
        {
            return File.Exists(cardsFile) && File.ReadAllText(cardsFile) is var cards && cards.Trim().Length > 0 &&
                   !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
