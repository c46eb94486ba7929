using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lunora.App.Server;

/// <summary>Litres as the server reads them: rounded to three decimals, ties to even, written with exactly three (2.350).</summary>
public sealed class ThreeDecimalsConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetSingle();

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteRawValue(AppAuthManager.ThreeDecimals(value), skipInputValidation: true);
}
