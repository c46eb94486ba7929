namespace Lunora.Desktop.Controls;

/// <summary>
/// Keeps a Chinese paragraph from ending on a lone character ("…下/載。"): the last two characters (and a
/// closing punctuation mark after them) are joined with word joiners, which a line may not break at.
/// </summary>
public static class ChineseLineEnd
{
    public const char WordJoiner = '\u2060';

    public static string KeepLastTogether(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Any(IsChinese)) return text ?? "";
        var paragraphs = text.Split('\n');
        for (var i = 0; i < paragraphs.Length; i++) paragraphs[i] = JoinEnd(paragraphs[i]);
        return string.Join('\n', paragraphs);
    }

    private static string JoinEnd(string line)
    {
        // From the end: an optional closing mark, then the two characters that must share the last line.
        var end = line.Length;
        if (end > 0 && IsClosingMark(line[end - 1])) end--;
        if (end < 2 || !IsChinese(line[end - 1]) || !IsChinese(line[end - 2])) return line;
        var joined = line[..(end - 1)] + WordJoiner + line[end - 1];
        return end < line.Length ? joined + WordJoiner + line[end..] : joined;
    }

    private static bool IsChinese(char c) => c is >= '\u3400' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF';

    private static bool IsClosingMark(char c) => "。，、；：！？」』）》〉．.!?)".Contains(c);
}
