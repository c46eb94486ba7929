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

    /// <summary>Unix seconds of a local date-time in <paramref name="zone"/>.</summary>
    public static long ToUnixSeconds(DateTime local, TimeZoneInfo zone)
    {
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        var offset = zone.GetUtcOffset(unspecified);
        return new DateTimeOffset(unspecified, offset).ToUnixTimeSeconds();
    }

    /// <summary>The local date-time in <paramref name="zone"/> of Unix seconds.</summary>
    public static DateTime FromUnixSeconds(long seconds, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(seconds), zone).DateTime;
}
