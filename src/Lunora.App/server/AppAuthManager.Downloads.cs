using System.Collections;
using System.Text.Json;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;

namespace Lunora.App.Server;

/// <summary>
/// The full history after a login: each kind paged 200 records at a time and merged into its stored
/// collection. The server's copy wins for every record it sends; records it does not know stay.
/// </summary>
public sealed partial class AppAuthManager
{
    /// <summary>Once the server has told the total, this many page requests of a kind are out at a time.</summary>
    public const int DOWNLOAD_PAGES_IN_FLIGHT = 4;

    public IEnumerator DownloadAllDiaryRecordsPaged() => DownloadKind("Diary", null);

    public IEnumerator DownloadAllFev1RecordsPaged() => DownloadKind("FEV1", null);

    public IEnumerator DownloadAllActRecordsPaged() => DownloadKind("ACT", null);

    /// <summary>
    /// One full download of a kind into its collection. With the token of a login that has just succeeded it
    /// runs as that user whoever the stored player still is. <paramref name="keepUnsent"/> keeps the records
    /// the server has not accepted yet in place of its older copies, as the month download keeps a day: a
    /// history fetched again in the background must not undo what the user has done here meanwhile.
    /// </summary>
    private IEnumerator DownloadKind(string kind, string? loginToken, bool keepUnsent = false) => kind switch
    {
        "Diary" => DownloadAllPaged(kind, "app/diary/download-all", () => BeginDiaryDownloadMerge(keepUnsent), () => diary?.OnLoadDiary(), loginToken,
            end => StageHistoryEnd(kind, end)),
        "FEV1" => DownloadAllPaged(kind, "app/fev1-record/download-all", () => BeginFev1DownloadMerge(keepUnsent), () => fev1?.OnEnterFev1Page(), loginToken,
            end => StageHistoryEnd(kind, end)),
        _ => DownloadAllPaged("ACT", "app/act-record/download-all", () => BeginActDownloadMerge(keepUnsent), () => act?.ReLoadAllActRecordsAndSync(), loginToken,
            end => StageHistoryEnd("ACT", end)),
    };

    /// <summary>
    /// The account's whole diary, downloaded into <paramref name="diary"/> and not merged: the login settles the
    /// days recorded on this computer with it first.
    /// </summary>
    private IEnumerator DownloadAccountDiary(string? loginToken, AccountDiary diary) =>
        DownloadAllPaged<DiaryDownloadItem?>("Diary", "app/diary/download-all",
            () => new(items =>
            {
                diary.days.AddRange(DiaryRecordsOf(items));
                return false;
            }, () => false),
            () => { }, loginToken, end => (diary.complete, diary.received, diary.total) = (end.Complete, end.Received, end.Total));

    /// <summary>
    /// The account's diary held by the login, merged into the stored days, in the save that also tells whether
    /// all of it came down; the diary page reads them again when they changed.
    /// </summary>
    private void MergeAccountDiary(AccountDiary diary)
    {
        StageHistoryEnd("Diary", new DownloadEnd(diary.complete, diary.received, diary.total));
        if (!DiaryRecords.In(Services.Prefs).Merge(diary.days, Clock.UnixSeconds))
        {
            Services.Prefs.Save();
            return;
        }

        AppLog.Info("✅ 已同步完整 Diary 記錄 (download-all)");
        this.diary?.OnLoadDiary();
    }

    /// <summary>A full download's merge of diary pages: the stored days read now, written by the sink's commit.</summary>
    /// <param name="keepUnsent">Records changed here that the server has not accepted yet stay whatever it sends.</param>
    public DownloadSink<DiaryDownloadItem?> BeginDiaryDownloadMerge(bool keepUnsent = false)
    {
        var merge = DiaryRecords.In(Services.Prefs).BeginMerge(keepUnsent ? HeldRecords.IsUnsent : null);
        return new(items => merge.Add(DiaryRecordsOf(items)), () => merge.Commit(Clock.UnixSeconds));
    }

    public DownloadSink<Fev1DownloadItem> BeginFev1DownloadMerge(bool keepUnsent = false)
    {
        var merge = Fev1Records.In(Services.Prefs).BeginMerge(keepUnsent ? HeldRecords.IsUnsent : null);
        return new(items => merge.Add(Fev1RecordsOf(items)), () => merge.Commit(Clock.UnixSeconds));
    }

    public DownloadSink<ActDownloadItem> BeginActDownloadMerge(bool keepUnsent = false)
    {
        var merge = ActRecords.In(Services.Prefs).BeginMerge(keepUnsent ? HeldRecords.IsUnsent : null);
        return new(items => merge.Add(ActRecordsOf(items)), () => merge.Commit(Clock.UnixSeconds));
    }

