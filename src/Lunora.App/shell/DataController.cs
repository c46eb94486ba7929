using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Storage;

namespace Lunora.App.Shell;

/// <summary>
/// Holds the current <see cref="Player"/> and keeps it under "player"; answers whether the user is a
/// guest or registered; wipes the whole store at logout. Also keeps the small legacy store of entry
/// strings ("#" between entries, "&amp;" between fields, "NULL" for an empty list).
/// </summary>
public sealed class DataController : Behaviour
{
    public const string PLAYER_KEY = "player";

    /// <summary>Records of a user that had not reached the server at a logout wait under this prefix and the user's id; the wipe leaves them.</summary>
    public const string KEPT_ASIDE_PREFIX = "Lunora_Unsent_";

    /// <summary>Versions of records the user chose not to keep are saved under this prefix; the wipe leaves them.</summary>
    public const string BACKUP_PREFIX = "Lunora_Backup_";

    /// <summary>The keys the logout wipe leaves in place.</summary>
    private static readonly string[] KeptByWipe = [KEPT_ASIDE_PREFIX, BACKUP_PREFIX];
    private const string NULL_TEXT = "NULL";

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    private Player? player;

    /// <summary>The stored player text of the last wake when it could not be read: kept aside before anything overwrites it.</summary>
    private string? unreadablePlayerText;

    /// <summary>The store file last moved aside that the user has been told about.</summary>
    private string? toldMovedAside;

    /// <summary>Working text of the legacy entry-string operations.</summary>
    public string diaryDataString = "";

    /// <summary>When set, the whole store is wiped every time the object wakes (a clean slate for demos).</summary>
    public bool isTesting;

    private IPreferenceStore Prefs => Services.Prefs;

    protected override void Awake() => PreLoad();

    public void PreLoad()
    {
        if (isTesting) DeleteAllKey();
        if (Prefs.HasKey(PLAYER_KEY))
        {
            if (JsonMapper.TryFromJson<Player>(Prefs.GetString(PLAYER_KEY), out var stored, out var error))
            {
                LoadPlayer(stored);
            }
            else
            {
                AppLog.Warning($"⚠️ Stored player could not be read ({error}); no current player.");
                unreadablePlayerText = Prefs.GetString(PLAYER_KEY);
                player = null;
            }
        }

        diaryDataString = "";
    }

    /// <summary>Makes <paramref name="p"/> current, filling an empty nickname or user name from the other. Nothing is stored.</summary>
    public void LoadPlayer(Player? p)
    {
        player = p;
        if (p == null) return;
        if (string.IsNullOrEmpty(p.nickname) && !string.IsNullOrEmpty(p.userName)) p.nickname = p.userName;
        if (string.IsNullOrEmpty(p.userName) && !string.IsNullOrEmpty(p.nickname)) p.userName = p.nickname;
    }

    /// <summary>Stores the whole record under "player", saves, and makes it current.</summary>
    public void CreatePlayer(Player p)
    {
        // For a guest the player is the only copy of the profile: an unreadable one is kept, not overwritten.
        if (unreadablePlayerText != null) UnreadableText.KeepAside(Prefs, PLAYER_KEY, unreadablePlayerText, Clock.UnixSeconds);
        unreadablePlayerText = null;
        Prefs.SetString(PLAYER_KEY, JsonMapper.ToJson(p));
        Prefs.Save();
        player = p;
    }

    public Player? GetPlayer() => player;

    public bool IsGuest() => player is { id: 0 };

    public bool HasRegisteredUser() => player is { IsRegistered: true };

    /// <summary>
    /// Deletes every key of the store (records, caches, tokens, language), saves, and drops the player. Only
    /// the records kept aside for a user who logged out with records not yet on the server stay, and the
    /// versions of records the user chose not to keep.
    /// </summary>
    public void DeleteAllKey()
    {
        var keptAside = Prefs.Keys.Where(k => KeptByWipe.Any(prefix => k.StartsWith(prefix, StringComparison.Ordinal))).Select(k => (k, Prefs.GetString(k))).ToList();
        Prefs.DeleteAll();
        foreach (var (key, text) in keptAside) Prefs.SetString(key, text);
        Prefs.Save();
        player = null;
        unreadablePlayerText = null;
    }

    /// <summary>Tells the user once when the store had to move its damaged file aside and start a new one from what the app holds.</summary>
    protected override void Update()
    {
        if (Prefs.MovedAsidePath is not { } moved || moved == toldMovedAside) return;
        toldMovedAside = moved;
        msg?.Show(language.Text(TextKeys.Common.lunoraRecordsFileOn));
    }

    /// <summary>The wipe the forced logout uses; the same as <see cref="DeleteAllKey"/>.</summary>
    public void ClearPlayerData() => DeleteAllKey();

    public void SaveDiaryData(string key)
    {
        AppLog.Info("BEFORE SAVE " + diaryDataString);
        Prefs.SetString(key, string.IsNullOrEmpty(diaryDataString) ? NULL_TEXT : diaryDataString);
        Prefs.Save();
        AppLog.Info("SAVE " + Prefs.GetString(key));
    }

    /// <summary>Upserts one whole entry: drops entries with the same identity and appends the new one last.</summary>
    public void AddDataToDiaryData(string key, string nData)
    {
        if (string.IsNullOrEmpty(nData))
        {
            AppLog.Warning("⚠️ AddDataToDiaryData needs an entry.");
            return;
        }

        string value;
        if (!Prefs.HasKey(key))
        {
            value = nData;
        }
        else
        {
            var id = Identity(nData);
            var kept = SplitEntries(GetDataOfDiary(key)).Where(e => Identity(e) != id);
            value = string.Join("#", kept) + "#" + nData;
        }

        if (value.StartsWith('#')) value = value[1..];
        diaryDataString = value;
        SaveDiaryData(key);
    }

    /// <summary>Removes the entries whose identity is <paramref name="nData"/>; an empty result is stored as "NULL".</summary>
    public void DeleteDataFromDiaryData(string key, string nData)
    {
        if (string.IsNullOrEmpty(nData))
        {
            AppLog.Warning("⚠️ DeleteDataFromDiaryData needs an identity.");
            return;
        }

        var value = Prefs.HasKey(key)
            ? string.Join("#", SplitEntries(GetDataOfDiary(key)).Where(e => Identity(e) != nData))
            : "";
        AppLog.Info("DEL: " + value);
        diaryDataString = value;
        SaveDiaryData(key);
    }

    /// <summary>The text under <paramref name="key"/>; empty when missing or "NULL".</summary>
    public string GetDataOfDiary(string key)
    {
        var v = Prefs.GetString(key);
        return v == NULL_TEXT ? "" : v;
    }

    private static string Identity(string entry) => entry.Split('&')[0];

    private static string[] SplitEntries(string value) => value.Split('#');
}
