using System.Runtime.CompilerServices;
using Lunora.App.Shell;
using Lunora.Platform.Storage;

namespace Lunora.App.Diary;

/// <summary>
/// The diary days of one preference store, kept whole under "DiaryRecordsV2": the one store the diary
/// page, the login merge and every later reader share. A day is known by its date.
/// </summary>
public sealed class DiaryRecords : RecordStore<DiaryRecordCollection, DiaryRecord, (int Year, int Month, int Day)>
{
    public const string PREFERENCE_KEY = "DiaryRecordsV2";

    /// <summary>A downloaded day is the first stored record of the same year, month and day.</summary>
    public static readonly MergeIdentity<DiaryRecord, (int Year, int Month, int Day)> Identity = new(r => [(r.year, r.month, r.day)]);

    private static readonly ConditionalWeakTable<IPreferenceStore, DiaryRecords> Stores = new();

    private DiaryRecords(IPreferenceStore prefs)
        : base(prefs, PREFERENCE_KEY, c => c.records, DiaryRecord.Stamp, Identity, IsCurrent)
    {
    }

    /// <summary>The diary store of <paramref name="prefs"/>: the same object for every caller.</summary>
    public static DiaryRecords In(IPreferenceStore prefs) => Stores.GetValue(prefs, p => new DiaryRecords(p));

    /// <summary>The server's copy of a day changes nothing: the stored day says the same and has reached the server.</summary>
    public static bool IsCurrent(DiaryRecord stored, DiaryRecord server) =>
        stored.uploadedToServer && stored.levelofSignal == server.levelofSignal && stored.data == server.data;
}
