using System.Runtime.CompilerServices;
using Lunora.App.Shell;
using Lunora.Platform.Storage;

namespace Lunora.App.Diary;

/// <summary>
/// The FEV1 readings of one preference store, kept whole under "Lunora_FEV1_Records": the one store the
/// FEV1 page, the diary's look-ups, the login merge and every later reader share. A reading is known by its
/// moment (timestamp or local date-time text) together with about the same value, its own or the one the
/// server holds for it (a corrected reading is still the server's older copy).
/// </summary>
public sealed class Fev1Records : RecordStore<FEV1RecordCollection, FEV1Record, (long Timestamp, string? CreateDate)>
{
    public const string PREFERENCE_KEY = "Lunora_FEV1_Records";

    /// <summary>A downloaded reading is the first stored one of the same timestamp or date-time text whose value is about the same.</summary>
    public static readonly MergeIdentity<FEV1Record, (long Timestamp, string? CreateDate)> Identity =
        new(Moments, Alike);

    private static readonly ConditionalWeakTable<IPreferenceStore, Fev1Records> Stores = new();

    private Fev1Records(IPreferenceStore prefs)
        : base(prefs, PREFERENCE_KEY, c => c.records, FEV1Record.Stamp, Identity, IsCurrent)
    {
    }

    /// <summary>The FEV1 store of <paramref name="prefs"/>: the same object for every caller.</summary>
    public static Fev1Records In(IPreferenceStore prefs) => Stores.GetValue(prefs, p => new Fev1Records(p));

    /// <summary>
    /// The server's copy of a reading changes nothing: the stored one says the same and it and its alert have
    /// reached the server, or it is a correction or a delete the server has not accepted yet (the change made
    /// here wins until it is sent, as a diary day's does).
    /// </summary>
    public static bool IsCurrent(FEV1Record stored, FEV1Record server) =>
        (ApproximatelyEqual(stored.fev1_record, server.fev1_record) && ApproximatelyEqual(stored.fev1_predicted, server.fev1_predicted)
         && stored.levelofSignal == server.levelofSignal && stored.uploadedToServer && stored.alertUploadedToServer)
        || (!stored.uploadedToServer && stored.serverFev1Record > 0 && server.uploadedToServer);

    /// <summary>
    /// Equal at the resolution the server keeps: three decimals. A reading stored with more (typed before
    /// readings were kept as sent) is the one the server sends back rounded, not a second reading.
    /// </summary>
    public static bool ApproximatelyEqual(float a, float b) => a == b || Rounded(a) == Rounded(b);

    /// <summary>A litre value as it is sent and kept: three decimals, ties to even (values beyond any reading are left as they are).</summary>
    public static float Rounded(float value) =>
        float.IsFinite(value) && Math.Abs(value) < 1e15f ? (float)Math.Round((decimal)value, 3, MidpointRounding.ToEven) : value;

    /// <summary>About the same value, each reading's own or the one the server knows it by.</summary>
    private static bool Alike(FEV1Record a, FEV1Record b) =>
        ApproximatelyEqual(a.fev1_record, b.fev1_record) || Same(a.serverFev1Record, b.fev1_record)
        || Same(a.fev1_record, b.serverFev1Record) || Same(a.serverFev1Record, b.serverFev1Record);

    private static bool Same(float x, float y) => x > 0 && y > 0 && ApproximatelyEqual(x, y);

    /// <summary>The moments a reading is known by: its timestamp when positive, its date-time text when not blank.</summary>
    private static IEnumerable<(long Timestamp, string? CreateDate)> Moments(FEV1Record r)
    {
        if (r.timestamp > 0) yield return (r.timestamp, null);
        if (!string.IsNullOrWhiteSpace(r.createDate)) yield return (0, r.createDate);
    }
}
