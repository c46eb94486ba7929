using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lunora.Platform.Json;

/// <summary>
/// A float as the stored and wire formats have it: read from a number or a numeric string, written in its
/// shortest round-trip form with ".0" after a whole number (-1.0), and 0 when it is not finite.
/// </summary>
public sealed class SingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String &&
            float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
        {
            return s;
        }

        return reader.GetSingle();
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value))
        {
            writer.WriteNumberValue(0);
            return;
        }

        var text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
        writer.WriteRawValue(text, skipInputValidation: true);
    }
}
