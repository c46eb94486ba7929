using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Server;

/// <summary>
/// Records of the three kinds taken from the stores of one preference store to be put back later: a
/// guest's records that join an account at its login, or a user's records that have not reached the
/// server yet, kept aside across a logout under a key of that user's id. Member names are the stored JSON
/// keys of the kept-aside document.
/// </summary>
public sealed class HeldRecords
{
    /// <summary>Kept-aside records live under this prefix and the user's id; the logout wipe leaves such keys alone.</summary>
    public const string KEPT_ASIDE_PREFIX = DataController.KEPT_ASIDE_PREFIX;

    public List<DiaryRecord> diary = [];

    public List<FEV1Record> fev1 = [];

    public List<ACTRecord> act = [];

    public int Days => diary.Count;

    public int Readings => fev1.Count(r => r.fev1_record > 0);

    public int Results => act.Count;

    public bool IsEmpty => diary.Count == 0 && !fev1.Any(r => r.fev1_record > 0 || FEV1Record.IsPendingDelete(r)) && act.Count == 0;

    public int Count => diary.Count + fev1.Count + act.Count;

    public static string KeptAsideKey(int userId) => KEPT_ASIDE_PREFIX + userId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every record the stores hold (a guest's records: none of them went to any server).</summary>
    public static HeldRecords All(IPreferenceStore prefs) => new()
    {
        diary = [.. DiaryRecords.In(prefs).Load().records.OfType<DiaryRecord>()],
        fev1 = [.. Fev1Records.In(prefs).Load().records.OfType<FEV1Record>()],
        act = [.. ActRecords.In(prefs).Load().records.OfType<ACTRecord>()],
    };

    /// <summary>The records the server has not accepted yet, or whose alert it has not accepted yet; deleted readings whose delete it has not.</summary>
    public static HeldRecords Unsent(IPreferenceStore prefs) => new()
    {
        diary = [.. DiaryRecords.In(prefs).Load().records.OfType<DiaryRecord>().Where(IsUnsent)],
        fev1 = [.. Fev1Records.In(prefs).Load().records.OfType<FEV1Record>().Where(IsUnsent)],
        act = [.. ActRecords.In(prefs).Load().records.OfType<ACTRecord>().Where(IsUnsent)],
    };

    /// <summary>A day the server has not accepted yet.</summary>
    public static bool IsUnsent(DiaryRecord r) => !r.uploadedToServer;

    /// <summary>A reading the server has not accepted yet, whose alert it has not, or whose delete it has not.</summary>
    public static bool IsUnsent(FEV1Record r) =>
        FEV1Record.IsPendingDelete(r) || (r.fev1_record > 0 && (!r.uploadedToServer || AlertOwed(r.levelofSignal, r.alertUploadedToServer)));

    /// <summary>A result the server has not accepted yet, or whose alert it has not.</summary>
    public static bool IsUnsent(ACTRecord r) => !r.uploadedToServer || AlertOwed(r.levelOfSignal, r.alertUploadedToServer);

    /// <summary>
    /// Each day here on a date the account has a day of that says something else (another level or other
    /// answers), with the account's day, in date order. A date is one day, so of the two only one can stay.
    /// </summary>
    public List<(DiaryRecord Here, DiaryRecord Account)> DaysClashingWith(IEnumerable<DiaryRecord> accountDays)
    {
        var byDate = new Dictionary<(int, int, int), DiaryRecord>();
        foreach (var day in accountDays) byDate.TryAdd((day.year, day.month, day.day), day);
        return
        [
            .. diary.Select(here => (Here: here, Account: byDate.GetValueOrDefault((here.year, here.month, here.day))))
                .Where(p => p.Account != null && (p.Account.levelofSignal != p.Here.levelofSignal || (p.Account.data ?? "") != (p.Here.data ?? "")))
                .Select(p => (p.Here, p.Account!))
                .OrderBy(p => (p.Here.year, p.Here.month, p.Here.day)),
        ];
    }

    /// <summary>What has not reached the server, kind by kind: a record not sent counts as itself, one sent whose alert was not as an alert.</summary>
    public static UnsentCounts CountUnsent(IPreferenceStore prefs)
    {
        var unsent = Unsent(prefs);
        return new UnsentCounts(
            unsent.diary.Count,
            unsent.fev1.Count(r => !r.uploadedToServer),
            unsent.act.Count(r => !r.uploadedToServer),
            unsent.fev1.Count(r => r.uploadedToServer) + unsent.act.Count(r => r.uploadedToServer));
    }

    /// <summary>Makes every record one of <paramref name="userId"/>'s still to be sent, with the alert its level asks for.</summary>
    public void MarkUnsentFor(int userId)
    {
        foreach (var r in diary) r.uploadedToServer = false;
        foreach (var r in fev1)
        {
            r.uid = userId;
            r.uploadedToServer = false;
            r.alertUploadedToServer = !AlertOwed(r.levelofSignal, false);
        }

        foreach (var r in act)
        {
            r.uploadedToServer = false;
            r.alertUploadedToServer = !AlertOwed(r.levelOfSignal, false);
        }
    }

    /// <summary>
    /// Puts the records into the stores: each replaces the stored record it matches unless that one says
    /// the same and has reached the server, and one that matches none is added. True when anything changed.
    /// </summary>
    public bool MergeInto(IPreferenceStore prefs, long unixSeconds)
    {
        var changed = DiaryRecords.In(prefs).Merge(diary, unixSeconds);
        changed |= Fev1Records.In(prefs).Merge(fev1, unixSeconds);
        changed |= ActRecords.In(prefs).Merge(act, unixSeconds);
        return changed;
    }

    /// <summary>Makes these records the whole content of the three stores.</summary>
    public void SaveAsTheStores(IPreferenceStore prefs, long unixSeconds)
    {
        DiaryRecords.In(prefs).Save(new DiaryRecordCollection { records = [.. diary] }, unixSeconds);
        Fev1Records.In(prefs).Save(new FEV1RecordCollection { records = [.. fev1] }, unixSeconds);
        ActRecords.In(prefs).Save(new ACTRecordCollection { records = [.. act] }, unixSeconds);
    }

    /// <summary>Empties the three stores.</summary>
    public static void RemoveAllFrom(IPreferenceStore prefs, long unixSeconds)
    {
        DiaryRecords.In(prefs).Save(new DiaryRecordCollection(), unixSeconds);
        Fev1Records.In(prefs).Save(new FEV1RecordCollection(), unixSeconds);
        ActRecords.In(prefs).Save(new ACTRecordCollection(), unixSeconds);
    }

    /// <summary>Keeps these records under the user's kept-aside key (added to any kept there before) and saves the store.</summary>
    public void KeepAsideFor(int userId, IPreferenceStore prefs, long unixSeconds)
    {
        var key = KeptAsideKey(userId);
        var kept = TakeKeptAside(userId, prefs, unixSeconds) ?? new HeldRecords();
        kept.diary.AddRange(diary);
        kept.fev1.AddRange(fev1);
        kept.act.AddRange(act);
        prefs.SetString(key, JsonMapper.ToJson(kept));
        prefs.Save();
        AppLog.Info($"💾 {Count} records not yet on the server are kept aside for user {userId} until the next login.");
    }

    /// <summary>The records kept aside for the user, removed from their key; none when nothing is kept.</summary>
    public static HeldRecords? TakeKeptAside(int userId, IPreferenceStore prefs, long unixSeconds)
    {
        var key = KeptAsideKey(userId);
        if (!prefs.HasKey(key)) return null;
        var text = prefs.GetString(key);
        prefs.DeleteKey(key);
        if (JsonMapper.TryFromJson<HeldRecords>(text, out var kept, out var error))
        {
            kept.diary ??= [];
            kept.fev1 ??= [];
            kept.act ??= [];
            return kept;
        }

        // Never dropped unread: the text stays under a backup key, as an unreadable collection would.
        UnreadableText.KeepAside(prefs, key, text, unixSeconds);
        AppLog.Warning($"⚠️ The records kept aside for user {userId} could not be read: {error}");
        return null;
    }

    /// <summary>A caution or severe result tells the clinical team by an alert record until the server accepts it.</summary>
    private static bool AlertOwed(int level, bool alertUploaded) => level is 1 or 2 && !alertUploaded;
}
