using System.Collections;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;

namespace Lunora.App.Diary;

/// <summary>
/// Every new reading goes up to the server after it is stored, and a pending pass sends whatever is still
/// waiting (at start, after a login, after each save and when the network returns): new readings, corrected
/// ones and deleted ones alike. A caution or severe reading raises an alert box and an alert record for the
/// clinical team, sent once per reading and level however often it is asked for.
/// </summary>
public sealed partial class FEV1Controller
{
    public const int ALERT_RECORD_TYPE_FEV1 = AppAuthManager.ALERT_RECORD_TYPE_FEV1;

    /// <summary>The server client the readings and their alerts go up through.</summary>
    public AppAuthManager? authManager { get; internal set; }

    /// <summary>A reading's upload (or delete) is on its way or waiting for one that is.</summary>
    public bool isLoading => readingQueue.Count > 0;

    /// <summary>
    /// The readings being sent, one at a time: the first is on its way, the others wait behind it in the order
    /// they were saved. A reading saved while an upload hangs is stored at once and goes when that one ends.
    /// </summary>
    private readonly List<FEV1Record> readingQueue = [];

    /// <summary>A pending pass is running.</summary>
    public bool isSyncingFev1Records { get; private set; }

    /// <summary>The alert keys whose upload is running now.</summary>
    public HashSet<long> alertUploadInFlight { get; } = [];

    public void ShowFev1AlertIfNeeded(FEV1Record? reading)
    {
        if (reading?.levelofSignal is not (LEVEL_WARNING or LEVEL_SERIOUS)) return;
        if (reading.levelofSignal == LEVEL_WARNING) msg?.OnLightAlert(GetFev1AlertMessage(LEVEL_WARNING));
        else msg?.OnAlert(IsGuest() ? GetGuestSevereAlertMessage() : GetFev1AlertMessage(LEVEL_SERIOUS));
        TryUploadAlertIfNeeded(reading);
    }

    public string GetFev1AlertMessage(int level) => level == LEVEL_SERIOUS
        ? language.Text(TextKeys.FEV1.asthmaAlertUseController)
        : language.Text(TextKeys.FEV1.asthmaAlertFev1Decreasing);

    /// <summary>
    /// A guest's severe reading reaches no one, so the alert does not say the care team was told: it asks
    /// them to contact their doctor.
    /// </summary>
    public string GetGuestSevereAlertMessage() =>
        language.Text(TextKeys.FEV1.asthmaAlertUseController2);

    private bool IsGuest() => data?.HasRegisteredUser() != true;

    /// <summary>What tells two alerts of the same reading apart: its timestamp, else its local time, else the object.</summary>
    public long GetAlertRecordKey(FEV1Record? reading)
    {
        if (reading == null) return long.MinValue;
        if (reading.timestamp > 0) return reading.timestamp;
        return LocalTime.TryParse(reading.createDate, out var local) && LocalTime.TryToUnixSeconds(local, Clock.LocalZone, out var seconds)
            ? seconds
            : reading.GetHashCode();
    }

    /// <summary>Starts the alert upload of a caution or severe reading unless it was accepted already or is running.</summary>
    public void TryUploadAlertIfNeeded(FEV1Record? reading)
    {
        if (reading is not { levelofSignal: LEVEL_WARNING or LEVEL_SERIOUS, alertUploadedToServer: false }) return;
        var key = GetAlertRecordKey(reading);
        if (alertUploadInFlight.Contains(key)) return;
        StartRoutine(UploadAlert(reading, key));
    }

    public void SyncFev1RecordsIfOnline()
    {
        AppLog.Info("🔄 同步 FEV1 記錄...");
        TrySyncPendingFev1Records();
    }

    /// <summary>
    /// Starts sending every reading, change and alert the server has not accepted yet, for a registered user
    /// online; while a pass runs, it goes over the readings once more when it ends.
    /// </summary>
    public void TrySyncPendingFev1Records()
    {
        if (CurrentPlayer is not { IsRegistered: true } || !Services.Network.IsReachable) return;
        if (isSyncingFev1Records) syncAgain = true;
        else StartRoutine(SyncPendingFev1Records());
    }

