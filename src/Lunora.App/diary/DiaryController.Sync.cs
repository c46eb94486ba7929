using System.Collections;
using Lunora.App.Shell;
using Lunora.Platform.Logging;

namespace Lunora.App.Diary;

/// <summary>
/// The diary's own server traffic: the pending-upload pass, the month download and the server delete.
/// A guest keeps everything on this machine. For a registered user the requests arrive with the diary's
/// server sync; until then records stay pending, and an uploaded record is not deleted here while it
/// cannot be deleted on the server (it would only come back with the next download).
/// </summary>
public sealed partial class DiaryController
{
    /// <summary>A pending-upload pass is running.</summary>
    public bool isSyncingDiaryRecords { get; private set; }

    /// <summary>A month download is running.</summary>
    public bool isDownloadingMonthRecords { get; private set; }

    /// <summary>A delete flow is running.</summary>
    public bool isDeletingRecord { get; private set; }

    /// <summary>A guest: a player is loaded and its id is 0.</summary>
    public static bool IsGuestLocalMode() => DataController.inst?.GetPlayer() is { id: 0 };

    /// <summary>Starts the upload of every pending record unless the user is a guest or a pass is running.</summary>
    public void TrySyncPendingRecords()
    {
        if (IsGuestLocalMode() || isSyncingDiaryRecords) return;
        // The upload pass joins here with the diary's server sync; the records stay pending until then.
    }

    /// <summary>Asks the server for a month's records unless the user is a guest or a download is running.</summary>
    public void TryDownloadMonthRecordsFromServer(int targetYear, int targetMonth)
    {
        if (IsGuestLocalMode() || isDownloadingMonthRecords) return;
        // The month download joins here with the diary's server sync.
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
                ShowMsg(Pick("Server deletion failed, local record not deleted", "伺服器刪除失敗，未刪除本機記錄"));
                pendingDeleteRecordDate = null;
                isDeletingRecord = false;
                yield break;
            }
        }

        if (RemoveRecordByDate(date))
        {
            SaveAllRecords();
            BuildCalendar(year, month);
            BuildHomeRecentDiaryWindow();
            RefreshHealthCentre();
            deleteRecordConfirmPopup.SetActive(false);
            CloseRecordView();
            ShowMsg(Pick("Record deleted", "已刪除記錄"));
        }
        else
        {
            ShowMsg("找不到記錄");
        }

        pendingDeleteRecordDate = null;
        isDeletingRecord = false;
    }

    /// <summary>Reports whether the server removed the record. Not available before the diary's server sync, so it reports failure.</summary>
    public IEnumerator DeleteRecordFromServer(DiaryRecord? record, Action<bool> onFinished)
    {
        AppLog.Warning("Diary delete skipped: this build cannot delete a record on the server yet; the record is kept.");
        onFinished(false);
        yield break;
    }
}
