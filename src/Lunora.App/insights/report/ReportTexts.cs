using Lunora.App.Shell;

namespace Lunora.App.Insights.Report;

/// <summary>The "Report" text table in the language the user chose for the report, whatever the app shows.</summary>
public sealed class ReportTexts(LocalizationCsvDatabase tables, bool isEng)
{
    public const string GROUP = "Report";

    private readonly Dictionary<string, string> texts = tables.Rows(GROUP)
        .GroupBy(r => r.key).ToDictionary(g => g.Key, g => isEng ? g.First().en : g.First().zh);

    public bool IsEnglish => isEng;

    /// <summary>The text of a key; the key itself when the table has no such row.</summary>
    public string this[string key] => texts.TryGetValue(key, out var text) ? text : key;

    public string Format(string key, params object[] values) => string.Format(System.Globalization.CultureInfo.InvariantCulture, this[key], values);
}
