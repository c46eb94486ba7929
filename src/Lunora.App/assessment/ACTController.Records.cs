using System.Collections;
using System.Globalization;
using Lunora.App.Insights;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The stored results under "ACTRecordsV1", the past results on the start page, clearing them, and their
/// way to the server: each pending result goes up with its alert record for a caution or severe level,
/// and a result whose alert did not get through has it sent again at the next pass.
/// </summary>
public sealed partial class ACTController
{
    public const string ACT_RECORDS_KEY = ACTRecordCollection.ACT_RECORDS_KEY;
    public const int ALERT_RECORD_TYPE_ACT = AppAuthManager.ALERT_RECORD_TYPE_ACT;

    /// <summary>How many past results the start page lists.</summary>
    public const int HISTORY_SHOWN = 5;

    public static readonly IReadOnlyList<string> UploadPaths = ["app/act-record/upload", "app/act/upload", "app/act-record/upload/"];

    /// <summary>The upload goes with "Content-Type" and "Authorization" alone, to each path in turn while the server does not know one.</summary>
    private static readonly ApiCall UploadCall = new("POST", UploadPaths, AuthHeaders.BearerOnly);

    private static readonly ApiCall AlertCall = new("POST", AppAuthManager.AlertOperations, AuthHeaders.Compatible);

    /// <summary>The API server client the results go up through.</summary>
    public required ApiClient api { get; init; }

    private Routine? syncRoutine;

    private ActRecords Store => ActRecords.In(Services.Prefs);

    /// <summary>The stored results in the order they were added.</summary>
    public List<ACTRecord> allActRecords { get; private set; } = [];

    /// <summary>True while a sync pass runs; a pass that ends in any way, a failure included, clears it.</summary>
    public bool isSyncingRecords => syncRoutine is { IsDone: false };

    public ItemList<ACTHistoryItem> historyItems { get; } = new(() => new ACTHistoryItem(), "historyItems");

    public PageObject redoConfirmPopup { get; } = new("redoConfirmPopup", active: false);

    public TextWidget redoConfirmText { get; } = new("redoConfirmText");

    /// <summary>Shown on the start page while there are results to clear.</summary>
    public ButtonWidget redoBtn { get; } = new("redoBtn", active: false);

    /// <summary>Shown while more results are stored than the latest few the list shows: lists them all.</summary>
    public ButtonWidget historyAllBtn { get; } = new("historyAllBtn", active: false);

    /// <summary>Shown while the whole list is out: back to the latest few.</summary>
    public ButtonWidget historyFewerBtn { get; } = new("historyFewerBtn", active: false);

    /// <summary>The list shows every stored result, not only the latest <see cref="HISTORY_SHOWN"/>.</summary>
    public bool isHistoryExpanded { get; private set; }

    public void OnHistoryAllClick()
    {
        isHistoryExpanded = true;
        RefreshHistory();
    }

    public void OnHistoryFewerClick()
    {
        isHistoryExpanded = false;
        RefreshHistory();
    }

    public void LoadAllActRecords()
    {
        if (!Store.TryLoad(out var collection, out var error)) AppLog.Warning($"⚠️ {ACT_RECORDS_KEY} could not be read: {error}");
        collection.records ??= [];
        collection.records.RemoveAll(r => r == null);
        allActRecords = collection.records;
        Store.Hold(collection);
        RefreshHistory();
    }

    public void SaveAllActRecords()
    {
        if (!Store.Save(new ACTRecordCollection { records = allActRecords }, Clock.UnixSeconds))
        {
            AppLog.Error($"❌ {ACT_RECORDS_KEY} could not be written to disk");
        }
    }

    /// <summary>Reads the results again and sends what is pending (after the login's download merged the server's history).</summary>
    public void ReLoadAllActRecordsAndSync()
    {
        LoadAllActRecords();
        TrySyncPendingRecords();
    }

    /// <summary>
    /// The results in memory are the stored ones only while nothing else wrote the key: a logout wipes the
    /// store, a login merges another user's history. Reading them again then keeps the next save from
    /// writing one user's results into the other's store.
    /// </summary>
    private void ReloadRecordsIfStoreChanged()
    {
        if (!Store.StillHolds(allActRecords)) LoadAllActRecords();
    }

