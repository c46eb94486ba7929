using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Services;

namespace Lunora.Clinic.Web;

/// <summary>
/// The portal's text table ("Localization/Clinic", in the app's table format) in the language a staff member
/// chose: Traditional Chinese or English.
/// </summary>
public sealed class ClinicTexts
{
    public const string GROUP = "Clinic";

    private static readonly Lazy<(Dictionary<string, string> Zh, Dictionary<string, string> En)> Table = new(Load);

    private readonly Dictionary<string, string> texts;

    private ClinicTexts(bool isEng)
    {
        IsEnglish = isEng;
        texts = isEng ? Table.Value.En : Table.Value.Zh;
    }

    public static ClinicTexts English { get; } = new(true);

    public static ClinicTexts Chinese { get; } = new(false);

    public static ClinicTexts For(bool isEng) => isEng ? English : Chinese;

    public bool IsEnglish { get; }

    /// <summary>The page's language as HTML names it.</summary>
    public string HtmlLang => IsEnglish ? "en" : "zh-Hant-HK";

    /// <summary>Every key of the table.</summary>
    public static IEnumerable<string> Keys => Table.Value.Zh.Keys;

    /// <summary>The text of a key; the key itself when the table has no such row.</summary>
    public string this[string key] => texts.TryGetValue(key, out var text) ? text : key;

    public string Format(string key, params object?[] values) => string.Format(CultureInfo.InvariantCulture, this[key], values);

    private static (Dictionary<string, string>, Dictionary<string, string>) Load()
    {
        var table = new LocalizationCsvDatabase(new EmbeddedResourceLoader(typeof(ClinicTexts).Assembly));
        var rows = table.Rows(GROUP);
        if (rows.Count == 0) throw new InvalidOperationException("The portal's text table is missing from the assembly.");
        return (rows.GroupBy(r => r.key).ToDictionary(g => g.Key, g => g.First().zh), rows.GroupBy(r => r.key).ToDictionary(g => g.Key, g => g.First().en));
    }
}
