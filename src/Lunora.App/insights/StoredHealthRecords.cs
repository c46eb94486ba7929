using System.Runtime.CompilerServices;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Insights;

/// <summary>
/// The three stored collections as the health centre and the analysis read them, with each diary day's date
/// and answers worked out once. Nothing is kept beyond the stored text: every read compares the text stored
/// now with the one last parsed and parses again when they are not the very same string, so a record
/// saved anywhere is seen by the next read, while unchanged years of records are not parsed twice.
/// </summary>
public sealed class StoredHealthRecords
{
    /// <summary>Days before this are no real diary days (a download once let year 1 through): they are left out and logged.</summary>
    public static readonly DateTime EarliestDay = new(1950, 1, 1);

    private static readonly ConditionalWeakTable<IPreferenceStore, StoredHealthRecords> All = new();

    private readonly Parsed<AnalysisDiaryDay> diary;
    private readonly Parsed<FEV1Record> fev1;
    private readonly Parsed<ACTRecord> act;

    private StoredHealthRecords(IPreferenceStore prefs)
    {
        var diaryStore = DiaryRecords.In(prefs);
        var fev1Store = Fev1Records.In(prefs);
        var actStore = ActRecords.In(prefs);
        diary = new(() => diaryStore.Text, text => diaryStore.Read(text)?.records is { } r ? Days(r) : null);
        fev1 = new(() => fev1Store.Text, text => fev1Store.Read(text)?.records is { } r ? [.. r.OfType<FEV1Record>()] : null);
        act = new(() => actStore.Text, text => actStore.Read(text)?.records is { } r ? [.. r.OfType<ACTRecord>()] : null);
    }

    /// <summary>The reader of <paramref name="prefs"/>: the same object for every caller.</summary>
    public static StoredHealthRecords In(IPreferenceStore prefs) => All.GetValue(prefs, p => new StoredHealthRecords(p));

    /// <summary>The diary days stored now; false (and none) when the document does not read.</summary>
    public bool TryGetDiary(out IReadOnlyList<AnalysisDiaryDay> days) => diary.TryGet(out days);

    /// <summary>The FEV1 readings stored now, without empty entries; false (and none) when the document does not read.</summary>
    public bool TryGetFev1(out IReadOnlyList<FEV1Record> readings) => fev1.TryGet(out readings);

    /// <summary>The ACT results stored now, without empty entries; false (and none) when the document does not read.</summary>
    public bool TryGetAct(out IReadOnlyList<ACTRecord> results) => act.TryGet(out results);

    private static List<AnalysisDiaryDay> Days(List<DiaryRecord> records)
    {
        var days = new List<AnalysisDiaryDay>(records.Count);
        foreach (var r in records)
        {
            if (r == null) continue;
            var day = new AnalysisDiaryDay(r);
            if (day.hasDate && day.date < EarliestDay)
            {
                AppLog.Warning($"⚠️ Diary day {r.year:D4}-{r.month:D2}-{r.day:D2} lies before {EarliestDay:yyyy} and is left out of the analysis.");
            }

            days.Add(day);
        }

        return days;
    }

    /// <summary>One collection, parsed again only when the stored text is another string than the one last parsed.</summary>
    private sealed class Parsed<TItem>(Func<string> storedText, Func<string, List<TItem>?> parse)
    {
        private string? text;
        private List<TItem> items = [];
        private bool readable = true;

        public bool TryGet(out IReadOnlyList<TItem> current)
        {
            var now = storedText();
            if (!ReferenceEquals(now, text))
            {
                text = now;
                var parsed = string.IsNullOrWhiteSpace(now) ? [] : parse(now);
                readable = parsed != null;
                items = parsed ?? [];
                if (!readable) AppLog.Warning("⚠️ A stored record collection could not be read; the insights count it as empty.");
            }

            current = items;
            return readable;
        }
    }
}
