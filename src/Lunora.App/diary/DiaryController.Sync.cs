using System.Collections;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Logging;

namespace Lunora.App.Diary;

/// <summary>
/// The diary's own server traffic for a registered user: the pending-upload pass, the month download
/// and the server delete. A guest keeps everything on this machine; a refused request only leaves the
/// local state as it was (no forced logout from here).
/// </summary>
public sealed partial class DiaryController
{
    /// <summary>A pending-upload pass is running.</summary>
    public bool isSyncingDiaryRecords { get; private set; }

    /// <summary>A pass was asked for while one ran: the running one goes over the days again before it ends.</summary>
    private bool isSyncAgainRequested;

    /// <summary>A month download is running.</summary>
    public bool isDownloadingMonthRecords { get; private set; }

    /// <summary>A delete flow is running.</summary>
    public bool isDeletingRecord { get; private set; }

    /// <summary>A guest: a player is loaded and its id is 0.</summary>
    public bool IsGuestLocalMode() => data?.GetPlayer() is { id: 0 };

    public static string EscapeJson(string? text) => AppAuthManager.EscapeJson(text);

    /// <summary>The API server client the diary's requests go through.</summary>
    public required ApiClient api { get; init; }

    private static readonly ApiCall UploadCall = new("POST", "app/diary/upload", AuthHeaders.BearerOnly);
    private static readonly ApiCall DeleteCall = new("POST", "app/diary/delete", AuthHeaders.Compatible);
    private static readonly ApiCall MonthCall = new("POST", "app/diary/download", AuthHeaders.Compatible) { RetryHeaders = AuthHeaders.Compatible };

    /// <summary>
    /// Starts the upload of every pending record unless the user is a guest. While a pass runs, that pass goes
    /// over the days once more when it ends: a day changed during its own upload (confirmed by the reading
    /// saved with it) is pending again after the pass has gone by it.
    /// </summary>
    public void TrySyncPendingRecords()
    {
        if (IsGuestLocalMode()) return;
        if (isSyncingDiaryRecords) isSyncAgainRequested = true;
        else StartRoutine(SyncPendingRecordsToServer());
    }

    /// <summary>Uploads pending records one after another, reading the list length afresh at every step.</summary>
    public IEnumerator SyncPendingRecordsToServer()
    {
        if (IsGuestLocalMode()) yield break;
        if (isSyncingDiaryRecords)
        {
            isSyncAgainRequested = true;
            yield break;
        }

        isSyncingDiaryRecords = true;
        try
        {
            do
            {
                isSyncAgainRequested = false;
                for (var i = 0; i < allRecords.Count; i++)
                {
                    if (allRecords[i] is { uploadedToServer: false } record) yield return UploadRecordToServer(record);
                }
            }
            while (isSyncAgainRequested);
        }
        finally
        {
            isSyncingDiaryRecords = false;
            isSyncAgainRequested = false;
        }
    }

    public IEnumerator UploadRecordToServer(DiaryRecord? record)
    {
        if (record == null || !TryGetSyncToken(out var token)) yield break;
        var (level, data) = (record.levelofSignal, record.data ?? "");
        var body = ApiJson.Write(new DiaryUploadRequest(record.year, record.month, record.day, level, data));
        ApiReply? reply = null;
        yield return api.Call(UploadCall, body, token, r => reply = r);

        if (!reply!.Delivered)
        {
            AppLog.Warning($"Diary upload skipped/failed: HTTP {reply.Status} {reply.Text}");
            if (RefusedRecordsController.IsRefusedForDate(reply.Request)) refused?.NoteDay(record);
            yield break;
        }

        // A record changed while its upload was on its way stays pending: the server has the older version.
        if (record.levelofSignal != level || (record.data ?? "") != data) yield break;
        record.uploadedToServer = true;
        SaveAllRecords();
    }

    /// <summary>Asks the server for a month's records unless the user is a guest or a download is running.</summary>
    public void TryDownloadMonthRecordsFromServer(int targetYear, int targetMonth)
    {
        if (IsGuestLocalMode() || isDownloadingMonthRecords) return;
        StartRoutine(DownloadMonthRecordsFromServer(targetYear, targetMonth));
    }

