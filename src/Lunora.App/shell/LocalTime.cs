using System.Globalization;

namespace Lunora.App.Shell;

/// <summary>
/// The stored local date-time text "yyyy-MM-dd HH:mm:ss" and Unix seconds, converted in the user's
/// time zone. Every date rule of the records goes through here, so day boundaries are the same everywhere.
/// </summary>
public static class LocalTime
{
    public const string FORMAT = "yyyy-MM-dd HH:mm:ss";

    public static string Format(DateTime local) => local.ToString(FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored date-time: the stored format first, then any general date text.</summary>
    public static bool TryParse(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (DateTime.TryParseExact(t, FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out local)) return true;
        return DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.None, out local);
    }

    /// <summary>Unix seconds of a local date-time in <paramref name="zone"/>; for a moment the calendar can hold (see <see cref="TryToUnixSeconds"/>).</summary>
    public static long ToUnixSeconds(DateTime local, TimeZoneInfo zone) =>
        TryToUnixSeconds(local, zone, out var seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(local), local, "The moment lies outside the calendar.");

    /// <summary>
    /// Unix seconds of a local date-time in <paramref name="zone"/>; false for one whose moment in UTC lies
    /// outside the calendar (the first hours of year 1 east of Greenwich, the last ones of 9999 west of it).
    /// </summary>
    public static bool TryToUnixSeconds(DateTime local, TimeZoneInfo zone, out long seconds)
    {
        seconds = 0;
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        var offset = zone.GetUtcOffset(unspecified);
        if (!InCalendar(unspecified.Ticks - offset.Ticks)) return false;
        seconds = new DateTimeOffset(unspecified, offset).ToUnixTimeSeconds();
        return true;
    }

    /// <summary>The local date-time in <paramref name="zone"/> of Unix seconds; false for seconds whose local date-time lies outside the calendar.</summary>
    public static bool TryFromUnixSeconds(long seconds, TimeZoneInfo zone, out DateTime local)
    {
        local = default;
        if (seconds < MIN_UNIX_SECONDS || seconds > MAX_UNIX_SECONDS) return false;
        var utc = DateTimeOffset.FromUnixTimeSeconds(seconds);
        var offset = zone.GetUtcOffset(utc);
        if (!InCalendar(utc.UtcTicks + offset.Ticks)) return false;
        local = utc.ToOffset(offset).DateTime;
        return true;
    }

    private const long MIN_UNIX_SECONDS = -62_135_596_800, MAX_UNIX_SECONDS = 253_402_300_799;

    private static bool InCalendar(long ticks) => ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks;
}
