/*
 * Damages a randomly picked seed text to make a test input. Next copies the seed into a
 * StringBuilder and hands it to Mutate one to four times; each pass works on what the last one
 * left, so the damage adds up. One Random makes the choices, so the same seed number repeats the
 * inputs only if Next is called in the same order with the same lists.
 */
using System.Text;

namespace Lunora.Faults;

/// <summary>
/// Makes inputs from valid seeds: characters flipped, spans cut or doubled, and values that have broken
/// parsers before put in (half surrogate pairs, numbers beyond every type, impossible dates, deep nesting).
/// </summary>
public sealed class Mutator(int seed)
{
    private static readonly string[] Nasty =
    [
        "\\ud800", "\\udc00", "\\u0000", "\"", "\\", "{", "}", "[", "]", ",", ":", "null", "true", "-", "e",
        "NaN", "Infinity", "0001-01-01 00:00:00", "9999-12-31 23:59:59",
        "2025-02-30 25:61:61", "1970-01-01", "\n", "\t", "日記", "💨", "v2|s=|t=|i=|p=-1|r=-1|x=", "v2|s=99999999999|t=-1",
        "{\"records\":null}", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "\"records\":[", "\"timestamp\":9223372036854775807",
    ];

    /// <summary>Numbers at and past the ends of every numeric type, put in place of a number of the seed.</summary>
    private static readonly string[] NastyNumbers =
    [
        "0", "-0", "-1", "0.0000001", "1e39", "-1e39", "1e308", "1e309", "9223372036854775807", "-9223372036854775808",
        "253402300800", "-62135596801", "2147483648", "-2147483649", "340282366920938463463374607431768211456", "1.7976931348623157e308",
    ];

    private readonly Random random = new(seed);

    public string Next(IReadOnlyList<string> seeds)
    {
        var text = new StringBuilder(seeds[random.Next(seeds.Count)]);
        var steps = 1 + random.Next(4);
        for (var i = 0; i < steps; i++) Mutate(text);
        return text.ToString();
    }

    private void Mutate(StringBuilder text)
    {
        // May equal the length, which is valid for inserting at the end but not for cutting or
        // overwriting; those cases clamp it to the last character.
        var at = text.Length == 0 ? 0 : random.Next(text.Length + 1);
        switch (random.Next(7))
        {
            case 0:
                text.Insert(at, Nasty[random.Next(Nasty.Length)]);
                break;
            case 1 when text.Length > 0:
                // With 10 characters and at = 10, the cut starts at 9 and is held to the 1
                // character left.
                text.Remove(Math.Min(at, text.Length - 1), Math.Min(1 + random.Next(8), text.Length - Math.Min(at, text.Length - 1)));
                break;
            case 2 when text.Length > 0:
                text[Math.Min(at, text.Length - 1)] = (char)random.Next(0x20, 0x7f);
                break;
            case 3 when text.Length > 0:
                var from = random.Next(text.Length);
                text.Insert(at, text.ToString(from, Math.Min(1 + random.Next(40), text.Length - from)));
                break;
            case 4:
            case 5:
                ReplaceANumber(text);
                break;
            default:
                // Reached by 6, and by 1 to 3 when the text is empty. The character can be a lone
                // half of a surrogate pair.
                text.Insert(at, (char)random.Next(0, 0xFFFF));
                break;
        }
    }

    private void ReplaceANumber(StringBuilder text)
    {
        var s = text.ToString();
        var digits = Enumerable.Range(0, s.Length).Where(i => char.IsAsciiDigit(s[i])).ToList();
        if (digits.Count == 0) return;
        // The cut may start inside a number: 2.5 is taken whole from the 2, but from the 5 only
        // the 5 goes and "2." stays before the new number.
        var start = digits[random.Next(digits.Count)];
        var end = start;
        while (end < s.Length && (char.IsAsciiDigit(s[end]) || s[end] == '.')) end++;
        text.Remove(start, end - start).Insert(start, NastyNumbers[random.Next(NastyNumbers.Length)]);
    }
}
