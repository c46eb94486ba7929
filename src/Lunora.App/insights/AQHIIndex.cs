using System.Globalization;

namespace Lunora.App.Insights;

/// <summary>
/// What an index text of the feed means for the page: the row colour (a position in the risk colours),
/// the risk gauge's position and the level handed to the health centre's advice.
/// </summary>
public readonly record struct AQHIIndex(int? ColorIndex, float Gauge, int? AdvisoryLevel)
{
    /// <summary>The colour position of "10+": the serious band, above the very-high one.</summary>
    public const int SERIOUS_COLOR = 5;

    /// <summary>Row colour position by whole index: 1–3 low, 4–6 moderate, 7 high, anything else very high.</summary>
    public static int RiskConverter(int level) => level switch
    {
        >= 1 and <= 3 => 1,
        >= 4 and <= 6 => 2,
        7 => 3,
        _ => 4,
    };

    public static AQHIIndex Of(string? level)
    {
        var text = level?.Trim() ?? "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            var gauge = n switch
            {
                >= 1 and <= 3 => 0.25f,
                >= 4 and <= 6 => 0.5f,
                >= 7 and <= 10 => 0.75f,
                _ => 1f,
            };
            return new AQHIIndex(n == -1 ? null : RiskConverter(n), gauge, n);
        }

        // "10+" is the feed's "above ten": the serious band, at the top of the gauge, with the top advice.
        if (text.Length > 1 && text[^1] == '+' && int.TryParse(text[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var above))
        {
            return new AQHIIndex(SERIOUS_COLOR, 1f, Math.Max(above, 10));
        }

        return new AQHIIndex(null, 1f, null);
    }

    public static bool IsWholeNumber(string? level, out int value) =>
        int.TryParse(level?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
