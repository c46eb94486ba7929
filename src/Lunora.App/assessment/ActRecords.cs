using System.Runtime.CompilerServices;
using Lunora.App.Shell;
using Lunora.Platform.Storage;

namespace Lunora.App.Assessment;

/// <summary>
/// The ACT results of one preference store, kept whole under "ACTRecordsV1": the one store the login merge,
/// the ACT page and every later reader share. A result is known by its time, its test and its score.
/// </summary>
public sealed class ActRecords : RecordStore<ACTRecordCollection, ACTRecord, (string CreateDate, int FlowType, int TotalScore)>
{
    public const string PREFERENCE_KEY = "ACTRecordsV1";

    /// <summary>A downloaded result is the first stored one of the same time text (a missing one as empty), test and score.</summary>
    public static readonly MergeIdentity<ACTRecord, (string CreateDate, int FlowType, int TotalScore)> Identity =
        new(r => [(r.createDate ?? "", r.flowType, r.totalScore)]);

    private static readonly ConditionalWeakTable<IPreferenceStore, ActRecords> Stores = new();

    private ActRecords(IPreferenceStore prefs)
        : base(prefs, PREFERENCE_KEY, c => c.records, ACTRecord.Stamp, Identity, IsCurrent)
    {
    }

    /// <summary>The ACT store of <paramref name="prefs"/>: the same object for every caller.</summary>
    public static ActRecords In(IPreferenceStore prefs) => Stores.GetValue(prefs, p => new ActRecords(p));

    /// <summary>The server's copy of a result changes nothing: the stored one says the same and it and its alert have reached the server.</summary>
    public static bool IsCurrent(ACTRecord stored, ACTRecord server) =>
        stored.levelOfSignal == server.levelOfSignal && stored.childAnswers == server.childAnswers
        && stored.caregiverAnswers == server.caregiverAnswers && stored.singleAnswers == server.singleAnswers
        && stored.uploadedToServer && stored.alertUploadedToServer;
}
