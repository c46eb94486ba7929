using System.Globalization;
using Lunora.Platform.Services;

namespace Lunora.App.Shell;

/// <summary>
/// The language the pages show, English or Traditional Chinese, handed to everything that picks a text
/// or follows the language. The language controller sets it and announces each application of it.
/// </summary>
public sealed class AppLanguage(LocalizationCsvDatabase tables)
{
    /// <summary>A language reading the text tables built into the app.</summary>
    public AppLanguage() : this(new LocalizationCsvDatabase(new EmbeddedResourceLoader(typeof(AppLanguage).Assembly)))
    {
    }

    /// <summary>True = English.</summary>
    public bool isEng { get; internal set; }

    /// <summary>The text tables the language reads its texts from.</summary>
    public LocalizationCsvDatabase Tables { get; } = tables;

    /// <summary>Raised with <see cref="isEng"/> after every application of the language.</summary>
    public event Action<bool>? OnLanguageChanged;

    /// <summary>The text of <paramref name="key"/> in the language shown.</summary>
    public string Text(TextKey key) => Tables.Text(key, isEng);

    /// <summary>The text of <paramref name="key"/> in the language shown, its {0}, {1}, … filled with <paramref name="args"/>.</summary>
    public string Text(TextKey key, params object?[] args) => string.Format(CultureInfo.CurrentCulture, Text(key), args);

    internal void Announce() => OnLanguageChanged?.Invoke(isEng);
}
