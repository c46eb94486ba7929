using Lunora.App.Shell;

namespace Lunora.App.Insights.Report;

/// <summary>The "Report" text table in the language the user chose for the report, whatever the app shows.</summary>
public sealed class ReportTexts(LocalizationCsvDatabase tables, bool isEng)
{
    public const string GROUP = "Report";

    private readonly Dictionary<string, string> texts = tables.Rows(GROUP)
        .GroupBy(r => r.key).ToDictionary(g => g.Key, g => isEng ? g.First().en : g.First().zh);

    public bool IsEnglish => isEng;

    /// <summary>The text of a row of the table; the key itself for a row of another table.</summary>
    public string this[TextKey key] => key.Group == GROUP && texts.TryGetValue(key.Key, out var text) ? text : key.Key;

    public string Format(TextKey key, params object[] values) => string.Format(System.Globalization.CultureInfo.InvariantCulture, this[key], values);
}