    public IEnumerator DownloadMonthRecordsFromServer(int targetYear, int targetMonth)
    {
        if (IsGuestLocalMode() || targetYear <= 0 || targetMonth is < 1 or > 12 || !TryGetSyncToken(out var token)) yield break;
        isDownloadingMonthRecords = true;
        try
        {
            var body = ApiJson.Write(new DiaryMonthRequest(targetYear, targetMonth));
            ApiReply? reply = null;
            yield return api.Call(MonthCall, body, token, r => reply = r);
            if (reply!.Status is < 200 or > 299) yield break;
            if (!MergeMonthDownloadRecords(reply.Text)) yield break;
            SaveAllRecords();
            if (year == targetYear && month == targetMonth) BuildCalendar(year, month);
        }
        finally
        {
            isDownloadingMonthRecords = false;
        }
    }

    /// <summary>Merges a month reply; local changes that are still pending win until they are uploaded.</summary>
    public bool MergeMonthDownloadRecords(string? json)
    {
        if (!ApiJson.TryRead<DiaryMonthDownloadResponse>(json, out var reply) || !reply.ok || reply.records == null) return false;
        return DiaryRecords.Identity.MergeInto(allRecords, reply.records.Select(DiaryDownloadItem.ToRecord).OfType<DiaryRecord>(),
            keepsStored: (local, server) => !local.uploadedToServer || (local.levelofSignal == server.levelofSignal && (local.data ?? "") == server.data));
    }

    /// <summary>
    /// Deletes a confirmed day: first on the server when the record ever reached it, then here, then both
    /// views, the health centre and the record view follow.
    /// </summary>
    public IEnumerator DeleteRecordFlow(DiaryRecord? record, DateTime date)
    {
        isDeletingRecord = true;
        if (!IsGuestLocalMode() && record is { uploadedToServer: true })
        {
            var deleted = false;
            yield return DeleteRecordFromServer(record, ok => deleted = ok);
            if (!deleted)
            {
                ShowMsg(language.Text(TextKeys.Diary.serverDeletionFailedLocal));
                RecordView.pendingDeleteRecordDate = null;
                isDeletingRecord = false;
                yield break;
            }
        }

        if (RemoveRecordByDate(date))
        {
            SaveAllRecords();
            healthCenter?.Refresh();
            BuildCalendar(year, month);
            BuildHomeRecentDiaryWindow();
            RecordView.deleteRecordConfirmPopup.SetActive(false);
            RecordView.CloseRecordView();
            msg?.ShowSaved(language.Text(TextKeys.Diary.recordDeleted));
        }
        else
        {
            // Shown in Chinese whichever language is on (the table gives it in both columns).
            ShowMsg(language.Text(TextKeys.Diary.recordNotFoundAfterDelete));
        }

        RecordView.pendingDeleteRecordDate = null;
        isDeletingRecord = false;
    }

    /// <summary>Reports whether the server removed the record (a blank reply counts as yes).</summary>
    public IEnumerator DeleteRecordFromServer(DiaryRecord? record, Action<bool> onFinished)
    {
        if (record == null || !TryGetSyncToken(out var token))
        {
            onFinished(false);
            yield break;
        }

        var body = ApiJson.Write(new DiaryDayRequest(record.year, record.month, record.day));
        ApiReply? sent = null;
        yield return api.Call(DeleteCall, body, token, r => sent = r);

        var ok = sent!.Status is >= 200 and <= 299
                 && (string.IsNullOrWhiteSpace(sent.Text) || (ApiJson.TryRead<DiaryDeleteResponse>(sent.Text, out var reply) && reply.ok));
        if (!ok) AppLog.Warning($"Diary delete failed: HTTP {sent.Status} {sent.Text}");
        onFinished(ok);
    }

    /// <summary>Not a guest, online, and a registered player with a token.</summary>
    private bool TryGetSyncToken(out string token)
    {
        token = "";
        if (IsGuestLocalMode() || !Services.Network.IsReachable) return false;
        if (data?.GetPlayer()?.RegisteredToken is not { } registered) return false;
        token = registered;
        return true;
    }
}
