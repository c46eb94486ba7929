using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Lunora.Platform.Json;

/// <summary>
/// The JSON object mapper for plain record types: public fields under their member names, in
/// declaration order (properties are derived values and are neither written nor read). A member missing from the text keeps its default; unknown members are
/// ignored; a null string is written and read as empty text. Output is compact, non-ASCII text is
/// kept as it is, and a float that holds a whole number is written with ".0" (-1.0), as stored
/// documents have always had it.
/// </summary>
public static class JsonMapper
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads <paramref name="json"/>; throws <see cref="JsonException"/> when it is not valid for <typeparamref name="T"/>.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Reads <paramref name="json"/>; false (and <paramref name="error"/>) when it is blank, malformed or null.</summary>
    public static bool TryFromJson<T>(string? json, [NotNullWhen(true)] out T? value, out string error) =>
        TryFromJson(json, Info<T>(), out value, out error);

    /// <summary>Reads <paramref name="json"/> with the metadata of <paramref name="info"/>; false (and <paramref name="error"/>) when it is blank, malformed or null.</summary>
    public static bool TryFromJson<T>(string? json, JsonTypeInfo<T> info, [NotNullWhen(true)] out T? value, out string error)
    {
        value = default;
        error = "";
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty text";
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize(json, info);
            if (value == null) error = "null value";
            return value != null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }

    public static bool TryFromJson<T>(string? json, [NotNullWhen(true)] out T? value) => TryFromJson(json, out value, out _);

    /// <summary>Reads one element of a document already parsed; false (and <paramref name="error"/>) when it is not valid for <typeparamref name="T"/> or null.</summary>
    public static bool TryFromElement<T>(JsonElement element, [NotNullWhen(true)] out T? value, out string error) =>
        TryFromElement(element, Info<T>(), out value, out error);

    /// <summary>Reads one element with the metadata of <paramref name="info"/>; false (and <paramref name="error"/>) when it is not valid or null.</summary>
    public static bool TryFromElement<T>(JsonElement element, JsonTypeInfo<T> info, [NotNullWhen(true)] out T? value, out string error)
    {
        value = default;
        error = "";
        try
        {
            value = element.Deserialize(info);
            if (value == null) error = "null value";
            return value != null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            AllowTrailingCommas = false,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        o.Converters.Add(new EmptyStringConverter());
        o.Converters.Add(new SingleConverter());
        o.MakeReadOnly();
        return o;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
        }
    }
}
