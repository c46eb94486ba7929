namespace Lunora.Platform.Storage;

/// <summary>A preference store kept in memory only; what tests and benchmarks use in place of the disk.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private protected readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.IsText ? v.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && !v.IsText ? v.Number : defaultValue;

    public virtual void SetString(string key, string value) => values[key] = PreferenceValue.OfText(value ?? "");

    public virtual void SetInt(string key, int value) => values[key] = PreferenceValue.OfNumber(value);

    public virtual void DeleteKey(string key) => values.Remove(key);

    public virtual void DeleteAll() => values.Clear();

    public virtual bool Save()
    {
        SaveCount++;
        return true;
    }
}
