using System.Globalization;
using Lunora.Platform.Services;

namespace Lunora.App.Shell;

/// <summary>One row of a text table: its table ("Localization/<see cref="Group"/>") and its key. Made for every row as
/// <c>TextKeys.&lt;Group&gt;.&lt;key&gt;</c> when the app builds.</summary>
public readonly record struct TextKey(string Group, string Key)
{
    /// <summary>The tables built into the app, every one read at first use and only read after, so any thread may ask.</summary>
    private static readonly Lazy<LocalizationCsvDatabase> BuiltIn = new(() =>
    {
        var tables = new LocalizationCsvDatabase(new EmbeddedResourceLoader(typeof(TextKey).Assembly));
        foreach (var name in typeof(TextKey).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("Localization/", StringComparison.Ordinal)))
        {
            tables.LoadGroup(name["Localization/".Length..]);
        }

        return tables;
    });

    /// <summary>The text in English or Chinese, for code that is told the language rather than handed it.</summary>
    public string In(bool isEng) => BuiltIn.Value.Text(this, isEng);

    /// <summary>The text in English or Chinese, its {0}, {1}, … filled with <paramref name="args"/>.</summary>
    public string In(bool isEng, params object?[] args) => string.Format(CultureInfo.CurrentCulture, In(isEng), args);

    public override string ToString() => Group + "." + Key;
}
