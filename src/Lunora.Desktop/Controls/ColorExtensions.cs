/*
 * Turns float colour channels into Avalonia's 8-bit colour, clamping each to 0..1 first, so 0.5
 * becomes 128.
 */
using Avalonia.Media;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Controls;

public static class ColorExtensions
{
    public static Color ToColor(this Rgba c) =>
        Color.FromArgb(Byte(c.A), Byte(c.R), Byte(c.G), Byte(c.B));

    private static byte Byte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
