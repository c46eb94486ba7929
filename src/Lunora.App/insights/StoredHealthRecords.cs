using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Insights;

/// <summary>
/// The three stored collections as the health centre and the analysis read them, with each diary day's date
/// and answers worked out once. Nothing is kept beyond the stored text: every read compares the text stored
/// now with the one last parsed and parses again when they are not the very same string, so a record
/// saved anywhere is seen by the next read, while unchanged years of records are not parsed twice, and a
/// diary day whose text a save left as it was keeps the answers read from it.
/// </summary>
public sealed class StoredHealthRecords
{
    /// <summary>Days before this are no real diary days (a download once let year 1 through): they are left out and logged.</summary>
    public static readonly DateTime EarliestDay = new(1950, 1, 1);

    private static readonly ConditionalWeakTable<IPreferenceStore, StoredHealthRecords> All = new();

    private readonly Parsed<AnalysisDiaryDay> diary;
    private readonly Parsed<AnalysisDiaryDay> diaryDays;
    private readonly Parsed<FEV1Record> fev1;
    private readonly Parsed<ACTRecord> act;

    private StoredHealthRecords(IPreferenceStore prefs)
    {
        var diaryStore = DiaryRecords.In(prefs);
        var fev1Store = Fev1Records.In(prefs);
        var actStore = ActRecords.In(prefs);
        diary = new(() => diaryStore.Text, (text, earlier) => diaryStore.Read(text)?.records is { } r ? (Days(r, earlier), r.Count) : null);
        diaryDays = new(() => diaryStore.Text, (text, _) => ReadWithoutAnswers(diaryStore, text)?.records is { } r ? (Days(r, []), r.Count) : null);
        fev1 = new(() => fev1Store.Text, (text, _) => fev1Store.Read(text)?.records is { } r ? ([.. r.OfType<FEV1Record>()], r.Count) : null);
        act = new(() => actStore.Text, (text, _) => actStore.Read(text)?.records is { } r ? ([.. r.OfType<ACTRecord>()], r.Count) : null);
    }

    /// <summary>The reader of <paramref name="prefs"/>: the same object for every caller.</summary>
    public static StoredHealthRecords In(IPreferenceStore prefs) => All.GetValue(prefs, p => new StoredHealthRecords(p));

    /// <summary>The diary days stored now; false (and none) when the document does not read.</summary>
    public bool TryGetDiary(out IReadOnlyList<AnalysisDiaryDay> days) => diary.TryGet(out days);

    /// <summary>
    /// The diary days stored now for a reader of their dates and levels only: the days of <see cref="TryGetDiary"/>
    /// when those are read already, else the days read without their answers (each record's <c>data</c> is
    /// empty), which skips the bulk of the document. The same days, and false for the same documents.
    /// </summary>
    public bool TryGetDiaryDays(out IReadOnlyList<AnalysisDiaryDay> days) =>
        diary.IsCurrent() ? diary.TryGet(out days) : diaryDays.TryGet(out days);

    /// <summary>The FEV1 readings stored now, without empty entries; false (and none) when the document does not read.</summary>
    public bool TryGetFev1(out IReadOnlyList<FEV1Record> readings) => fev1.TryGet(out readings);

    /// <summary>The ACT results stored now, without empty entries; false (and none) when the document does not read.</summary>
    public bool TryGetAct(out IReadOnlyList<ACTRecord> results) => act.TryGet(out results);

    /// <summary>Entries of the three documents stored now, empty ones included; 0 for a document that does not read.</summary>
    public (int Diary, int Fev1, int Act) StoredEntries() => (diary.IsCurrent() ? diary.Entries() : diaryDays.Entries(), fev1.Entries(), act.Entries());

    /// <summary>
    /// The diary document as the store reads it, except that each text is checked as the store checks it and
    /// left unread: the held collection when there is one, else none exactly when the store's read gives none.
    /// </summary>
    private static DiaryRecordCollection? ReadWithoutAnswers(DiaryRecords store, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (store.HeldFor(text) is { } held) return held;
        try
        {
            return JsonSerializer.Deserialize<DiaryRecordCollection>(text, TextsLeftUnread) is { records: not null } parsed ? parsed : null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The stored documents' options with every string accepted as they accept it but read as empty text.</summary>
    private static readonly JsonSerializerOptions TextsLeftUnread = CreateTextsLeftUnread();

    private static JsonSerializerOptions CreateTextsLeftUnread()
    {
        var options = new JsonSerializerOptions(JsonMapper.Options);
        options.Converters.Insert(0, new UnreadString());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>A string or null, as the stored documents take them, given as empty text without decoding it.</summary>
    private sealed class UnreadString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType is JsonTokenType.Null or JsonTokenType.String ? "" : throw new JsonException($"Expected a string, found {reader.TokenType}.");

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => throw new NotSupportedException();
    }

    /// <summary>
    /// The days of <paramref name="records"/>, each taking the answers an earlier day read from the same text:
    /// the day at the same place when its text is the same (a save keeps the order), else any earlier day's.
    /// </summary>
    private static List<AnalysisDiaryDay> Days(List<DiaryRecord> records, IReadOnlyList<AnalysisDiaryDay> earlierDays)
    {
        Dictionary<string, AnalysisDiaryDay>? byText = null;
        AnalysisDiaryDay? Earlier(int place, string text)
        {
            if (place < earlierDays.Count && earlierDays[place] is { AnswersRead: true } same && string.Equals(same.Text, text, StringComparison.Ordinal)) return same;
            if (byText == null)
            {
                byText = new(StringComparer.Ordinal);
                foreach (var d in earlierDays)
                {
                    if (d is { AnswersRead: true, Text: { } read }) byText.TryAdd(read, d);
                }
            }

            return byText.GetValueOrDefault(text);
        }

        var days = new List<AnalysisDiaryDay>(records.Count);
        foreach (var r in records)
        {
            if (r == null) continue;
            var day = new AnalysisDiaryDay(r, r.data is { } text && earlierDays.Count > 0 ? Earlier(days.Count, text) : null);
            if (day.hasDate && day.date < EarliestDay)
            {
                AppLog.Warning($"⚠️ Diary day {r.year:D4}-{r.month:D2}-{r.day:D2} lies before {EarliestDay:yyyy} and is left out of the analysis.");
            }

            days.Add(day);
        }

        return days;
    }

    /// <summary>One collection, parsed again only when the stored text is another string than the one last parsed.</summary>
    /// <remarks>The parse is handed the items of the text parsed before, to take over what it can.</remarks>
    private sealed class Parsed<TItem>(Func<string> storedText, Func<string, IReadOnlyList<TItem>, (List<TItem> Items, int Entries)?> parse)
    {
        private string? text;
        private List<TItem> items = [];
        private int entries;
        private bool readable = true;

        /// <summary>The stored text is the one last parsed.</summary>
        public bool IsCurrent() => ReferenceEquals(storedText(), text);

        public int Entries()
        {
            TryGet(out _);
            return entries;
        }

        public bool TryGet(out IReadOnlyList<TItem> current)
        {
            var now = storedText();
            if (!ReferenceEquals(now, text))
            {
                text = now;
                var parsed = string.IsNullOrWhiteSpace(now) ? ([], 0) : parse(now, items);
                readable = parsed != null;
                items = parsed?.Items ?? [];
                entries = parsed?.Entries ?? 0;
                if (!readable) AppLog.Warning("⚠️ A stored record collection could not be read; the insights count it as empty.");
            }

            current = items;
            return readable;
        }
    }
}
