using System.Text.Json.Serialization;

namespace Lunora.App.Server;

/// <summary>
/// One FEV1 reading going up, members in this order: the values in litres with exactly three decimals, its
/// local date-time when known, and its day when all three parts are known.
/// </summary>
public sealed record Fev1UploadRequest(
    [property: JsonConverter(typeof(ThreeDecimalsConverter))] float fev1_record,
    [property: JsonConverter(typeof(ThreeDecimalsConverter))] float fev1_predicted,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? create_date,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? year,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? month,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? day)
{
    /// <summary>The body of a reading: the date text only when not blank, the day only when all three parts are above 0.</summary>
    public static Fev1UploadRequest Of(float fev1Record, float fev1Predicted, string? createDate, int year, int month, int day)
    {
        var dated = year > 0 && month > 0 && day > 0;
        return new(fev1Record, fev1Predicted, string.IsNullOrWhiteSpace(createDate) ? null : createDate,
            dated ? year : null, dated ? month : null, dated ? day : null);
    }
}

/// <summary>The correction of a reading the server holds as (<c>create_date</c>, <c>previous_fev1_record</c>).</summary>
public sealed record Fev1CorrectionRequest(
    string create_date,
    [property: JsonConverter(typeof(ThreeDecimalsConverter))] float previous_fev1_record,
    [property: JsonConverter(typeof(ThreeDecimalsConverter))] float fev1_record,
    [property: JsonConverter(typeof(ThreeDecimalsConverter))] float fev1_predicted);

/// <summary>The delete of the reading the server holds as (<c>create_date</c>, <c>fev1_record</c>).</summary>
public sealed record Fev1DeleteRequest(string create_date, [property: JsonConverter(typeof(ThreeDecimalsConverter))] float fev1_record);
