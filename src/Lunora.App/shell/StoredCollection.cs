using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Shell;

/// <summary>
/// A record collection kept whole as one JSON document under one preference key. A document that cannot
/// be read loads as an empty collection; the first save after that would replace the user's records, so
/// before it does, the unreadable text is kept under "&lt;key&gt;.unreadable.&lt;unix seconds&gt;" and logged.
/// The document is written by <paramref name="write"/> when given (a faster writer of the same text), else by the JSON mapper.
/// </summary>
public sealed class StoredCollection<T>(string key, Func<T, string>? write = null) where T : class, new()
{
    /// <summary>The text of the last load that could not be read, until a save has kept it aside.</summary>
    private string? unreadableText;

    public string Key { get; } = key;

    /// <summary>
    /// Reads the document. A missing or blank one gives an empty collection and true; one that does not
    /// read gives an empty collection, false and the reason, and is remembered for the next save.
    /// </summary>
    public bool TryLoad(IPreferenceStore prefs, out T collection, out string error)
    {
        error = "";
        var text = prefs.GetString(Key);
        if (string.IsNullOrWhiteSpace(text))
        {
            unreadableText = null;
            collection = new T();
            return true;
        }

        if (JsonMapper.TryFromJson<T>(text, out var parsed, out error))
        {
            unreadableText = null;
            collection = parsed;
            return true;
        }

        unreadableText = text;
        collection = new T();
        return false;
    }

    /// <summary>Writes the whole collection and saves the store at once; false when the store refused it.</summary>
    public bool Save(IPreferenceStore prefs, T collection, long unixSeconds)
    {
        KeepUnreadableText(prefs, unixSeconds);
        prefs.SetString(Key, write != null ? write(collection) : JsonMapper.ToJson(collection));
        return prefs.Save();
    }

    private void KeepUnreadableText(IPreferenceStore prefs, long unixSeconds)
    {
        if (unreadableText == null) return;
        var backupKey = FreeBackupKey(prefs, unixSeconds);
        prefs.SetString(backupKey, unreadableText);
        AppLog.Warning($"⚠️ {Key} could not be read; its {unreadableText.Length} characters are kept under {backupKey} before it is overwritten.");
        unreadableText = null;
    }

    /// <summary>The backup key for this second, or the first numbered one free of other text.</summary>
    private string FreeBackupKey(IPreferenceStore prefs, long unixSeconds)
    {
        var backupKey = $"{Key}.unreadable.{unixSeconds}";
        for (var n = 2; prefs.HasKey(backupKey) && prefs.GetString(backupKey) != unreadableText; n++)
        {
            backupKey = $"{Key}.unreadable.{unixSeconds}-{n}";
        }

        return backupKey;
    }
}
