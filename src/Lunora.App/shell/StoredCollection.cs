using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Shell;

/// <summary>
/// A record collection kept whole as one JSON document under one preference key. A document that cannot
/// be read loads as an empty collection; the first save after that would replace the user's records, so
/// before it does, the unreadable text is kept under "&lt;key&gt;.unreadable.&lt;unix seconds&gt;" and logged.
/// The store also knows which text the records it last read or wrote stand for, so an owner can skip
/// reading years of records again when nothing changed, and writes reuse each unchanged record's text.
/// Several users may share one store: only a hold or a save moves what it holds, so a user that merely
/// reads leaves the owner's records standing, and whoever saved last is the one whose records it holds.
/// </summary>
public sealed class StoredCollection<T, TRecord>(string key, Func<T, List<TRecord>> recordsOf, Func<TRecord, object> stamp)
    where T : class, new()
    where TRecord : class
{
    private readonly RecordsDocumentWriter<TRecord> writer = new(stamp);

    /// <summary>The text of the last load that could not be read, until a save has kept it aside.</summary>
    private string? unreadableText;

    /// <summary>The text last read or written; the records held since stand for it while they are unchanged.</summary>
    private string? heldText;

    private string? loadedText;

    /// <summary>The collection <see cref="heldText"/> stands for while its records are unchanged.</summary>
    private T? held;

    public string Key { get; } = key;

    /// <summary>True when the stored document is still the one <paramref name="records"/> were read as or written as, and none changed since.</summary>
    public bool StillHolds(IPreferenceStore prefs, IReadOnlyList<TRecord?> records) => Holds(prefs.GetString(Key), records);

    /// <summary>True when <paramref name="text"/> is the text <paramref name="records"/> were read as or written as, and none changed since.</summary>
    public bool Holds(string text, IReadOnlyList<TRecord?> records) =>
        heldText != null && ReferenceEquals(text, heldText) && writer.IsUnchanged(records);

    /// <summary>The collection last held or saved when <paramref name="text"/> is the very text it stands for and none of its records changed since.</summary>
    public T? HeldFor(string text) => held != null && Holds(text, recordsOf(held)) ? held : null;

    /// <summary>
    /// Reads the document. A missing or blank one gives an empty collection and true; one that does not
    /// read gives an empty collection, false and the reason, and is remembered for the next save.
    /// </summary>
    public bool TryLoad(IPreferenceStore prefs, out T collection, out string error)
    {
        error = "";
        var text = prefs.GetString(Key);
        loadedText = text;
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
        loadedText = null;
        collection = new T();
        return false;
    }

    /// <summary>Right after the owner's own load: the collection it now holds stands for the text just read.</summary>
    public void Hold(T collection)
    {
        if (loadedText == null) return;
        writer.Hold(recordsOf(collection));
        heldText = loadedText;
        held = collection;
    }

    /// <summary>Writes the whole collection and saves the store at once; false when the store refused it.</summary>
    public bool Save(IPreferenceStore prefs, T collection, long unixSeconds)
    {
        KeepUnreadableText(prefs, unixSeconds);
        var text = writer.Write(recordsOf(collection));
        // A write that fails leaves the stored text as it was: the records held no longer stand for it.
        heldText = null;
        prefs.SetString(Key, text);
        heldText = text;
        held = collection;
        return prefs.Save();
    }

    private void KeepUnreadableText(IPreferenceStore prefs, long unixSeconds)
    {
        if (unreadableText == null) return;
        UnreadableText.KeepAside(prefs, Key, unreadableText, unixSeconds);
        unreadableText = null;
    }
}
