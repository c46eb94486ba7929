namespace Lunora.App.Shell;

/// <summary>
/// The language the pages show, English or Traditional Chinese, handed to everything that picks a text
/// or follows the language. The language controller sets it and announces each application of it.
/// </summary>
public sealed class AppLanguage
{
    /// <summary>True = English.</summary>
    public bool isEng { get; internal set; }

    /// <summary>Raised with <see cref="isEng"/> after every application of the language.</summary>
    public event Action<bool>? OnLanguageChanged;

    /// <summary>The text for the language shown.</summary>
    public string Pick(string en, string zh) => isEng ? en : zh;

    internal void Announce() => OnLanguageChanged?.Invoke(isEng);
}
