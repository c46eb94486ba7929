/*
 * Writes a date-time's own clock reading as culture-independent text, dropping any offset; neither
 * overload converts between time zones.
 */
using System.Globalization;

namespace Lunora.Api.Storage;

/// <summary>The app's local date-time text, "yyyy-MM-dd HH:mm:ss".</summary>
public static class LocalTime
{
    public const string FORMAT = "yyyy-MM-dd HH:mm:ss";

    public static string Format(DateTimeOffset local) => local.ToString(FORMAT, CultureInfo.InvariantCulture);

    public static string Format(DateTime local) => local.ToString(FORMAT, CultureInfo.InvariantCulture);
}
