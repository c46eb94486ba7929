using System.Globalization;
using System.Text.Json;
using Lunora.Platform.Logging;

namespace Lunora.App.Weather;

/// <summary>One day of the 9-day forecast, each figure checked: none when the feed gave none or one no Hong Kong day could have.</summary>
public sealed record ForecastDay(DateOnly Date, double? MinTemp, double? MaxTemp, double? MinRh, double? MaxRh, string Weather, int? Icon);

/// <summary>The current weather report: the temperature at each place in the feed's order, and the humidity at the Observatory.</summary>
public sealed record CurrentWeather(IReadOnlyList<(string Place, double Temp)> Temperatures, double? Humidity, string RecordTime);

/// <summary>A warning in force: its statement code (WCOLD, WHOT, WTCSGNL, WRAIN, …), its own code and its name in the feed's language.</summary>
public sealed record WarningInForce(string Statement, string Code, string Name);

/// <summary>A reply the feeds' readers refuse as a whole: not JSON, not the shape of its feed, or too long.</summary>
public sealed class WeatherFeedException(string message) : Exception(message);

/// <summary>
/// Reads the Observatory's open-data replies into checked records. A reply that is not the feed's JSON is
/// refused with the reason; inside one, a damaged day, place or warning is left out and logged, the rest kept.
/// </summary>
public static class WeatherFeeds
{
    /// <summary>The longest reply read: the real ones are a few kilobytes, so anything near this is no reply of theirs.</summary>
    public const int MAX_BODY_BYTES = 1024 * 1024;

    public const double LOWEST_TEMP = -10, HIGHEST_TEMP = 45;

    public static IReadOnlyList<ForecastDay> ParseForecast(string body)
    {
        var reply = Read(body, WeatherJson.Default.NineDayJson) ?? throw new WeatherFeedException("The forecast reply is empty.");
        if (reply.WeatherForecast is not { } days) throw new WeatherFeedException("The forecast reply has no weatherForecast list.");
        var kept = new List<ForecastDay>();
        foreach (var day in days)
        {
            if (day == null || !DateOnly.TryParseExact(day.ForecastDate, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                AppLog.Warning($"⚠️ A forecast day without a readable date ('{day?.ForecastDate}') was left out.");
                continue;
            }

            kept.Add(new ForecastDay(date,
                Checked(day.ForecastMintemp?.Value, LOWEST_TEMP, HIGHEST_TEMP, "forecastMintemp", date),
                Checked(day.ForecastMaxtemp?.Value, LOWEST_TEMP, HIGHEST_TEMP, "forecastMaxtemp", date),
                Checked(day.ForecastMinrh?.Value, 0, 100, "forecastMinrh", date),
                Checked(day.ForecastMaxrh?.Value, 0, 100, "forecastMaxrh", date),
                day.ForecastWeather?.Trim() ?? "",
                day.ForecastIcon is >= 1 and <= 99 and var icon ? (int)icon : null));
        }

        return kept;
    }

    public static CurrentWeather ParseCurrent(string body)
    {
        var reply = Read(body, WeatherJson.Default.CurrentJson) ?? throw new WeatherFeedException("The current weather reply is empty.");
        if (reply.Temperature?.Data is not { } readings) throw new WeatherFeedException("The current weather reply has no temperature list.");
        var temps = new List<(string, double)>();
        foreach (var r in readings)
        {
            if (r is { Place: { Length: > 0 } place, Value: { } v } && v is >= LOWEST_TEMP and <= HIGHEST_TEMP) temps.Add((place.Trim(), v));
            else AppLog.Warning($"⚠️ A current temperature without a place or a plausible value ('{r?.Place}', {r?.Value}) was left out.");
        }

        var humidity = reply.Humidity?.Data?.FirstOrDefault(h => h?.Value is >= 0 and <= 100)?.Value;
        return new CurrentWeather(temps, humidity, reply.Temperature.RecordTime ?? reply.UpdateTime ?? "");
    }

    /// <summary>The warnings in force: every statement but one being cancelled. An empty object is no warning at all.</summary>
    public static IReadOnlyList<WarningInForce> ParseWarnings(string body)
    {
        var reply = Read(body, WeatherJson.Default.DictionaryStringWarningJson) ?? throw new WeatherFeedException("The warning summary is empty.");
        var kept = new List<WarningInForce>();
        foreach (var (statement, warning) in reply)
        {
            if (warning == null || string.IsNullOrWhiteSpace(statement) || !statement.StartsWith('W'))
            {
                AppLog.Warning($"⚠️ A warning summary entry '{statement}' that is no warning was left out.");
                continue;
            }

            if (string.Equals(warning.ActionCode, "CANCEL", StringComparison.OrdinalIgnoreCase)) continue;
            kept.Add(new WarningInForce(statement.Trim(), warning.Code?.Trim() ?? statement.Trim(), warning.Name?.Trim() ?? ""));
        }

        return kept;
    }

    private static T? Read<T>(string body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        if (body.Length > MAX_BODY_BYTES) throw new WeatherFeedException($"The reply is {body.Length} characters long, more than any weather reply.");
        try
        {
            return JsonSerializer.Deserialize(body, type);
        }
        catch (JsonException ex)
        {
            throw new WeatherFeedException("The reply is not the feed's JSON: " + ex.Message);
        }
    }

    private static double? Checked(double? value, double min, double max, string field, DateOnly date)
    {
        if (value is not { } v) return null;
        if (v >= min && v <= max) return v;
        AppLog.Warning($"⚠️ The forecast for {date:yyyy-MM-dd} gives {field} {v.ToString(CultureInfo.InvariantCulture)}, outside {min}..{max}; it is left out.");
        return null;
    }
}
