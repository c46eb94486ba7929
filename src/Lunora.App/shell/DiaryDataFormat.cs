using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Lunora.App.Diary;
using Lunora.Platform.Json;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// The two layers of a diary record's <c>data</c>: the diary data v3 JSON wrapper and the one-line compact
/// record inside it ("v2|s=…|t=…|i=…|p=…|r=…|x=…"), with the readers of the answer options that fill it.
/// The diary, the analysis, the health centre and the reminders read the same text, so every build and
/// parse here is exact to the character.
/// </summary>
public static class DiaryDataFormat
{
    public const string COMPACT_VERSION = "v2";

    /// <summary>The label an "Other" medication option shows until a name is typed.</summary>
    public const string OTHER_TEXT_DEFAULT = "其他";

    /// <summary>The 25 printable ASCII characters a name is escaped for, besides space, controls and non-ASCII bytes.</summary>
    private const string EscapedCharacters = "!\"#$%&'+,/:;<=>?@[\\]^`{|}";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The compact record of the answers; an "Other" name, escaped, follows its index only when it is not empty.</summary>
    public static string BuildCompactRecord(ParsedRecordData answers)
    {
        var preventerName = EncodeText(answers.preventerOther);
        var relieverName = EncodeText(answers.relieverOther);
        var text = new StringBuilder(160);
        text.Append(COMPACT_VERSION);
        text.Append("|s=").Append(JoinInts(answers.symptom));
        text.Append("|t=").Append(JoinInts(answers.attack));
        text.Append("|i=").Append(JoinInts(answers.impact));
        text.Append("|p=").Append(answers.preventer.ToString(CultureInfo.InvariantCulture));
        if (preventerName.Length > 0) text.Append(':').Append(preventerName);
        text.Append("|r=").Append(answers.reliever.ToString(CultureInfo.InvariantCulture));
        if (relieverName.Length > 0) text.Append(':').Append(relieverName);
        text.Append("|x=").Append(JoinInts(answers.trigger));
        return text.ToString();
    }

    /// <summary>The v3 text of a new record: both levels clamped to 0–2, the link pending when a reading is expected.</summary>
    public static string BuildDiaryDataPayload(int baseLevel, int finalLevel, bool needsFev1Confirm, string? compactData, float fev1RecordValue)
    {
        var payload = new DiaryDataV3
        {
            schema = DiaryDataV3.SCHEMA,
            baseSignalLevel = ClampLevel(baseLevel),
            finalSignalLevel = ClampLevel(finalLevel),
            compact = compactData ?? "",
            fev1Confirm = new Fev1ConfirmData
            {
                required = needsFev1Confirm,
                status = needsFev1Confirm ? Fev1ConfirmData.STATUS_PENDING : Fev1ConfirmData.STATUS_NOT_REQUIRED,
                linkedFev1Timestamp = 0,
                fev1Level = -1,
                fev1Record = fev1RecordValue,
                confirmedAt = "",
            },
        };
        return JsonMapper.ToJson(payload);
    }

    /// <summary>Reads a v3 wrapper; a text that does not start with "{" is a bare compact record and gives false.</summary>
    public static bool TryParseDiaryDataV3(string? text, [NotNullWhen(true)] out DiaryDataV3? data)
    {
        data = null;
        if (string.IsNullOrWhiteSpace(text) || !text.TrimStart().StartsWith('{')) return false;
        if (!JsonMapper.TryFromJson<DiaryDataV3>(text, out var parsed)) return false;
        if (!string.Equals(parsed.schema, DiaryDataV3.SCHEMA, StringComparison.OrdinalIgnoreCase)) return false;
        parsed.fev1Confirm ??= new Fev1ConfirmData();
        data = parsed;
        return true;
    }

    /// <summary>The compact record inside a v3 text, else the text itself; never null.</summary>
    public static string ExtractCompactData(string? text) =>
        TryParseDiaryDataV3(text, out var data) ? data.compact ?? "" : text ?? "";

