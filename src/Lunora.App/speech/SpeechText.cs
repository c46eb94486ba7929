using System.Globalization;
using System.Text.RegularExpressions;
using Lunora.Platform.Services;

namespace Lunora.App.Speech;

/// <summary>
/// Turns a text as the pages show it into what the voice should say: units, signs and short forms as words,
/// dates as a person says them, in the voice's language. The voices read digits well but not "L", "%", "–"
/// or "2026-03-14", and the Cantonese voice drops the decimal point.
/// </summary>
public static partial class SpeechText
{
    /// <summary>A rule: what to find, and what to say for it in English and in Cantonese ($1, $2 the number groups).</summary>
    private sealed record Rule(Regex Find, string English, string Cantonese);

    private const string Number = @"(?<![\d.])(\d+(?:\.\d+)?)";

    private static readonly string[] Months =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    // Longer units before the shorter ones they begin with ("L/min" before "L", "mL" before "L").
    private static readonly Rule[] Rules =
    [
        new(new($@"{Number}\s*(?:–|-|—|~)\s*{Number}\s*%"), "$1 to $2 percent", "百分之$1至$2"),
        new(new($@"{Number}\s*(?:–|—|~)\s*{Number}"), "$1 to $2", "$1至$2"),
        new(new($@"(?:≥|>=)\s*{Number}"), "at least $1", "至少$1"),
        new(new($@"(?:≤|<=)\s*{Number}"), "at most $1", "最多$1"),
        new(new($@"<\s*{Number}"), "below $1", "低於$1"),
        new(new($@">\s*{Number}"), "above $1", "高於$1"),
        new(new($@"{Number}\s*\+(?!\d)"), "$1 or more", "$1或以上"),
        new(new($@"(?<!/\s*){Number}\s*/\s*{Number}(?![\d.]|\s*[-/]\s*\d)"), "$1 out of $2", "$2分之$1"),
        new(new($@"{Number}\s*%"), "$1 percent", "百分之$1"),
        new(new($@"{Number}\s*L\s*/\s*min\b"), "$1 litres per minute", "每分鐘$1公升"),
        new(new($@"{Number}\s*(?:mL|ml)\b"), "$1 millilitres", "$1毫升"),
        new(new($@"{Number}\s*L\b"), "$1 litres", "$1公升"),
        new(new($@"{Number}\s*puffs?\b"), "$1 puffs", "$1噴"),
        new(new($@"{Number}\s*(?:mcg|µg|μg)\b"), "$1 micrograms", "$1微克"),
        new(new($@"{Number}\s*mg\b"), "$1 milligrams", "$1毫克"),
        new(new($@"{Number}\s*kg\b"), "$1 kilograms", "$1公斤"),
        new(new($@"{Number}\s*cm\b"), "$1 centimetres", "$1厘米"),
        new(new($@"{Number}\s*°C"), "$1 degrees Celsius", "攝氏$1度"),
        new(new(@"\bFEV1\b"), "F E V 1", "F E V 1"),
        new(new(@"\bACT\b"), "A C T", "A C T"),
        new(new(@"\bAQHI\b"), "A Q H I", "A Q H I"),
    ];

    /// <summary>What <paramref name="voice"/> should say for <paramref name="text"/>; empty when nothing in it is sayable.</summary>
    public static string Prepare(string? text, SpeechVoice voice)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        var english = voice == SpeechVoice.English;
        var said = Unseen().Replace(Joiners().Replace(text, ""), " ");
        said = IsoDate().Replace(said, m => SayDate(m, english));
        said = Thousands().Replace(said, m => m.Value.Replace(",", ""));
        foreach (var rule in Rules) said = rule.Find.Replace(said, english ? rule.English : rule.Cantonese);
        if (english) said = One().Replace(said, "$1");
        // The Cantonese voice reads "2.5" as "2 5": the point is said as 點.
        if (!english) said = Decimal().Replace(said, "$1點$2");
        said = Spaces().Replace(said, " ").Trim();
        // A line of marks alone ("--" for no value yet) says nothing.
        return said.Any(char.IsLetterOrDigit) ? said : "";
    }

    /// <summary>Each of <paramref name="lines"/> prepared, the empty ones left out.</summary>
    public static IReadOnlyList<string> Prepare(IEnumerable<string> lines, SpeechVoice voice) =>
        lines.Select(line => Prepare(line, voice)).Where(line => line.Length > 0).ToList();

    private static string SayDate(Match m, bool english)
    {
        int year = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), month = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            day = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        if (month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return m.Value;
        return english ? $"{day} {Months[month - 1]} {year}" : $"{year}年{month}月{day}日";
    }

    [GeneratedRegex(@"\b(\d{4})[-/](\d{1,2})[-/](\d{1,2})\b")]
    private static partial Regex IsoDate();

    [GeneratedRegex(@"\b\d{1,3}(?:,\d{3})+\b")]
    private static partial Regex Thousands();

    [GeneratedRegex(@"(\d)\.(\d)")]
    private static partial Regex Decimal();

    [GeneratedRegex(@"(?<![\d.])(1 (?:litre|puff|millilitre|microgram|milligram|kilogram|centimetre))s\b")]
    private static partial Regex One();

    // Pictographs, dingbats, bullets, arrows and variation selectors: drawn, not said.
    [GeneratedRegex(@"[\u2190-\u21FF\u2022\u203A\u2039\u25A0-\u27BF\uFE0F]|[\uD83C-\uD83E][\uDC00-\uDFFF]")]
    private static partial Regex Unseen();

    // The marks the pages put between Chinese characters to keep a line from breaking there.
    [GeneratedRegex(@"[\u200B\u2060\uFEFF]")]
    private static partial Regex Joiners();

    [GeneratedRegex(@"[ \t\u00A0]+")]
    private static partial Regex Spaces();
}
