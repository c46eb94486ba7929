namespace Lunora.Platform.Storage;

/// <summary>
/// The key-value preference store: string and integer values by key. Changes are held in memory
/// and reach the disk only at <see cref="Save"/>, which writes them all at once or not at all.
/// A key holds one kind of value; asking for the other kind gives the default.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes every change since the last save. Returns false (and logs) when the disk refused it.</summary>
    bool Save();

    /// <summary>Every key held now, in no fixed order.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Where the store last moved a damaged file aside before starting a new one; none when it never had to.</summary>
    string? MovedAsidePath => null;

    /// <summary>
    /// The last save was refused (a full disk): its changes, and any made since, are held in memory, readers see
    /// them, and the next save that succeeds writes them all.
    /// </summary>
    bool IsSaveRefused => false;
}
