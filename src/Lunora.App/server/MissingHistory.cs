using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Server;

/// <summary>
/// The kinds of an account's history that have not all come down to this computer, under a key of their own
/// beside the collections. A login stages it with its player, before any page is merged; each kind leaves it
/// in the save that writes the kind's last page. While it names a kind, the history here is incomplete: the
/// home page says so, the doctor's report marks it, and the kind is fetched again in the background and at
/// the next start. Member names are the stored JSON keys; the logout wipe removes it with the records.
/// </summary>
public sealed class MissingHistory
{
    public const string KEY = "Lunora_HistoryMissing";

    /// <summary>The kinds of a history, in the order a login fetches them.</summary>
    public static readonly IReadOnlyList<string> Kinds = ["Diary", "FEV1", "ACT"];

    /// <summary>The account whose history it is.</summary>
    public int userId;

    public List<MissingKind> kinds = [];

    public bool IsEmpty => kinds.Count == 0;

    /// <summary>Every kind of <paramref name="userId"/>'s history, none arrived yet.</summary>
    public static MissingHistory All(int userId) => new() { userId = userId, kinds = [.. Kinds.Select(k => new MissingKind { kind = k })] };

    /// <summary>
    /// What is missing of <paramref name="userId"/>'s history; none when all of it is here. A document that
    /// does not read stands for the whole history: fetching a kind again changes nothing that is here.
    /// </summary>
    public static MissingHistory? Of(IPreferenceStore prefs, int userId)
    {
        if (userId <= 0 || !prefs.HasKey(KEY)) return null;
        if (!JsonMapper.TryFromJson<MissingHistory>(prefs.GetString(KEY), out var missing, out var error))
        {
            AppLog.Warning($"⚠️ {KEY} could not be read ({error}); the whole history is fetched again.");
            return All(userId);
        }

        missing.kinds = [.. (missing.kinds ?? []).OfType<MissingKind>().Where(k => Kinds.Contains(k.kind))];
        return missing.userId == userId && !missing.IsEmpty ? missing : null;
    }

    public bool Lacks(string kind) => kinds.Any(k => k.kind == kind);

    /// <summary>This history with <paramref name="kind"/> all here.</summary>
    public MissingHistory Without(string kind) => new() { userId = userId, kinds = [.. kinds.Where(k => k.kind != kind)] };

    /// <summary>This history with <paramref name="kind"/> still missing after an attempt that brought <paramref name="received"/> of <paramref name="total"/> (−1: not told).</summary>
    public MissingHistory Still(string kind, int received, int total) => new()
    {
        userId = userId,
        kinds = [.. Kinds.Where(k => k == kind || Lacks(k)).Select(k => k == kind ? new MissingKind { kind = k, received = received, total = total } : kinds.First(m => m.kind == k))],
    };

    /// <summary>
    /// Writes this history into the store without saving it: the next save (the one that writes the records it
    /// speaks of) takes it along, so the two reach the disk together. An empty one removes the key.
    /// </summary>
    public void Stage(IPreferenceStore prefs)
    {
        if (IsEmpty) prefs.DeleteKey(KEY);
        else prefs.SetString(KEY, JsonMapper.ToJson(this));
    }
}

/// <summary>A kind not all here: how many of its records the last attempt brought, of how many the server has (−1: not told).</summary>
public sealed class MissingKind
{
    public string kind = "";

    public int received;

    public int total = -1;

    /// <summary>How many are known to be missing; none when the server did not tell its total.</summary>
    public int? Missing => total > 0 ? Math.Max(0, total - received) : null;
}