    /// <summary>A reading changed while a pass ran, perhaps behind the point it had reached.</summary>
    private bool syncAgain;

    /// <summary>The readings and deletes waiting for the server, oldest first; the first one refused ends the pass, the rest wait for the next.</summary>
    private IEnumerator SyncPendingFev1Records()
    {
        isSyncingFev1Records = true;
        try
        {
            do
            {
                syncAgain = false;
                EnsureRecordsLoaded();
                foreach (var reading in recordCollection!.records.Where(r => r.fev1_record > 0 || FEV1Record.IsPendingDelete(r)).ToList())
                {
                    if (reading.uploadedToServer)
                    {
                        TryUploadAlertIfNeeded(reading);
                        continue;
                    }

                    var ok = true;
                    yield return SendReadingToServer(reading, sent => ok = sent);
                    if (!ok) yield break;
                }
            }
            while (syncAgain);
        }
        finally
        {
            isSyncingFev1Records = false;
            syncAgain = false;
        }
    }

    /// <summary>
    /// Sends what is waiting of a reading in its turn, behind the readings queued before it: its delete, else
    /// its correction or itself. A reading queued already keeps its place.
    /// </summary>
    /// <param name="tellWhenKeptHere">A reading just saved: when the server does not take it, the user learns it waits here.</param>
    private IEnumerator SendReadingToServer(FEV1Record reading, Action<bool>? done = null, bool tellWhenKeptHere = false)
    {
        if (readingQueue.Contains(reading)) yield break;
        readingQueue.Add(reading);
        var ok = false;
        try
        {
            // Its result is another write of the whole document; starting on the next frame leaves the frame of
            // the tap, which stored the reading, with one write of years of readings instead of two.
            yield return null;
            if (readingQueue[0] != reading) yield return new WaitWhile(() => readingQueue[0] != reading);
            // Offline nothing is tried: the reading waits here and goes up when the network returns.
            if (!Services.Network.IsReachable)
            {
                if (tellWhenKeptHere && !FEV1Record.IsPendingDelete(reading)) msg?.Show(KeptHereText());
            }
            // What waits is decided in its turn: a reading deleted while it waited goes as its delete.
            else if (FEV1Record.IsPendingDelete(reading)) yield return DeleteReadingOnServer(reading, r => ok = r);
            else if (!reading.uploadedToServer && reading.fev1_record > 0) yield return UploadRecordToServer(reading, r => ok = r, tellWhenKeptHere);
            else ok = true;
        }
        finally
        {
            readingQueue.Remove(reading);
            done?.Invoke(ok);
        }

        // Changed on its way: the change goes next, by the value just sent.
        if (ok && reading.fev1_record > 0 && !reading.uploadedToServer) TrySyncPendingFev1Records();
    }

    /// <summary>
    /// Sends the reading as it stands: new, or as the correction of the copy the server knows by
    /// <see cref="FEV1Record.serverFev1Record"/>. Accepted, it is marked sent when it still says what was sent
    /// (the server then knows it by its value); otherwise it waits, known by the value sent.
    /// </summary>
    private IEnumerator UploadRecordToServer(FEV1Record reading, Action<bool> done, bool tellWhenKeptHere)
    {
        if (!FindAuthManager("⚠️ 找不到 AppAuthManager，FEV1 已暫存本地")) yield break;

        var ok = false;
        var (value, predicted, known) = (reading.fev1_record, reading.fev1_predicted, reading.serverFev1Record);
        var backDated = LocalTime.TryParse(reading.createDate, out var created) && created.Date < Clock.Today;
        var send = known > 0
            ? authManager.CorrectFev1Record(ServerTimeOf(reading), known, value, predicted, r => ok = r)
            : authManager.UploadFev1Record(value, predicted, reading.createDate,
                backDated ? created.Year : 0, backDated ? created.Month : 0, backDated ? created.Day : 0, r => ok = r);
        yield return new Guarded(send, _ => ok = false);
        done(ok);
        if (ok)
        {
            // Changed while on its way: it stays waiting, as the correction of the value just sent.
            reading.uploadedToServer = Fev1Records.ApproximatelyEqual(reading.fev1_record, value) && Fev1Records.ApproximatelyEqual(reading.fev1_predicted, predicted);
            if (!IsGuest()) reading.serverFev1Record = reading.uploadedToServer ? 0 : value;
            SaveRecordsToLocal();
            AppLog.Info(known > 0 ? "✅ FEV1 更正已上傳到伺服器" : "✅ FEV1 記錄已上傳到伺服器");
            TryUploadAlertIfNeeded(reading);
            // What was sent is what the list shows already: only the statistics are drawn again.
            CalculateStatistics();
            UpdateStatsUI();
            healthCenter?.Refresh();
        }
        else
        {
            AppLog.Warning("⚠️ FEV1 上傳失敗，已儲存在本地");
            if (tellWhenKeptHere) msg?.Show(KeptHereText());
        }
    }

