using System.Globalization;
using Lunora.App.Shell;

namespace Lunora.App.Server;

/// <summary>
/// Counts of several kinds of record as one phrase, "2 diary days and 1 FEV1 reading" or "2 日日記和 1 個 FEV1
/// 讀數"; a kind of which there is none is left out.
/// </summary>
public static class CountsText
{
    /// <summary>
    /// One kind: its count, its rows for one and for several ("{0}" for the count; the Chinese cells alike), and
    /// what follows its phrase in English and in Chinese.
    /// </summary>
    public sealed record Kind(int Count, TextKey One, TextKey Many, string After = "", string AfterZh = "");

    public static string English(IEnumerable<Kind> kinds) =>
        Joined(kinds.Where(k => k.Count > 0).Select(k => Phrase(k, true) + k.After).ToList(), ", ", " " + TextKeys.Login.countsAnd.In(true) + " ");

    public static string Chinese(IEnumerable<Kind> kinds) =>
        Joined(kinds.Where(k => k.Count > 0).Select(k => Phrase(k, false) + k.AfterZh).ToList(), "、", TextKeys.Login.countsAnd.In(false) + " ");

    private static string Phrase(Kind k, bool isEng) => string.Format(CultureInfo.InvariantCulture, (k.Count == 1 ? k.One : k.Many).In(isEng), k.Count);

    private static string Joined(List<string> parts, string between, string beforeLast) =>
        parts.Count <= 1 ? string.Concat(parts) : string.Join(between, parts[..^1]) + beforeLast + parts[^1];
}
