/*
 * Checks the three parsers of WeatherFeeds against recorded replies and against JSON that is
 * written or altered here. A good reply must give its exact figures in both languages, damage
 * inside one entry must cost only that figure or entry, and a body without the expected structure
 * must throw WeatherFeedException. The tests share no state: each reads its recording through
 * WeatherScenario.Fixture or carries its JSON inline. The expected figures are those of the
 * recordings, so a new recording needs new numbers here.
 */
using Lunora.App.Weather;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.App.Tests.Weather;

/// <summary>The Observatory's replies as recorded, in both languages, and damaged copies of them.</summary>
public sealed class WeatherFeedsTests
{
    /// <summary>
    /// Only the weather text differs between the rows, so both languages are held to the same dates
    /// and figures.
    /// </summary>
    [Theory]
    [InlineData("en", "Cloudy with a few rain patches. Cold in the morning.")]
    [InlineData("tc", "大致多雲，有一兩陣微雨。早上寒冷。")]
    public void The_forecast_reads_nine_days_with_their_figures_in_either_language(string lang, string firstWeather)
    {
        var days = WeatherFeeds.ParseForecast(WeatherScenario.Fixture($"fnd-{lang}.json"));

        Assert.Equal(9, days.Count);
        Assert.Equal(new ForecastDay(new DateOnly(2026, 1, 21), 13, 17, 60, 85, firstWeather, 62), days[0]);
        // Index 8 is the ninth day, 21 + 8 = 29 January, so days read out of order would show
        // here.
        Assert.Equal((new DateOnly(2026, 1, 29), 15d, 21d), (days[8].Date, days[8].MinTemp!.Value, days[8].MaxTemp!.Value));
    }

    [Theory]
    [InlineData("en", "King's Park", "Hong Kong Observatory", "Cold Weather Warning", "Strong Monsoon Signal")]
    [InlineData("tc", "京士柏", "香港天文台", "寒冷天氣警告", "強烈季候風信號")]
    public void The_current_weather_and_the_warnings_read_in_either_language(string lang, string first, string observatory, string cold, string monsoon)
    {
        var now = WeatherFeeds.ParseCurrent(WeatherScenario.Fixture($"rhrread-{lang}.json"));
        Assert.Equal(27, now.Temperatures.Count);
        Assert.Equal((first, 18d), now.Temperatures[0]);
        Assert.Equal((observatory, 19d), now.Temperatures[1]);
        // RecordTime is compared as the reply's own text, offset included, so the parser must not
        // convert or reformat it.
        Assert.Equal((72d, "2026-01-20T17:00:00+08:00"), (now.Humidity, now.RecordTime));

        var warnings = WeatherFeeds.ParseWarnings(WeatherScenario.Fixture($"warnsum-{lang}.json"));
        Assert.Equal([new WarningInForce("WCOLD", "WCOLD", cold), new WarningInForce("WMSGNL", "WMSGNL", monsoon)], warnings);
    }

    /// <summary>Damage inside one day loses that figure or that day only; the other days stand.</summary>
    [Theory]
    [InlineData("\"forecastMintemp\":{\"value\":13,\"unit\":\"C\"}", "\"forecastMintemp\":{\"unit\":\"C\"}", null, 17d, 9)]
    [InlineData("\"forecastMintemp\":{\"value\":13,\"unit\":\"C\"}", "\"forecastMintemp\":{\"value\":\"cold\",\"unit\":\"C\"}", null, 17d, 9)]
    [InlineData("\"forecastMintemp\":{\"value\":13,\"unit\":\"C\"}", "\"forecastMintemp\":{\"value\":{\"deg\":13},\"unit\":\"C\"}", null, 17d, 9)]
    [InlineData("\"forecastMintemp\":{\"value\":13,\"unit\":\"C\"}", "\"forecastMintemp\":null", null, 17d, 9)]
    [InlineData("\"forecastMintemp\":{\"value\":13,\"unit\":\"C\"}", "\"forecastMintemp\":{\"value\":130,\"unit\":\"C\"}", null, 17d, 9)]
    [InlineData("\"forecastMaxtemp\":{\"value\":17,\"unit\":\"C\"}", "\"forecastMaxtemp\":{\"value\":-40,\"unit\":\"C\"}", 13d, null, 9)]
    [InlineData("\"forecastDate\":\"20260121\"", "\"forecastDate\":\"2026-01-21\"", 12d, 16d, 8)]
    [InlineData("\"forecastDate\":\"20260121\"", "\"forecastDate\":20260121", 12d, 16d, 8)]
    public void A_damaged_value_or_day_is_left_out_and_the_rest_kept(string original, string damaged, double? firstMin, double? firstMax, int count)
    {
        // The damage rows are written without whitespace between tokens, so the recording is
        // brought to that form before it is searched.
        var body = Compact(WeatherScenario.Fixture("fnd-en.json"));
        // Guards the test itself: without a match, Replace would change nothing and the row would
        // test an undamaged reply.
        Assert.Contains(original, body);

        var days = WeatherFeeds.ParseForecast(body.Replace(original, damaged, StringComparison.Ordinal));

        // A damaged figure keeps all nine days and turns null, and 130 or -40 counts as damage
        // although it is a number. A damaged date costs the whole day: 8 remain, and days[0] is
        // then the following day with 12 and 16.
        Assert.Equal(count, days.Count);
        Assert.Equal((firstMin, firstMax), (days[0].MinTemp, days[0].MaxTemp));
    }

