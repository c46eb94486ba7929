using System.Globalization;

namespace Lunora.App.Shell;

/// <summary>
/// A number a person typed: a decimal point or a decimal comma whatever the machine's culture ("2,7" and "2.7"
/// are both 2.7; no value typed here is large enough for a thousands separator, so "2,5" never becomes 25),
/// then the machine's own number format. Only finite values.
/// </summary>
public static class TypedNumber
{
    public static bool TryRead(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        var parsed = float.TryParse(t.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
                     || float.TryParse(t, NumberStyles.Float, CultureInfo.CurrentCulture, out value);
        return parsed && float.IsFinite(value);
    }
}
