using System.Globalization;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>Dates in request bodies: a diary day's year/month/day, and the app's local date-time texts.</summary>
public static class RecordDates
{
    private const int MAX_DATE_TEXT = 40;

    /// <summary>No record is older than this.</summary>
    public static readonly DateOnly EARLIEST = new(1900, 1, 1);

    /// <summary>
    /// A record's day must lie from <see cref="EARLIEST"/> to tomorrow (a phone's clock or time zone may be a
    /// day ahead of the server's); anything else is a slip or a broken clock, and the app could not show it.
    /// The refusal says so in a reply of its own (reason "date", with the days allowed), so the app can tell
    /// the user which records need another date.
    /// </summary>
    public static DateOnly RequireRecordDay(TimeProvider time, DateOnly day, string what)
    {
        var latest = DateOnly.FromDateTime(time.GetLocalNow().DateTime).AddDays(1);
        if (day < EARLIEST || day > latest)
        {
            var message = $"{what} must lie between {EARLIEST:yyyy-MM-dd} and {latest:yyyy-MM-dd}";
            throw new ApiProblem(StatusCodes.Status400BadRequest, message)
            {
                Reply = new DateReply(false, message, "date", EARLIEST.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), latest.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)),
            };
        }

        return day;
    }

    /// <summary>The day of a record being stored: a calendar date (<see cref="ReadDay"/>) in the plausible range.</summary>
    public static DateOnly ReadRecordDay(JsonBody body, TimeProvider time) => RequireRecordDay(time, ReadDay(body), "the day");

    /// <summary>A record's local date-time text (<see cref="ReadDateTime"/>) whose day is in the plausible range.</summary>
    public static string? ReadRecordDateTime(JsonBody body, TimeProvider time, string name)
    {
        var text = ReadDateTime(body, name);
        if (text != null) RequireRecordDay(time, DateOnly.FromDateTime(ParseDateTime(text)), $"'{name}'");
        return text;
    }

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

    private static DateTime ParseDateTime(string text) => DateTime.Parse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.None);

    public static string Now(TimeProvider time) => LocalTime.Format(time.GetLocalNow());
}
