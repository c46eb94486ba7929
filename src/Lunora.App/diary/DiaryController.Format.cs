/*
 * Passes the diary data format's constants and calls straight on to DiaryDataFormat, so the rest
 * of DiaryController can use them by their short names. It keeps no state and adds no checks, so a
 * change to how a day is stored belongs in DiaryDataFormat, and only a changed signature has to be
 * followed here.
 */
using System.Diagnostics.CodeAnalysis;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>The diary data format under the names the diary gives it; <see cref="DiaryDataFormat"/> holds it.</summary>
public sealed partial class DiaryController
{
    public const string COMPACT_VERSION = DiaryDataFormat.COMPACT_VERSION;

    public const string OTHER_TEXT_DEFAULT = DiaryDataFormat.OTHER_TEXT_DEFAULT;

    public static string BuildCompactRecord(ParsedRecordData answers) => DiaryDataFormat.BuildCompactRecord(answers);

    /// <summary>
    /// Both levels are plain ints side by side, so a swapped pair compiles: the base level comes
    /// first, the final one second.
    /// </summary>
    public static string BuildDiaryDataPayload(int baseLevel, int finalLevel, bool needsFev1Confirm, string? compactData, float fev1RecordValue) =>
        DiaryDataFormat.BuildDiaryDataPayload(baseLevel, finalLevel, needsFev1Confirm, compactData, fev1RecordValue);

    /// <summary>
    /// NotNullWhen has to be repeated on this wrapper, or callers such as ResolveDiaryFev1Value
    /// would get null warnings when they use data after a true result.
    /// </summary>
    public static bool TryParseDiaryDataV3(string? text, [NotNullWhen(true)] out DiaryDataV3? data) => DiaryDataFormat.TryParseDiaryDataV3(text, out data);

    public static string ExtractCompactData(string? text) => DiaryDataFormat.ExtractCompactData(text);

    public static bool TryParseCompactRecordData(string? text, out ParsedRecordData answers) => DiaryDataFormat.TryParseCompactRecordData(text, out answers);

    public static List<int> ParseIntList(string? text) => DiaryDataFormat.ParseIntList(text);

    public static void ParseSingleWithOptionalOther(string? text, out int index, out string other) =>
        DiaryDataFormat.ParseSingleWithOptionalOther(text, out index, out other);

    public static string EncodeText(string? text) => DiaryDataFormat.EncodeText(text);

    public static string JoinInts(IEnumerable<int>? list) => DiaryDataFormat.JoinInts(list);

    public static List<int> CollectSelectedIndices(IReadOnlyList<ToggleWidget>? options) => DiaryDataFormat.CollectSelectedIndices(options);

    public static int GetSelectedSingleIndex(IReadOnlyList<ToggleWidget>? options) => DiaryDataFormat.GetSelectedSingleIndex(options);

    public static int CountSelected(IReadOnlyList<ToggleWidget>? options) => DiaryDataFormat.CountSelected(options);

    public static int ClampLevel(int level) => DiaryDataFormat.ClampLevel(level);
}
