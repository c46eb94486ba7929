/*
 * Splits tagged text into styled runs in one pass from left to right. ToInlines walks the matches
 * of a single regex, emits the text before each tag in the style then in force, and lets the tag
 * change that style for what follows. Colours and sizes nest on stacks, while bold and italic are
 * depth counts. It is an iterator, so parsing happens only as the caller enumerates.
 */
using System.Text.RegularExpressions;
using Avalonia.Controls.Documents;
using Avalonia.Media;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Controls;

/// <summary>
/// Turns the app's rich text (<c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c>)
/// into text runs. Unknown tags are shown as typed, so nothing the user wrote is lost.
/// </summary>
public static partial class RichText
{
    [GeneratedRegex(@"<(/?)(color|b|i|size)(?:=([^>]+))?>", RegexOptions.IgnoreCase)]
    private static partial Regex Tag();

    public static bool HasTags(string text) => text.Contains('<') && Tag().IsMatch(text);

    public static IEnumerable<Inline> ToInlines(string text)
    {
        var colors = new Stack<IBrush>();
        var sizes = new Stack<double>();
        var bold = 0;
        var italic = 0;
        var at = 0;
        foreach (Match m in Tag().Matches(text))
        {
            if (m.Index > at) yield return Run(text[at..m.Index]);
            at = m.Index + m.Length;
            var closing = m.Groups[1].Value == "/";
            switch (m.Groups[2].Value.ToLowerInvariant())
            {
                case "color" when closing:
                    if (colors.Count > 0) colors.Pop();
                    break;
                case "color":
                    colors.Push(ParseBrush(m.Groups[3].Value));
                    break;
                case "b":
                    // Two opening tags need two closing ones; a stray closing tag at depth zero is
                    // ignored, so the count stays at zero or above.
                    bold += closing ? (bold > 0 ? -1 : 0) : 1;
                    break;
                case "i":
                    italic += closing ? (italic > 0 ? -1 : 0) : 1;
                    break;
                case "size" when closing:
                    if (sizes.Count > 0) sizes.Pop();
                    break;
                case "size":
                    // An unreadable size still pushes an entry, NaN, so its closing tag pops that
                    // and not an outer size; Run then leaves the font size unset.
                    sizes.Push(double.TryParse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : double.NaN);
                    break;
            }
        }

        if (at < text.Length) yield return Run(text[at..]);

        Run Run(string part)
        {
            var run = new Run(part);
            if (colors.Count > 0) run.Foreground = colors.Peek();
            if (bold > 0) run.FontWeight = FontWeight.Bold;
            if (italic > 0) run.FontStyle = FontStyle.Italic;
            if (sizes.Count > 0 && !double.IsNaN(sizes.Peek())) run.FontSize = sizes.Peek();
            return run;
        }
    }

    /// <summary>
    /// Tries hex, then Avalonia's parser, which also knows colour names; anything else becomes
    /// black, so every opening colour tag has an entry to pop.
    /// </summary>
    private static IBrush ParseBrush(string value)
    {
        var v = value.Trim().Trim('"');
        if (Rgba.TryParseHex(v, out var rgba)) return new SolidColorBrush(rgba.ToColor());
        return Color.TryParse(v, out var named) ? new SolidColorBrush(named) : Brushes.Black;
    }
}
