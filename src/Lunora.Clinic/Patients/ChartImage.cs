using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Html;

namespace Lunora.Clinic.Patients;

/// <summary>
/// A drawn chart as the address of an image ("data:image/svg+xml;base64,…"), written into the page straight from
/// the kept SVG a piece at a time: the address, tens of kilobytes, is never made whole, once as a string and again
/// encoded, on every view. Base64 has no character HTML would need escaped in an attribute.
/// </summary>
public sealed class ChartImage(byte[] svg) : IHtmlContent
{
    public const string PREFIX = "data:image/svg+xml;base64,";

    /// <summary>Bytes a piece: a multiple of 3, so the pieces' base64 joins up without padding between them.</summary>
    private const int PIECE = 3 * 512;

    /// <summary>The drawing's size in bytes.</summary>
    public int Length => svg.Length;

    public void WriteTo(TextWriter writer, HtmlEncoder encoder)
    {
        writer.Write(PREFIX);
        Span<char> chars = stackalloc char[PIECE / 3 * 4];
        for (var at = 0; at < svg.Length; at += PIECE)
        {
            Convert.TryToBase64Chars(svg.AsSpan(at, Math.Min(PIECE, svg.Length - at)), chars, out var written);
            writer.Write(chars[..written]);
        }
    }
}