    /// <summary>
    /// Reads a compact record. The answers are always usable: defaults when the text is blank or does not
    /// start with the "v2" segment; malformed segments and unknown keys are skipped one by one.
    /// </summary>
    public static bool TryParseCompactRecordData(string? text, out ParsedRecordData answers)
    {
        // Read in place, without a string per segment: the analysis reads years of days on every change of records.
        answers = new ParsedRecordData();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var all = text.AsSpan();
        var first = true;
        foreach (var range in all.Split('|'))
        {
            var segment = all[range];
            if (first)
            {
                if (!segment.SequenceEqual(COMPACT_VERSION)) return false;
                first = false;
                continue;
            }

            var eq = segment.IndexOf('=');
            if (eq < 1 || eq == segment.Length - 1) continue;
            var value = segment[(eq + 1)..];
            switch (segment[..eq])
            {
                case "s": answers.symptom = ParseIntList(value); break;
                case "t": answers.attack = ParseIntList(value); break;
                case "i": answers.impact = ParseIntList(value); break;
                case "x": answers.trigger = ParseIntList(value); break;
                case "p":
                    ParseSingleWithOptionalOther(value, out answers.preventer, out answers.preventerOther);
                    break;
                case "r":
                    ParseSingleWithOptionalOther(value, out answers.reliever, out answers.relieverOther);
                    break;
            }
        }

        return true;
    }

    /// <summary>The non-negative integers of a comma list, in order, duplicates kept; other pieces are skipped.</summary>
    public static List<int> ParseIntList(string? text) => ParseIntList(text.AsSpan());

    private static List<int> ParseIntList(ReadOnlySpan<char> text)
    {
        var list = new List<int>();
        if (text.IsWhiteSpace()) return list;
        foreach (var range in text.Split(','))
        {
            if (int.TryParse(text[range], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) list.Add(n);
        }

        return list;
    }

    /// <summary>"3" or "3:Escaped+name": the index (-1 when it does not read) and the unescaped name.</summary>
    public static void ParseSingleWithOptionalOther(string? text, out int index, out string other) =>
        ParseSingleWithOptionalOther(text.AsSpan(), out index, out other);

    private static void ParseSingleWithOptionalOther(ReadOnlySpan<char> text, out int index, out string other)
    {
        index = -1;
        other = "";
        if (text.IsWhiteSpace()) return;
        var colon = text.IndexOf(':');
        if (int.TryParse(colon < 0 ? text : text[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) index = n;
        if (colon < 0) return;
        var name = text[(colon + 1)..].ToString();
        other = TryUnescape(name, out var unescaped) ? unescaped : name;
    }

    /// <summary>
    /// A typed name made safe for the compact record: trimmed, UTF-8, a space as "+", and every control,
    /// non-ASCII byte and reserved character as "%" and two lower-case hex digits. The result never holds
    /// "|", ":", "=" or ",".
    /// </summary>
    public static string EncodeText(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        var escaped = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text.Trim()))
        {
            if (b == 0x20) escaped.Append('+');
            else if (b < 0x20 || b > 0x7E || EscapedCharacters.Contains((char)b)) escaped.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else escaped.Append((char)b);
        }

        return escaped.ToString();
    }

    public static string JoinInts(IEnumerable<int>? list) => list == null ? "" : string.Join(",", list);

    /// <summary>The positions of the options that are on; a missing group counts as empty.</summary>
    public static List<int> CollectSelectedIndices(IReadOnlyList<ToggleWidget>? options)
    {
        var on = new List<int>();
        for (var i = 0; i < (options?.Count ?? 0); i++)
        {
            if (options![i].IsOn) on.Add(i);
        }

        return on;
    }

    /// <summary>The first position that is on, or -1.</summary>
    public static int GetSelectedSingleIndex(IReadOnlyList<ToggleWidget>? options)
    {
        for (var i = 0; i < (options?.Count ?? 0); i++)
        {
            if (options![i].IsOn) return i;
        }

        return -1;
    }

    public static int CountSelected(IReadOnlyList<ToggleWidget>? options) => options?.Count(t => t.IsOn) ?? 0;

    public static int ClampLevel(int level) => Math.Clamp(level, 0, 2);

    /// <summary>"+" as a space and "%hh" as a byte, read as UTF-8; false for a broken escape or invalid UTF-8.</summary>
    private static bool TryUnescape(string text, out string result)
    {
        result = "";
        var bytes = new List<byte>(text.Length);
        var plainFrom = 0;
        void TakePlain(int upTo) => bytes.AddRange(Encoding.UTF8.GetBytes(text[plainFrom..upTo]));
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] is not ('+' or '%')) continue;
            TakePlain(i);
            if (text[i] == '+')
            {
                bytes.Add(0x20);
            }
            else
            {
                if (i + 3 > text.Length) return false;
                if (!byte.TryParse(text.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)) return false;
                bytes.Add(b);
                i += 2;
            }

            plainFrom = i + 1;
        }

        TakePlain(text.Length);
        try
        {
            result = StrictUtf8.GetString(bytes.ToArray());
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
