namespace Lunora.App.Education;

/// <summary>
/// The inhaler guide's step texts: the resource "ARText" + ("En" in English) + "_" + the device number holds
/// one step per line, and "&lt;n&gt;" inside a line is a line break in the talk box.
/// </summary>
public static class ARStepTexts
{
    public const string LINE_BREAK_MARK = "<n>";

    public static string ResourceName(bool isEng, int device) => "ARText" + (isEng ? "En" : "") + "_" + device;

    /// <summary>
    /// The steps of a resource. Empty lines inside are steps of their own; a CRLF is one break, and one
    /// break at the very end closes the last line rather than adding an empty step. An empty text has none.
    /// </summary>
    public static string[] Split(string text)
    {
        if (text.Length == 0) return [];
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        return lines.Length > 1 && lines[^1].Length == 0 ? lines[..^1] : lines;
    }

    /// <summary>A step as the talk box shows it.</summary>
    public static string Shown(string step) => step.Replace(LINE_BREAK_MARK, "\n", StringComparison.Ordinal);
}
