using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

/// <summary>
/// The store on disk of an app killed right after its <paramref name="saves"/>-th save: that many saves reach
/// the file, and from then on nothing does, while the app runs on in memory as a killed process's last
/// moment would. A save is one transaction, so a kill anywhere between two saves leaves the file as this
/// leaves it.
/// </summary>
public sealed class StoreKilledAfter(IPreferenceStore disk, int saves) : IPreferenceStore
{
    private int savesLeft = saves;

    /// <summary>The app has made the save it is killed after and tried another.</summary>
    public bool Killed { get; private set; }

    public bool HasKey(string key) => disk.HasKey(key);

    public string GetString(string key, string defaultValue = "") => disk.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => disk.GetInt(key, defaultValue);

    public void SetString(string key, string value) => disk.SetString(key, value);

    public void SetInt(string key, int value) => disk.SetInt(key, value);

    public void DeleteKey(string key) => disk.DeleteKey(key);

    public void DeleteAll() => disk.DeleteAll();

    public bool Save()
    {
        if (savesLeft-- > 0) return disk.Save();
        Killed = true;
        return true;
    }

    public IReadOnlyCollection<string> Keys => disk.Keys;
}
