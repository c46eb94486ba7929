using System.Collections;
using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;

namespace Lunora.App.Server;

/// <summary>
/// The full history after a login: each kind paged 200 records at a time and merged into its stored
/// collection. The server's copy wins for every record it sends; records it does not know stay.
/// </summary>
public sealed partial class AppAuthManager
{
    public IEnumerator DownloadAllDiaryRecordsPaged() =>
        DownloadAllPaged<DiaryDownloadItem?>("Diary", "app/diary/download-all", MergeDiaryDownloadRecords, () => DiaryController.inst?.OnLoadDiary());

    public IEnumerator DownloadAllFev1RecordsPaged() =>
        DownloadAllPaged<Fev1DownloadItem>("FEV1", "app/fev1-record/download-all", MergeFev1DownloadRecords, () => FEV1Controller.Instance?.OnEnterFev1Page());

    public IEnumerator DownloadAllActRecordsPaged() =>
        DownloadAllPaged<ActDownloadItem>("ACT", "app/act-record/download-all", MergeActDownloadRecords, () => { });

    /// <summary>The body of one page request.</summary>
    public static string DownloadPageBody(int offset) =>
        "{\"limit\":" + DOWNLOAD_ALL_PAGE_LIMIT + ",\"offset\":" + offset.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>Reads one reply as a page: top-level records unless empty, else data.records; total and has-more from either place.</summary>
    public static DownloadPage<TItem>? TryParseDownloadPage<TItem>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        if (!JsonMapper.TryFromJson<DownloadAllResponse<TItem>>(json, out var reply) || !reply.ok) return null;
        var items = reply.records is { Count: > 0 } ? reply.records : reply.data?.records ?? [];
        var total = reply.total > 0 ? reply.total : reply.data is { total: > 0 } d ? d.total : -1;
        var hasMore = reply.has_more || reply.hasMore || reply.data is { has_more: true } || reply.data is { hasMore: true };
        return new DownloadPage<TItem>(items, total, hasMore);
    }

    public static DownloadPage<DiaryDownloadItem?>? TryParseDiaryDownloadPage(string? json) => TryParseDownloadPage<DiaryDownloadItem?>(json);

    public static DownloadPage<Fev1DownloadItem>? TryParseFev1DownloadPage(string? json) => TryParseDownloadPage<Fev1DownloadItem>(json);

    public static DownloadPage<ActDownloadItem>? TryParseActDownloadPage(string? json) => TryParseDownloadPage<ActDownloadItem>(json);

    public bool MergeDiaryDownload(string json) => TryParseDiaryDownloadPage(json) is { } page && MergeDiaryDownloadRecords(page.Items);

    public bool MergeFev1Download(string json) => TryParseFev1DownloadPage(json) is { } page && MergeFev1DownloadRecords(page.Items);

    public bool MergeActDownload(string json) => TryParseActDownloadPage(json) is { } page && MergeActDownloadRecords(page.Items);

    // The same stores as the pages': a document that cannot be read is kept aside before a merge replaces it.
    private readonly StoredCollection<DiaryRecordCollection, DiaryRecord> diaryStore = new(DIARY_RECORDS_KEY, c => c.records, DiaryRecord.Stamp);
    private readonly StoredCollection<FEV1RecordCollection, FEV1Record> fev1Store = new(FEV1_RECORDS_KEY, c => c.records, FEV1Record.Stamp);
    private readonly StoredCollection<ACTRecordCollection, ACTRecord> actStore = new(ACT_RECORDS_KEY, c => c.records, ACTRecord.Stamp);

    public DiaryRecordCollection LoadLocalDiaryCollection() => LoadCollection(diaryStore);

    public FEV1RecordCollection LoadLocalFev1Collection() => LoadCollection(fev1Store);

    public ACTRecordCollection LoadLocalActCollection() => LoadCollection(actStore);

    public void SaveLocalDiaryCollection(DiaryRecordCollection? c) => SaveCollection(diaryStore, c);

    public void SaveLocalFev1Collection(FEV1RecordCollection? c) => SaveCollection(fev1Store, c);

    /// <summary>Saves the merged results; the ACT page then reads them again and sends what is still pending.</summary>
    public void SaveLocalActCollection(ACTRecordCollection? c)
    {
        if (c == null) return;
        SaveCollection(actStore, c);
        ACTController.inst?.ReLoadAllActRecordsAndSync();
    }

    public bool MergeDiaryDownloadRecords(List<DiaryDownloadItem?>? items)
    {
        var local = LoadLocalDiaryCollection();
        var changed = false;
        foreach (var item in items ?? [])
        {
            if (DiaryDownloadItem.ToRecord(item) is not { } record) continue;
            var i = FindDiaryIndex(local.records, record.year, record.month, record.day);
            if (i < 0)
            {
                local.records.Add(record);
                changed = true;
            }
            else if (local.records[i] is not { uploadedToServer: true } same || same.levelofSignal != record.levelofSignal || same.data != record.data)
            {
                local.records[i] = record;
                changed = true;
            }
        }

        if (changed) SaveLocalDiaryCollection(local);
        return changed;
    }

    public bool MergeFev1DownloadRecords(List<Fev1DownloadItem>? items)
    {
        var local = LoadLocalFev1Collection();
        var changed = false;
        foreach (var item in items ?? [])
        {
            if (item is not { fev1_record: > 0 }) continue;
            var record = new FEV1Record
            {
                uid = item.uid > 0 ? item.uid : storedProfile?.id ?? 0,
                fev1_record = item.fev1_record,
                fev1_predicted = item.fev1_predicted,
                createDate = item.create_date ?? "",
                timestamp = LocalTime.TryParse(item.create_date, out var at) ? LocalTime.ToUnixSeconds(at, Clock.LocalZone) : 0,
                levelofSignal = Math.Clamp(item.level_of_signal, 0, 2),
                uploadedToServer = true,
                alertUploadedToServer = true,
            };
            var i = FindFev1Index(local.records, record);
            if (i < 0)
            {
                local.records.Add(record);
                changed = true;
            }
            else if (!SameFev1(local.records[i], record))
            {
                local.records[i] = record;
                changed = true;
            }
        }

        if (changed) SaveLocalFev1Collection(local);
        return changed;
    }

    public bool MergeActDownloadRecords(List<ActDownloadItem>? items)
    {
        var local = LoadLocalActCollection();
        var changed = false;
        foreach (var item in items ?? [])
        {
            if (item == null) continue;
            var record = new ACTRecord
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
            var i = FindActIndex(local.records, record);
            if (i < 0)
            {
                local.records.Add(record);
                changed = true;
            }
            else if (!SameAct(local.records[i], record))
            {
                local.records[i] = record;
                changed = true;
            }
        }

        if (changed) SaveLocalActCollection(local);
        return changed;
    }

    public static int FindDiaryIndex(List<DiaryRecord> records, int year, int month, int day) =>
        records.FindIndex(r => r != null && r.year == year && r.month == month && r.day == day);

    /// <summary>The first local reading made at the same moment (timestamp or date text) with about the same value.</summary>
    public static int FindFev1Index(List<FEV1Record> records, FEV1Record target) =>
        records.FindIndex(r => r != null &&
            ((target.timestamp > 0 && target.timestamp == r.timestamp) ||
             (!string.IsNullOrWhiteSpace(target.createDate) && target.createDate == r.createDate))
            && ApproximatelyEqual(r.fev1_record, target.fev1_record));

    public static int FindActIndex(List<ACTRecord> records, ACTRecord target) =>
        records.FindIndex(r => r != null && (r.createDate ?? "") == (target.createDate ?? "") && r.flowType == target.flowType && r.totalScore == target.totalScore);

    /// <summary>Equal to within one millionth of the larger magnitude.</summary>
    public static bool ApproximatelyEqual(float a, float b)
    {
        if (a == b) return true;
        return Math.Abs(a - b) < 1e-6f * Math.Max(Math.Abs(a), Math.Abs(b));
    }

    private static bool SameFev1(FEV1Record local, FEV1Record server) =>
        ApproximatelyEqual(local.fev1_record, server.fev1_record) && ApproximatelyEqual(local.fev1_predicted, server.fev1_predicted)
        && local.levelofSignal == server.levelofSignal && local.uploadedToServer && local.alertUploadedToServer;

    private static bool SameAct(ACTRecord local, ACTRecord server) =>
        local.levelOfSignal == server.levelOfSignal && local.childAnswers == server.childAnswers
        && local.caregiverAnswers == server.caregiverAnswers && local.singleAnswers == server.singleAnswers
        && local.uploadedToServer && local.alertUploadedToServer;

    /// <summary>One full download of a kind, page by page, stopping at the first failure or the page cap.</summary>
    private IEnumerator DownloadAllPaged<TItem>(string kind, string operation, Func<List<TItem>, bool> merge, Action refreshOwner)
    {
        if (ShouldSkipDataRequestForGuest($"DownloadAll{kind}RecordsPaged") || !Services.Network.IsReachable) yield break;
        var token = ResolveToken();
        if (token == null) yield break;

        var offset = 0;
        var anyChanged = false;
        for (var page = 0; page < DOWNLOAD_ALL_MAX_PAGES; page++)
        {
            var body = DownloadPageBody(offset);
            var request = Send(AuthHeaderSets.Build("POST", operation, body, token, AuthHeaders.Compatible));
            yield return request;
            if (IsMissingBearer(request))
            {
                request = Send(AuthHeaderSets.Build("POST", operation, body, token, AuthHeaders.Compatible));
                yield return request;
            }

            if (request.ResponseCode is < 200 or > 299)
            {
                AppLog.Warning($"⚠️ {kind} download-all 失敗 - HTTP {request.ResponseCode}: {request.Text}");
                HandleAuthFailureAndMaybeForceLogout($"DownloadAll{kind}RecordsPaged", request.ResponseCode, request.Text);
                yield break;
            }

            var parsed = TryParseDownloadPage<TItem>(request.Text);
            if (parsed == null)
            {
                AppLog.Warning($"⚠️ {kind} download-all 回應解析失敗，停止分頁同步。");
                yield break;
            }

            if (parsed.Items.Count == 0) break;
            anyChanged |= merge(parsed.Items);

            var next = offset + parsed.Items.Count;
            if (next <= offset)
            {
                AppLog.Warning($"⚠️ {kind} download-all offset 未前進，停止避免無限迴圈。");
                break;
            }

            offset = next;
            DownloadProgressed?.Invoke(kind, offset);
            var full = parsed.Items.Count >= DOWNLOAD_ALL_PAGE_LIMIT;
            var more = parsed.Total > 0 ? full && offset < parsed.Total : full && parsed.HasMore;
            if (!more) break;
        }

        if (!anyChanged) yield break;
        AppLog.Info($"✅ 已同步完整 {kind} 記錄 (download-all)");
        refreshOwner();
    }

    private T LoadCollection<T, TRecord>(StoredCollection<T, TRecord> store) where T : class, new() where TRecord : class
    {
        if (!store.TryLoad(Services.Prefs, out var collection, out var error)) AppLog.Warning($"⚠️ {store.Key} could not be read before merging: {error}");
        return collection;
    }

    private void SaveCollection<T, TRecord>(StoredCollection<T, TRecord> store, T? collection) where T : class, new() where TRecord : class
    {
        if (collection != null) store.Save(Services.Prefs, collection, Clock.UnixSeconds);
    }
}
