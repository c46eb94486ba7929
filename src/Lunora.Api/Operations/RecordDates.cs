using System.Globalization;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>Dates in request bodies: a diary day's year/month/day, and the app's local date-time texts.</summary>
public static class RecordDates
{
    private const int MAX_DATE_TEXT = 40;

    /// <summary>The members "year", "month", "day"; they must form a real calendar date.</summary>
    public static DateOnly ReadDay(JsonBody body) =>
        TryReadDay(body) ?? throw ApiProblem.BadRequest("'year', 'month' and 'day' are needed");

    /// <summary>The date when all three members are given; null when none is.</summary>
    public static DateOnly? TryReadDay(JsonBody body)
    {
        var year = body.OptionalInt("year");
        var month = body.OptionalInt("month");
        var day = body.OptionalInt("day");
        if (year == null && month == null && day == null) return null;
        if (year == null || month == null || day == null)
            throw ApiProblem.BadRequest("'year', 'month' and 'day' must be given together");
        if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year.Value, month.Value))
            throw ApiProblem.BadRequest($"{year}-{month}-{day} is not a calendar date");
        return new DateOnly(year.Value, month.Value, day.Value);
    }

    public static void RequireMonth(int year, int month)
    {
        if (year is < 1 or > 9999) throw ApiProblem.BadRequest("'year' must be between 1 and 9999");
        if (month is < 1 or > 12) throw ApiProblem.BadRequest("'month' must be between 1 and 12");
    }

    /// <summary>
    /// A local date-time text such as "2025-03-14 08:30:00", kept exactly as sent (the app matches its
    /// records by it); null when not given or blank.
    /// </summary>
    public static string? ReadDateTime(JsonBody body, params string[] names)
    {
        var text = body.OptionalText(names, MAX_DATE_TEXT);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!DateTime.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            throw ApiProblem.BadRequest($"'{names[0]}' must be a date and time such as \"2025-03-14 08:30:00\"");
        return text;
    }

    public static string Now(OperationContext op) => LocalTime.Format(op.Time.GetLocalNow());
}