    /// <summary>The body of one page request.</summary>
    public static string DownloadPageBody(int offset) => ApiJson.Write(new DownloadPageRequest(DOWNLOAD_ALL_PAGE_LIMIT, offset));

    /// <summary>
    /// Reads one reply as a page: top-level records unless empty, else data.records; total and has-more from
    /// either place. Each item is read on its own, so one the app cannot read (a number beyond its range, a
    /// broken text) is skipped and logged and the rest of the page is kept.
    /// </summary>
    public static DownloadPage<TItem>? TryParseDownloadPage<TItem>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        if (!ApiJson.TryRead<DownloadAllResponse<JsonElement>>(json, out var reply) || !reply.ok) return null;
        var elements = reply.records is { Count: > 0 } ? reply.records : reply.data?.records ?? [];
        var total = reply.total > 0 ? reply.total : reply.data is { total: > 0 } d ? d.total : -1;
        var hasMore = reply.has_more || reply.hasMore || reply.data is { has_more: true } || reply.data is { hasMore: true };
        return new DownloadPage<TItem>(ReadItems<TItem>(elements), total, hasMore, elements.Count);
    }

    private static List<TItem> ReadItems<TItem>(List<JsonElement> elements)
    {
        var items = new List<TItem>(elements.Count);
        foreach (var element in elements)
        {
            if (element.ValueKind == JsonValueKind.Null) items.Add(default!);
            else if (ApiJson.TryRead<TItem>(element, out var item, out var error)) items.Add(item);
            else AppLog.Warning($"⚠️ A downloaded {typeof(TItem).Name} could not be read and is skipped: {error}");
        }

        return items;
    }

    public static DownloadPage<DiaryDownloadItem?>? TryParseDiaryDownloadPage(string? json) => TryParseDownloadPage<DiaryDownloadItem?>(json);

    public static DownloadPage<Fev1DownloadItem>? TryParseFev1DownloadPage(string? json) => TryParseDownloadPage<Fev1DownloadItem>(json);

    public static DownloadPage<ActDownloadItem>? TryParseActDownloadPage(string? json) => TryParseDownloadPage<ActDownloadItem>(json);

    public bool MergeDiaryDownload(string json) => TryParseDiaryDownloadPage(json) is { } page && MergeDiaryDownloadRecords(page.Items);

    public bool MergeFev1Download(string json) => TryParseFev1DownloadPage(json) is { } page && MergeFev1DownloadRecords(page.Items);

    public bool MergeActDownload(string json) => TryParseActDownloadPage(json) is { } page && MergeActDownloadRecords(page.Items);

    public DiaryRecordCollection LoadLocalDiaryCollection() => DiaryRecords.In(Services.Prefs).Load();

    public FEV1RecordCollection LoadLocalFev1Collection() => Fev1Records.In(Services.Prefs).Load();

    public ACTRecordCollection LoadLocalActCollection() => ActRecords.In(Services.Prefs).Load();

    public void SaveLocalDiaryCollection(DiaryRecordCollection? c)
    {
        if (c != null) DiaryRecords.In(Services.Prefs).Save(c, Clock.UnixSeconds);
    }

    public void SaveLocalFev1Collection(FEV1RecordCollection? c)
    {
        if (c != null) Fev1Records.In(Services.Prefs).Save(c, Clock.UnixSeconds);
    }

    /// <summary>Saves the results; the ACT page then reads them again and sends what is still pending.</summary>
    public void SaveLocalActCollection(ACTRecordCollection? c)
    {
        if (c == null) return;
        ActRecords.In(Services.Prefs).Save(c, Clock.UnixSeconds);
        act?.ReLoadAllActRecordsAndSync();
    }

    // The pages' own stores: a document that cannot be read is kept aside once before a merge replaces it,
    // and the page's next load sees what the merge wrote.
    public bool MergeDiaryDownloadRecords(List<DiaryDownloadItem?>? items) => DiaryRecords.In(Services.Prefs).Merge(DiaryRecordsOf(items), Clock.UnixSeconds);

    public bool MergeFev1DownloadRecords(List<Fev1DownloadItem>? items) => Fev1Records.In(Services.Prefs).Merge(Fev1RecordsOf(items), Clock.UnixSeconds);

    /// <summary>Merges results; the ACT page then reads them again and sends what is still pending.</summary>
    public bool MergeActDownloadRecords(List<ActDownloadItem>? items)
    {
        if (!ActRecords.In(Services.Prefs).Merge(ActRecordsOf(items), Clock.UnixSeconds)) return false;
        act?.ReLoadAllActRecordsAndSync();
        return true;
    }

    private static IEnumerable<DiaryRecord> DiaryRecordsOf(List<DiaryDownloadItem?>? items) =>
        (items ?? []).Select(DiaryDownloadItem.ToRecord).OfType<DiaryRecord>();

    private IEnumerable<FEV1Record> Fev1RecordsOf(List<Fev1DownloadItem>? items) =>
        (items ?? []).Where(i => i is { fev1_record: > 0 } && CanBePlaced(i)).Select(ToFev1Record);

    private static IEnumerable<ACTRecord> ActRecordsOf(List<ActDownloadItem>? items) =>
        (items ?? []).OfType<ActDownloadItem>().Select(ToActRecord);

    /// <summary>
    /// A reading this app can hold: a finite value and a date-time that, when it reads, names a moment of
    /// the calendar here. Any other is skipped and logged; the rest of the history still comes down.
    /// </summary>
    private bool CanBePlaced(Fev1DownloadItem item)
    {
        var placed = float.IsFinite(item.fev1_record) && float.IsFinite(item.fev1_predicted)
                     && (!LocalTime.TryParse(item.create_date, out var at) || LocalTime.TryToUnixSeconds(at, Clock.LocalZone, out _));
        if (!placed) AppLog.Warning($"⚠️ A downloaded FEV1 reading cannot be kept and is skipped: value {item.fev1_record}, date \"{item.create_date}\"");
        return placed;
    }

    public static int FindDiaryIndex(List<DiaryRecord> records, int year, int month, int day) =>
        DiaryRecords.Identity.IndexOf(records, new DiaryRecord { year = year, month = month, day = day });

    /// <summary>The first local reading made at the same moment (timestamp or date text) with about the same value.</summary>
    public static int FindFev1Index(List<FEV1Record> records, FEV1Record target) => Fev1Records.Identity.IndexOf(records, target);

    public static int FindActIndex(List<ACTRecord> records, ACTRecord target) => ActRecords.Identity.IndexOf(records, target);

    public static bool ApproximatelyEqual(float a, float b) => Fev1Records.ApproximatelyEqual(a, b);

    /// <summary>A downloaded reading as a local one, marked uploaded with its alert; its own user, else the stored profile's.</summary>
    private FEV1Record ToFev1Record(Fev1DownloadItem item) => new()
    {
        uid = item.uid > 0 ? item.uid : storedProfile?.id ?? 0,
        fev1_record = item.fev1_record,
        fev1_predicted = item.fev1_predicted,
        createDate = item.create_date ?? "",
        timestamp = LocalTime.TryParse(item.create_date, out var at) && LocalTime.TryToUnixSeconds(at, Clock.LocalZone, out var seconds) ? seconds : 0,
        levelofSignal = Math.Clamp(item.level_of_signal, 0, 2),
        uploadedToServer = true,
        alertUploadedToServer = true,
    };

    /// <summary>A downloaded ACT result as a local one, marked uploaded with its alert.</summary>
    private static ACTRecord ToActRecord(ActDownloadItem item) => new()
    {
        flowType = item.flow_type,
        totalScore = item.total_score,
        levelOfSignal = Math.Clamp(item.level_of_signal, 0, 2),
        createDate = item.create_date ?? "",
        childAnswers = item.data?.child_answers ?? "",
        caregiverAnswers = item.data?.caregiver_answers ?? "",
        singleAnswers = item.data?.single_answers ?? "",
        uploadedToServer = true,
        alertUploadedToServer = true,
    };

    /// <summary>A failed page is asked for this many times in all before the download gives up on it.</summary>
    public const int DOWNLOAD_PAGE_ATTEMPTS = 3;

    /// <summary>Seconds before the next attempt at a failed page: the first retry at once almost, the next a little later.</summary>
    private static double PageRetryWait(int attempt) => attempt;

    /// <summary>How one download of a kind ended: every page came down or not, the records that came, the server's total (−1: not told).</summary>
    private sealed record DownloadEnd(bool Complete, int Received, int Total);

    /// <summary>
    /// One full download of a kind, page by page, stopping at the first page that still fails after a few
    /// attempts, or at the page cap. Pages are merged in their order into the collection read at the start and
    /// saved once when the kind ends (also after a failure, so what arrived is kept); <paramref name="ended"/>
    /// runs just before that save with how the kind ended, so what it stages goes into the same save. Once a
    /// page has told the total, the next pages up to it are asked for ahead, a few at a time, so the network,
    /// not the turn of each reply, sets the pace; the pages asked for are the ones a page-by-page download asks for.
    /// </summary>
    private IEnumerator DownloadAllPaged<TItem>(string kind, string operation, Func<DownloadSink<TItem>> open, Action refreshOwner, string? loginToken,
        Action<DownloadEnd> ended)
    {
        if ((loginToken == null && ShouldSkipDataRequestForGuest($"DownloadAll{kind}RecordsPaged")) || !Services.Network.IsReachable) yield break;
        var token = loginToken ?? ResolveToken();
        if (token == null) yield break;

        var pageCall = new ApiCall("POST", operation, AuthHeaders.Compatible);
        WebRequest SendPage(int at) => api.Start(pageCall, DownloadPageBody(at), token);
        var sink = open();
        var ahead = new PagesAhead(SendPage);
        try
        {
            var offset = 0;
            var total = -1;
            var complete = true;
            for (var page = 0; page < DOWNLOAD_ALL_MAX_PAGES; page++)
            {
                var request = ahead.Take(offset);
                yield return request;
                DownloadPage<TItem>? parsed = null;
                for (var attempt = 1; ; attempt++)
                {
                    if (ApiClient.IsMissingBearer(request))
                    {
                        request = SendPage(offset);
                        yield return request;
                    }

                    parsed = request.ResponseCode is >= 200 and <= 299 ? TryParseDownloadPage<TItem>(request.Text) : null;
                    if (parsed != null || request.ResponseCode is 401 or 403 || attempt >= DOWNLOAD_PAGE_ATTEMPTS) break;
                    AppLog.Warning($"⚠️ {kind} download-all page at {offset} failed (HTTP {request.ResponseCode}); asking again ({attempt + 1} of {DOWNLOAD_PAGE_ATTEMPTS}).");
                    yield return new WaitForSeconds(PageRetryWait(attempt));
                    request = SendPage(offset);
                    yield return request;
                }

                if (request.ResponseCode is < 200 or > 299)
                {
                    AppLog.Warning($"⚠️ {kind} download-all 失敗 - HTTP {request.ResponseCode}: {request.Text}");
                    ahead.AbortAll();
                    ended(new DownloadEnd(false, offset, total));
                    CommitDownload(kind, sink, refreshOwner);
                    HandleAuthFailureAndMaybeForceLogout($"DownloadAll{kind}RecordsPaged", request.ResponseCode, request.Text);
                    yield break;
                }

                if (parsed == null)
                {
                    AppLog.Warning($"⚠️ {kind} download-all 回應解析失敗，停止分頁同步。");
                    complete = false;
                    break;
                }

                if (parsed.Total > 0) total = parsed.Total;
                if (parsed.Received == 0) break;

                sink.Merge(parsed.Items);

                var next = offset + parsed.Received;
                if (next <= offset)
                {
                    AppLog.Warning($"⚠️ {kind} download-all offset 未前進，停止避免無限迴圈。");
                    complete = false;
                    break;
                }

                offset = next;
                DownloadProgressed?.Invoke(kind, offset);
                var full = parsed.Received >= DOWNLOAD_ALL_PAGE_LIMIT;
                var more = parsed.Total > 0 ? full && offset < parsed.Total : full && parsed.HasMore;
                if (!more) break;

                if (parsed.Total > 0)
                {
                    var pagesLeft = Math.Min(DOWNLOAD_ALL_MAX_PAGES - page - 1, (parsed.Total - offset + DOWNLOAD_ALL_PAGE_LIMIT - 1) / DOWNLOAD_ALL_PAGE_LIMIT);
                    ahead.SendAhead(offset, Math.Min(DOWNLOAD_PAGES_IN_FLIGHT, pagesLeft));
                }
            }

            ahead.AbortAll();
            ended(new DownloadEnd(complete, offset, total));
            CommitDownload(kind, sink, refreshOwner);
        }
        finally
        {
            // Stopped half-way (the page set closed): nothing is written, and no reply is waited for.
            ahead.AbortAll();
        }
    }

    /// <summary>The kind's one save; what was staged about the history goes with it, or alone when no record changed.</summary>
    private void CommitDownload<TItem>(string kind, DownloadSink<TItem> sink, Action refreshOwner)
    {
        if (!sink.Commit())
        {
            Services.Prefs.Save();
            return;
        }

        AppLog.Info($"✅ 已同步完整 {kind} 記錄 (download-all)");
        refreshOwner();
    }
}