    /// <summary>
    /// An empty list is a valid forecast of no days, unlike a missing list, which is refused. In
    /// the second row the null entry is skipped, while a date alone is enough to make a day.
    /// </summary>
    [Theory]
    [InlineData("{\"weatherForecast\":[],\"updateTime\":\"2026-01-20T16:30:00+08:00\"}", 0)]
    [InlineData("{\"weatherForecast\":[null,{\"forecastDate\":\"20260121\"}]}", 1)]
    public void An_empty_list_or_bare_days_read_as_what_they_hold(string body, int count)
    {
        var days = WeatherFeeds.ParseForecast(body);
        Assert.Equal(count, days.Count);
        // Weather is empty rather than null when absent. With no days Assert.All checks nothing,
        // so the first row rests on the count alone.
        Assert.All(days, d => Assert.Equal((null, null, null, null, "", null), (d.MinTemp, d.MaxTemp, d.MinRh, d.MaxRh, d.Weather, d.Icon)));
    }

    /// <summary>What is no forecast at all is refused whole, with the reason, so the kept reply is not replaced by nothing.</summary>
    [Theory]
    [InlineData("", "not the feed's JSON")]
    [InlineData("<html>busy</html>", "not the feed's JSON")]
    [InlineData("null", "empty")]
    [InlineData("{}", "no weatherForecast list")]
    [InlineData("{\"weatherForecast\":\"none\"}", "no weatherForecast list")]
    [InlineData("[1,2]", "not the feed's JSON")]
    public void A_reply_that_is_no_forecast_is_refused_with_the_reason(string body, string reason)
    {
        // Assert.Throws accepts this exact type only, so an exception of the JSON library escaping
        // from the parser would fail the row.
        var refused = Assert.Throws<WeatherFeedException>(() => WeatherFeeds.ParseForecast(body));
        Assert.Contains(reason, refused.Message);
    }

    [Fact]
    public void Current_readings_without_a_place_or_a_plausible_value_are_left_out()
    {
        // Of five entries one survives: the others lack a place, give the value as text, read 99
        // or are null. The humidity is text as well and reads as null without costing the
        // temperatures.
        var now = WeatherFeeds.ParseCurrent("""
            {"temperature":{"data":[{"place":"Sha Tin","value":17},{"value":18},{"place":"Tai Po","value":"17"},{"place":"Stanley","value":99},null],
             "recordTime":"2026-01-20T17:00:00+08:00"},
             "humidity":{"data":[{"place":"Hong Kong Observatory","value":"72"}]}}
            """);

        Assert.Equal([("Sha Tin", 17d)], now.Temperatures);
        Assert.Null(now.Humidity);
        Assert.Empty(WeatherFeeds.ParseCurrent("""{"temperature":{"data":[]}}""").Temperatures);
        Assert.Throws<WeatherFeedException>(() => WeatherFeeds.ParseCurrent("""{"humidity":{"data":[]}}"""));
    }

    [Fact]
    public void Cancelled_and_malformed_warnings_are_not_in_force_and_an_empty_summary_is_none()
    {
        Assert.Empty(WeatherFeeds.ParseWarnings("{}"));
        // CANCEL drops WHOT, while ISSUE and REISSUE both count as in force. The null entry and
        // the one with only a name are skipped.
        var warnings = WeatherFeeds.ParseWarnings("""
            {"WHOT":{"name":"Very Hot Weather Warning","code":"WHOT","actionCode":"CANCEL"},
             "WTCSGNL":{"name":"No. 8 Northeast Gale or Storm Signal","code":"TC8NE","actionCode":"ISSUE"},
             "WRAIN":{"name":"Amber Rainstorm Warning Signal","code":"WRAINA","actionCode":"REISSUE"},
             "WCOLD":null, "x":{"name":"?"}}
            """);

        // Statement is the member's key and Code the value inside it, which differ here: WTCSGNL
        // against TC8NE.
        Assert.Equal(["WTCSGNL/TC8NE", "WRAIN/WRAINA"], warnings.Select(w => w.Statement + "/" + w.Code));
        // Text in the place of a warning's object refuses the whole summary, where a null loses
        // only itself.
        Assert.Throws<WeatherFeedException>(() => WeatherFeeds.ParseWarnings("""{"WCOLD":"in force"}"""));
    }

    [Fact]
    public void A_body_of_fifty_megabytes_is_refused_before_it_is_read()
    {
        // Spaces are legal between JSON tokens, so without a size limit this would read as an
        // empty forecast and nothing would be thrown.
        var huge = "{\"weatherForecast\":[" + new string(' ', 50 * 1024 * 1024) + "]}";
        var refused = Assert.Throws<WeatherFeedException>(() => WeatherFeeds.ParseForecast(huge));
        Assert.Contains("more than any weather reply", refused.Message);
    }

    /// <summary>
    /// Serializing without indentation drops the whitespace between tokens. The relaxed encoder
    /// leaves characters such as the apostrophe as they are, where the default one would write them
    /// as escape sequences.
    /// </summary>
    private static string Compact(string json) =>
        System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonDocument.Parse(json).RootElement,
            new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
