using System.Globalization;

namespace Lunora.App.Server;

/// <summary>
/// Counts of several kinds of record as one phrase, "2 diary days and 1 FEV1 reading" or "2 日日記和 1 個 FEV1
/// 讀數"; a kind of which there is none is left out.
/// </summary>
public static class CountsText
{
    /// <summary>One kind: its count, its English name for one and for several, and its Chinese phrase with "{0}" for the count.</summary>
    public sealed record Kind(int Count, string One, string Many, string Chinese);

    public static string English(IEnumerable<Kind> kinds) =>
        Joined(kinds.Where(k => k.Count > 0).Select(k => $"{k.Count} {(k.Count == 1 ? k.One : k.Many)}").ToList(), ", ", " and ");

    public static string Chinese(IEnumerable<Kind> kinds) =>
        Joined(kinds.Where(k => k.Count > 0).Select(k => string.Format(CultureInfo.InvariantCulture, k.Chinese, k.Count)).ToList(), "、", "和 ");

    private static string Joined(List<string> parts, string between, string beforeLast) =>
        parts.Count <= 1 ? string.Concat(parts) : string.Join(between, parts[..^1]) + beforeLast + parts[^1];
}