    /// <summary>A reading the server did not take waits here: on disk, or in memory while the disk refuses it.</summary>
    private string KeptHereText() => Services.Prefs.IsSaveRefused
        ? language.Text(TextKeys.FEV1.notSentServerYet)
        : language.Text(TextKeys.FEV1.savedOnComputerWill);

    /// <summary>Asks the server to let a deleted reading go; once it has (or never had it), the reading leaves this computer too.</summary>
    private IEnumerator DeleteReadingOnServer(FEV1Record reading, Action<bool> done)
    {
        if (!FindAuthManager("⚠️ 找不到 AppAuthManager，FEV1 刪除暫存本地")) yield break;

        var ok = false;
        yield return new Guarded(authManager.DeleteFev1Record(ServerTimeOf(reading), reading.serverFev1Record, r => ok = r), _ => ok = false);
        done(ok);
        if (!ok)
        {
            AppLog.Warning("⚠️ FEV1 刪除未能傳送，稍後再試");
            yield break;
        }

        EnsureRecordsLoaded();
        if (recordCollection!.records.Remove(reading)) SaveRecordsToLocal();
        AppLog.Info("✅ FEV1 記錄已從伺服器刪除");
    }

    /// <summary>Whether there is a server client; without one, <paramref name="missing"/> is logged and what was to go waits here.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(authManager))]
    private bool FindAuthManager(string missing)
    {
        if (authManager != null) return true;
        AppLog.Warning(missing);
        return false;
    }

    /// <summary>The date-time text the server keeps a reading under: its own, else its moment in local time.</summary>
    private string ServerTimeOf(FEV1Record reading) =>
        !string.IsNullOrWhiteSpace(reading.createDate) ? reading.createDate
        : FEV1Record.TryGetLocalDateTime(reading, Clock.LocalZone, out var local) ? LocalTime.Format(local) : "";

    private IEnumerator UploadAlert(FEV1Record reading, long key)
    {
        alertUploadInFlight.Add(key);
        try
        {
            // A frame after the reading's own upload: each result is written as the whole document, one per frame.
            yield return new WaitWhile(() => isLoading);
            yield return null;
            if (!FindAuthManager("⚠️ 找不到 AppAuthManager，警報暫時無法上傳")) yield break;

            var ok = false;
            // A corrected reading, or one judged worse against a new predicted value, owes an alert of its own.
            var onceKey = $"fev1-{key}-{AppAuthManager.ThreeDecimals(reading.fev1_record)}-{reading.levelofSignal}";
            DateTime? taken = FEV1Record.TryGetLocalDateTime(reading, Clock.LocalZone, out var local) ? local : null;
            yield return new Guarded(authManager.UploadUserAlertRecord(ALERT_RECORD_TYPE_FEV1, reading.levelofSignal, r => ok = r, onceKey, taken), _ => ok = false);
            if (!ok) yield break;
            reading.alertUploadedToServer = true;
            SaveRecordsToLocal();
        }
        finally
        {
            alertUploadInFlight.Remove(key);
        }
    }
}
