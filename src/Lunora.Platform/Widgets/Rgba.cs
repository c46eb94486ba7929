/*
 * Converts a colour between float channels and hex text, going through one byte per channel in
 * both directions.
 */
using System.Globalization;

namespace Lunora.Platform.Widgets;

/// <summary>A colour with channels from 0 to 1, as the page design gives them.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA", the form rich-text colour tags use.</summary>
    public string ToHex(bool withAlpha = false)
    {
        // Clamping keeps each channel to two hex digits: 1.2 gives 255 (FF), and 0.5 gives 127.5,
        // which rounds to 128 (80).
        static int B8(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
        var hex = $"#{B8(R):X2}{B8(G):X2}{B8(B):X2}";
        return withAlpha ? hex + B8(A).ToString("X2", CultureInfo.InvariantCulture) : hex;
    }

    public static bool TryParseHex(string? text, out Rgba color)
    {
        // Set first, so that each false return below leaves White in the out parameter.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().TrimStart('#');
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get an opaque one: FF8000 becomes
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