    public void RefreshHistory()
    {
        historyItems.Clear();
        // Newest first by when each test was taken; downloaded results come in any order.
        var newest = Enumerable.Reverse(allActRecords)
            .Select(r => (Record: r, At: LocalTime.TryParse(r.createDate, out var at) ? at : DateTime.MinValue))
            .OrderByDescending(r => r.At).Take(isHistoryExpanded ? int.MaxValue : HISTORY_SHOWN);
        foreach (var (record, at) in newest)
        {
            var item = historyItems.Instantiate();
            var level = Math.Clamp(record.levelOfSignal, 0, 2);
            item.dateText.Text = at == DateTime.MinValue ? "--" : at.ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);
            item.scoreText.Text = record.totalScore.ToString(CultureInfo.InvariantCulture) + "/" + MaxScoreOf(FlowOf(record)).ToString(CultureInfo.InvariantCulture);
            item.levelText.Text = LevelText(level);
            item.levelText.Color = GetSignalColor(signalLevelColors, level);
            item.pendingText.Text = language.Text(TextKeys.ACT.notYetSent);
            item.pendingText.SetActive(!record.uploadedToServer && !IsGuestLocalMode());
            item.seenText.Text = language.Text(TextKeys.ACT.clinicHasSeen);
            item.seenText.SetActive(replies?.IsSeenByClinic(ALERT_RECORD_TYPE_ACT, record.createDate) == true);
        }

