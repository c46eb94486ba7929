using System.Globalization;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Server;

/// <summary>
/// The versions of diary days a login did not keep, where a day recorded on this computer and the account's
/// day of the same date said different things and the user kept the other one: saved under a key of their
/// own, which the logout wipe leaves, so nothing anyone recorded is dropped. Member names are the stored
/// JSON keys.
/// </summary>
public sealed class DaysNotKept
{
    public const string KEY_PREFIX = DataController.BACKUP_PREFIX + "DaysNotKept.";

    /// <summary>The account the login was to.</summary>
    public int userId;

    /// <summary>When the choice was made, Unix seconds.</summary>
    public long savedAt;

    /// <summary>This computer's days where the account's were kept.</summary>
    public List<DiaryRecord> fromThisComputer = [];

    /// <summary>The account's days where this computer's were kept.</summary>
    public List<DiaryRecord> fromAccount = [];

    public bool IsEmpty => fromThisComputer.Count == 0 && fromAccount.Count == 0;

    /// <summary>Stores these days under a key of their own (numbered when the moment's key holds others), saves, and returns the key.</summary>
    public string SaveIn(IPreferenceStore prefs)
    {
        var key = KEY_PREFIX + savedAt.ToString(CultureInfo.InvariantCulture);
        for (var n = 2; prefs.HasKey(key); n++) key = KEY_PREFIX + savedAt.ToString(CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        prefs.SetString(key, JsonMapper.ToJson(this));
        prefs.Save();
        AppLog.Info($"💾 {fromThisComputer.Count} days of this computer and {fromAccount.Count} of the account, not kept at the login of user {userId}, are saved under {key}.");
        return key;
    }
}
