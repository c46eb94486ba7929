using Lunora.App.Shell;

namespace Lunora.App.Weather;

/// <summary>The weather texts that take figures, read from the "Weather" table by key.</summary>
public static class WeatherText
{
    public const string GROUP = "Weather";

    public static string Get(LocalizationCsvDatabase tables, string key, bool english)
    {
        var row = tables.Rows(GROUP).FirstOrDefault(r => string.Equals(r.key, key, StringComparison.OrdinalIgnoreCase));
        return row == null ? key : english ? row.en : row.zh;
    }
}
