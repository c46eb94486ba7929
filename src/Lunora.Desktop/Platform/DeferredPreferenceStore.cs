using Lunora.Platform.Storage;

namespace Lunora.Desktop.Platform;

/// <summary>
/// The preference store, opened on a worker thread while the window comes up; the first use waits for it.
/// The splash needs no stored value, so by the time the main pages read one the file is open.
/// </summary>
public sealed class DeferredPreferenceStore(Func<SqlitePreferenceStore> open) : IPreferenceStore, IDisposable
{
    private readonly Task<SqlitePreferenceStore> opening = Task.Run(open);

    private SqlitePreferenceStore Store => opening.Result;

    public IReadOnlyCollection<string> Keys => Store.Keys;

    public bool HasKey(string key) => Store.HasKey(key);

    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public void SetString(string key, string value) => Store.SetString(key, value);

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    public void DeleteKey(string key) => Store.DeleteKey(key);

    public void DeleteAll() => Store.DeleteAll();

    public bool Save() => Store.Save();

    public string? MovedAsidePath => opening.IsCompletedSuccessfully ? opening.Result.MovedAsidePath : null;

    public bool IsSaveRefused => Store.IsSaveRefused;

    public void Dispose() => Store.Dispose();
}