        redoBtn.SetActive(allActRecords.Count > 0);
        var more = allActRecords.Count > HISTORY_SHOWN;
        historyAllBtn.SetActive(more && !isHistoryExpanded);
        historyFewerBtn.SetActive(more && isHistoryExpanded);
    }

    /// <summary>True when the local store reports a guest.</summary>
    public bool IsGuestLocalMode() => data?.IsGuest() ?? false;

    public void TrySyncPendingRecords()
    {
        if (IsGuestLocalMode() || isSyncingRecords) return;
        syncRoutine = StartRoutine(SyncPendingRecordsToServer());
    }

    /// <summary>
    /// One pass over the results, reading the list afresh each step so results added or reloaded meanwhile
    /// are reached: pending ones go up, and uploaded ones of level 1 or 2 whose alert failed send their alert.
    /// </summary>
    public IEnumerator SyncPendingRecordsToServer()
    {
        if (IsGuestLocalMode()) yield break;
        // A result marked in memory but not written (a failed save) reads as pending again and is sent again.
        ReloadRecordsIfStoreChanged();
        for (var i = 0; i < allActRecords.Count; i++)
        {
            var record = allActRecords[i];
            if (record == null) continue;
            if (!record.uploadedToServer) yield return UploadRecordToServer(record);
            else if (NeedsAlert(record) && CurrentToken() is { } token) yield return UploadAlertRecordToServer(record, token);
        }

        RefreshHistory();
    }

    public IEnumerator UploadRecordToServer(ACTRecord? record)
    {
        if (IsGuestLocalMode() || record == null || !Services.Network.IsReachable || CurrentToken() is not { } token) yield break;
        ApiReply? reply = null;
        yield return api.Call(UploadCall, BuildUploadBody(record, Clock.Now), token, r => reply = r);
        if (reply!.IsOk)
        {
            // The list may have been read again meanwhile: the flag goes on the result as it stands now.
            if (FindCurrent(record) is not { } current) yield break;
            current.uploadedToServer = true;
            SaveAllActRecords();
            if (NeedsAlert(current)) yield return UploadAlertRecordToServer(current, token);
            yield break;
        }

        AppLog.Warning("ACT upload failed. HTTP=" + reply.Status + " body=" + reply.Text);
        if (Server.RefusedRecordsController.IsRefusedForDate(reply.Request)) refused?.NoteResult(record);
    }

    /// <summary>The alert record of a caution or severe result; a failure leaves it for the next pass, without a message.</summary>
    public IEnumerator UploadAlertRecordToServer(ACTRecord? record, string? token)
    {
        if (IsGuestLocalMode() || record == null || !NeedsAlert(record) || string.IsNullOrWhiteSpace(token)) yield break;
        var body = AppAuthManager.BuildAlertBody(ALERT_RECORD_TYPE_ACT, record.levelOfSignal, LocalTime.TryParse(record.createDate, out var taken) ? taken : null);
        // Names the result, so an alert whose reply was lost is kept once when the next pass sends it again.
        ApiReply? reply = null;
        yield return api.Call(AlertCall, body, token.Trim(), r => reply = r,
            (AppAuthManager.ALERT_ONCE_HEADER, $"act-{record.createDate}-{record.flowType}-{record.totalScore}"));
        if (!reply!.IsOk || FindCurrent(record) is not { } current) yield break;
        current.alertUploadedToServer = true;
        SaveAllActRecords();
    }

    private static bool NeedsAlert(ACTRecord record) => record is { levelOfSignal: 1 or 2, alertUploadedToServer: false };

    /// <summary>The registered player's trimmed token, or none.</summary>
    private string? CurrentToken() => LocalPlayer?.RegisteredToken;

    /// <summary>The result itself when the list still holds it, else the one with its time, flow and total; none after a wipe.</summary>
    private ACTRecord? FindCurrent(ACTRecord record)
    {
        if (allActRecords.Contains(record)) return record;
        var i = AppAuthManager.FindActIndex(allActRecords, record);
        return i >= 0 ? allActRecords[i] : null;
    }

    /// <summary>The upload body, members in this order; a result without its time is sent with the current time.</summary>
    public static string BuildUploadBody(ACTRecord record, DateTime now) =>
        ApiJson.Write(ActUploadRequest.Of(record, string.IsNullOrWhiteSpace(record.createDate) ? LocalTime.Format(now) : record.createDate));

    /// <summary>
    /// The clear button: asks first, saying what goes. Results not yet on the server stay, so the clinic
    /// still receives them; a guest's results never go to a server and are all removed.
    /// </summary>
    public void OnRedoClick()
    {
        ReloadRecordsIfStoreChanged();
        var (removed, kept) = CountRedo();
        if (removed == 0 && kept == 0)
        {
            OnRedoConfirmClick();
            return;
        }

        // The app's word for where records stay is "this computer" (login page, about panel).
        redoConfirmText.Text = kept == 0
            ? language.Text(removed == 1 ? TextKeys.ACT.removeSavedResultFrom : TextKeys.ACT.removeAllSavedResults, removed)
            : language.Text(TextKeys.ACT.removeFromComputerNot, EnglishCount.Of(removed, "saved result"), EnglishCount.Of(kept, "result"), (kept == 1 ? "is" : "are"), removed, kept);
        redoConfirmPopup.SetActive(true);
    }

    public void OnRedoConfirmClick()
    {
        redoConfirmPopup.SetActive(false);
        ResetAllData(clearPersistedRecords: true);
        OnEnterActPage();
        TrySyncPendingRecords();
    }

    public void OnRedoCancelClick() => redoConfirmPopup.SetActive(false);

    private (int Removed, int Kept) CountRedo()
    {
        var kept = IsGuestLocalMode() ? 0 : allActRecords.Count(r => !r.uploadedToServer);
        return (allActRecords.Count - kept, kept);
    }

    public void ResetAllData(bool clearPersistedRecords)
    {
        ResetSessionAnswers();
        ResetResultUI();
        isInQuestionnaire = false;
        BuildQuestionBanks();
        if (isSyncingRecords) StopAllRoutines();
        syncRoutine = null;
        if (!clearPersistedRecords) return;

        ReloadRecordsIfStoreChanged();
        if (!IsGuestLocalMode()) allActRecords.RemoveAll(r => r.uploadedToServer);
        else allActRecords.Clear();
        if (allActRecords.Count == 0)
        {
            Services.Prefs.DeleteKey(ACT_RECORDS_KEY);
            Services.Prefs.Save();
            LoadAllActRecords();
        }
        else
        {
            SaveAllActRecords();
        }

        RefreshHistory();
        healthCenter?.Refresh();
    }
}
