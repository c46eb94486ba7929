using Lunora.App.Shell;
using Lunora.Platform.Storage;

namespace Lunora.App.Server;

/// <summary>
/// Whose records the three collections hold, under a key beside them, so the record formats stay as peers
/// know them: the id of the account a login has made them (written with its player, before any page of its
/// history is merged), or 0 for a guest's. Stores written before the key existed hold the records of their
/// player. The logout wipe removes the key with the records.
/// </summary>
public static class RecordsOwner
{
    public const string KEY = "Lunora_RecordsOwner";

    /// <summary>The account the records here belong to; 0 when they are a guest's, or no one's known.</summary>
    public static int Of(IPreferenceStore prefs, Player? player) =>
        prefs.HasKey(KEY) ? Math.Max(0, prefs.GetInt(KEY)) : Math.Max(0, player?.id ?? 0);

    /// <summary>Names <paramref name="userId"/> the owner without saving: the next save takes it along with the records.</summary>
    public static void Stage(IPreferenceStore prefs, int userId) => prefs.SetInt(KEY, userId);
}
