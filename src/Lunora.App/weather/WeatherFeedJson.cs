/*
 * Turns the raw JSON of the weather feeds into nullable records, which WeatherFeeds then checks
 * and converts into its own types. WeatherJson supplies the source-generated metadata, and the
 * converter named on each property decides what happens to a value of the wrong kind: it looks at
 * the token, reads the value if the kind fits, and otherwise skips it and returns null.
 * LenientObject and LenientList go down into nested records through the same options, so each
 * record they are used with has to be registered on WeatherJson. Broken JSON syntax still throws
 * and fails the whole reply.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Lunora.App.Weather;

// The Observatory's open-data replies as they come. Every member may be missing or null; numbers that are
// not numbers read as missing (LenientNumber), so one damaged value loses that value, not the feed.

/// <summary>The 9-day forecast (dataType=fnd).</summary>
public sealed record NineDayJson(
    [property: JsonPropertyName("weatherForecast"), JsonConverter(typeof(LenientList<ForecastDayJson>))] List<ForecastDayJson?>? WeatherForecast,
    [property: JsonPropertyName("updateTime"), JsonConverter(typeof(LenientText))] string? UpdateTime);

/// <summary>
/// ParseForecast drops a day whose ForecastDate is not a yyyyMMdd date, while a null in another
/// member costs only that figure. Names match case-sensitively here, so the capital F of
/// "ForecastIcon" matters. The icon arrives as a double and is cast to int when it lies within 1 to
/// 99.
/// </summary>
public sealed record ForecastDayJson(
    [property: JsonPropertyName("forecastDate"), JsonConverter(typeof(LenientText))] string? ForecastDate,
    [property: JsonPropertyName("forecastWeather"), JsonConverter(typeof(LenientText))] string? ForecastWeather,
    [property: JsonPropertyName("forecastMaxtemp"), JsonConverter(typeof(LenientObject<ValueUnitJson>))] ValueUnitJson? ForecastMaxtemp,
    [property: JsonPropertyName("forecastMintemp"), JsonConverter(typeof(LenientObject<ValueUnitJson>))] ValueUnitJson? ForecastMintemp,
    [property: JsonPropertyName("forecastMaxrh"), JsonConverter(typeof(LenientObject<ValueUnitJson>))] ValueUnitJson? ForecastMaxrh,
    [property: JsonPropertyName("forecastMinrh"), JsonConverter(typeof(LenientObject<ValueUnitJson>))] ValueUnitJson? ForecastMinrh,
    [property: JsonPropertyName("ForecastIcon"), JsonConverter(typeof(LenientNumber))] double? ForecastIcon);

/// <summary>
/// WeatherFeeds range-checks Value as it stands, without converting by Unit.
/// </summary>
public sealed record ValueUnitJson(
    [property: JsonPropertyName("value"), JsonConverter(typeof(LenientNumber))] double? Value,
    [property: JsonPropertyName("unit"), JsonConverter(typeof(LenientText))] string? Unit);

/// <summary>The current weather report (dataType=rhrread).</summary>
public sealed record CurrentJson(
    [property: JsonPropertyName("temperature"), JsonConverter(typeof(LenientObject<PlaceReadingsJson>))] PlaceReadingsJson? Temperature,
    [property: JsonPropertyName("humidity"), JsonConverter(typeof(LenientObject<PlaceReadingsJson>))] PlaceReadingsJson? Humidity,
    [property: JsonPropertyName("updateTime"), JsonConverter(typeof(LenientText))] string? UpdateTime);

/// <summary>
/// Serves both temperature and humidity: a null Data under temperature makes ParseCurrent refuse
/// the reply, under humidity it only leaves the humidity empty.
/// </summary>
public sealed record PlaceReadingsJson(
    [property: JsonPropertyName("data"), JsonConverter(typeof(LenientList<PlaceValueJson>))] List<PlaceValueJson?>? Data,
    [property: JsonPropertyName("recordTime"), JsonConverter(typeof(LenientText))] string? RecordTime);

/// <summary>
/// A temperature needs both a non-empty Place and a Value in range; for humidity the first Value
/// within 0 to 100 is taken, whatever its Place.
/// </summary>
public sealed record PlaceValueJson(
    [property: JsonPropertyName("place"), JsonConverter(typeof(LenientText))] string? Place,
    [property: JsonPropertyName("value"), JsonConverter(typeof(LenientNumber))] double? Value,
    [property: JsonPropertyName("unit"), JsonConverter(typeof(LenientText))] string? Unit);

/// <summary>One warning of the warning summary (dataType=warnsum), which is an object keyed by the warning statement's code.</summary>
public sealed record WarningJson(
    [property: JsonPropertyName("name"), JsonConverter(typeof(LenientText))] string? Name,
    [property: JsonPropertyName("code"), JsonConverter(typeof(LenientText))] string? Code,
    [property: JsonPropertyName("actionCode"), JsonConverter(typeof(LenientText))] string? ActionCode,
    [property: JsonPropertyName("issueTime"), JsonConverter(typeof(LenientText))] string? IssueTime,
    [property: JsonPropertyName("updateTime"), JsonConverter(typeof(LenientText))] string? UpdateTime);

/// <summary>A number, or none for anything else (a string, an object, true), so a damaged value drops alone.</summary>
public sealed class LenientNumber : JsonConverter<double?>
{
    /// <summary>
    /// Sends a JSON null through Read and a null value through Write, instead of leaving them to
    /// the serializer.
    /// </summary>
    public override bool HandleNull => true;

    public override double? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // 27.5 is returned as is; "27.5" in quotes fails the token test, and 1e999 is too large to
        // be a finite double, so both end as null.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var value) && double.IsFinite(value)) return value;
        // A converter must finish on the last token of its value. Skip moves from an opening brace
        // or bracket to its matching end and stays put on a single token such as true or null.
        reader.Skip();
        return null;
    }

    public override void Write(Utf8JsonWriter writer, double? value, JsonSerializerOptions options)
    {
        if (value is { } v) writer.WriteNumberValue(v);
        else writer.WriteNullValue();
    }
}

/// <summary>A text, or none for anything else (a number, an object), so a damaged text drops alone.</summary>
public sealed class LenientText : JsonConverter<string?>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String) return reader.GetString();
        reader.Skip();
        return null;
    }

    /// <summary>
    /// A null string is written as a JSON null.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

/// <summary>An object of the feed, or none where something else stands in its place.</summary>
public sealed class LenientObject<T> : JsonConverter<T?> where T : class
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The nested read starts on the opening brace and stops on the matching closing one, as
        // the serializer expects. GetTypeInfo throws for a type WeatherJson does not list.
        if (reader.TokenType == JsonTokenType.StartObject) return JsonSerializer.Deserialize(ref reader, (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T)));
        reader.Skip();
        return null;
    }

    /// <summary>
    /// With HandleNull true, even a null member arrives here and throws, so a record with such a
    /// member cannot be serialized.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options) =>
        throw new NotSupportedException("The feeds are only read.");
}

/// <summary>A list of the feed's objects: an element that is no object reads as none; something other than a list as no list.</summary>
public sealed class LenientList<T> : JsonConverter<List<T?>?> where T : class
{
    public override bool HandleNull => true;

    public override List<T?>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            // Null differs from an empty list: ParseForecast throws on null but returns no days
            // for [].
            return null;
        }

        var type = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        var list = new List<T?>();
        // Each pass starts on an element's first token and leaves on its last, so the next Read
        // reaches the following element or the closing bracket. An inner array's end is consumed
        // by Skip and cannot end this loop early.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.StartObject) list.Add(JsonSerializer.Deserialize(ref reader, type));
            else
            {
                reader.Skip();
                // The null keeps the element's place, so [{}, 5, [1]] gives three entries, the
                // last two null, and the parsers can log what they leave out.
                list.Add(null);
            }
        }

        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T?>? value, JsonSerializerOptions options) =>
        throw new NotSupportedException("The feeds are only read.");
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(NineDayJson))]
[JsonSerializable(typeof(ForecastDayJson))]
[JsonSerializable(typeof(ValueUnitJson))]
[JsonSerializable(typeof(PlaceReadingsJson))]
[JsonSerializable(typeof(PlaceValueJson))]
[JsonSerializable(typeof(CurrentJson))]
[JsonSerializable(typeof(Dictionary<string, WarningJson?>))]
[JsonSerializable(typeof(WeatherPreferences))]
[JsonSerializable(typeof(CachedFeed))]
internal sealed partial class WeatherJson : JsonSerializerContext;
