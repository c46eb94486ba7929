using System.Globalization;
using Lunora.App.Shell;

namespace Lunora.App.Assessment;

/// <summary>How the profile's values are shown, and how typed or stored texts are read back.</summary>
public sealed partial class ProfileController
{
    internal const string EMPTY_VALUE = "--";

    /// <summary>Values closer than this count as unchanged (floats typed and stored).</summary>
    internal const float SAME_VALUE = 0.0001f;

    /// <summary>The first year the birthday popup offers, and the earliest the fallback birthday reader accepts.</summary>
    public const int BIRTHDAY_YEAR_START = 1950;

    public static string FormatNickname(string? nickname) =>
        string.IsNullOrWhiteSpace(nickname) ? EMPTY_VALUE : nickname.Trim();

    /// <summary>Centimetres with up to two decimals, e.g. "165.5cm"; "--" when not set.</summary>
    public static string FormatHeight(float height) => height > 0 ? FormatNumber(height, "0.##") + "cm" : EMPTY_VALUE;

    /// <summary>Litres with up to three decimals, e.g. "2.5/L"; "--" when not set.</summary>
    // A volume in litres: "2.5 L" ("2.5/L" would read as per litre).
    public static string FormatFev1(float fev1) => fev1 > 0 ? FormatNumber(fev1, "0.###") + " L" : EMPTY_VALUE;

    internal static string FormatNumber(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>A stored birthday as "yyyy/MM/dd"; an unreadable date of three parts is padded as it stands, anything else is "--".</summary>
    public static string FormatBirthdayValue(string? source)
    {
        if (string.IsNullOrWhiteSpace(source)) return EMPTY_VALUE;
        var text = source.Trim();
        if (TryParseDate(text, out var date)) return date.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        var parts = text.Replace('-', '/').Replace('.', '/').Split('/');
        return parts.Length == 3 ? parts[0].PadLeft(4, '0') + "/" + parts[1].PadLeft(2, '0') + "/" + parts[2].PadLeft(2, '0') : EMPTY_VALUE;
    }

    /// <summary>
    /// Reads a birthday: any date the general date reader accepts, else year/month/day as three integers
    /// with a year from <see cref="BIRTHDAY_YEAR_START"/> and a day that exists in its month.
    /// </summary>
    public static bool TryParseBirthday(string? source, out DateTime birthday)
    {
        birthday = default;
        if (string.IsNullOrWhiteSpace(source)) return false;
        var text = source.Trim().Replace('-', '/').Replace('.', '/');
        if (TryParseDate(text, out birthday)) return true;
        var parts = text.Split('/');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)
            || y < BIRTHDAY_YEAR_START || y > DateTime.MaxValue.Year || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m))
        {
            return false;
        }

        birthday = new DateTime(y, m, d);
        return true;
    }

    /// <summary>The heights a person can have, in centimetres: a typed one outside them is a typing slip.</summary>
    public const float HEIGHT_MIN_CM = 40, HEIGHT_MAX_CM = 250;

    /// <summary>A typed height: a number from 40 to 250 cm, with a decimal point or comma.</summary>
    public static bool TryParseHeight(string? text, out float height) =>
        TypedNumber.TryRead(text, out height) && height is >= HEIGHT_MIN_CM and <= HEIGHT_MAX_CM;

    /// <summary>A typed predicted FEV1: above 0 and at most 10 L (as the server accepts), read as for the height.</summary>
    public static bool TryParseFev1(string? text, out float fev1) =>
        TypedNumber.TryRead(text, out fev1) && fev1 is > 0 and <= Diary.FEV1Controller.MAX_FEV1_LITRES;

    /// <summary>The predicted FEV1 a person can have, in litres, from a small child up to what the server accepts: one outside is a typing slip.</summary>
    public const float FEV1_MIN_L = 0.3f, FEV1_MAX_L = Diary.FEV1Controller.MAX_FEV1_LITRES;

    public static bool IsPlausibleFev1(float fev1) => fev1 is >= FEV1_MIN_L and <= FEV1_MAX_L;

    /// <summary>The general date reader; the date part as written, whatever time zone the text names.</summary>
    private static bool TryParseDate(string text, out DateTime date)
    {
        var ok = DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var parsed);
        date = ok ? parsed.DateTime.Date : default;
        return ok;
    }
}
