using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Shell;

/// <summary>
/// The one store of a record kind in one preference store: its key, load and save with the unreadable
/// document kept aside (<see cref="StoredCollection{T,TRecord}"/>), and the download merge by the kind's
/// identity. The page that owns the records, the login merge and every reader share the one object of a
/// kind (each kind's <c>In(prefs)</c>), so an unreadable document is kept aside once, whoever saves first,
/// and what one of them saved is what the others' next load sees.
/// </summary>
public abstract class RecordStore<T, TRecord, TKey>
    where T : class, new()
    where TRecord : class
    where TKey : notnull
{
    private readonly StoredCollection<T, TRecord> stored;
    private readonly Func<T, List<TRecord>> recordsOf;
    private readonly MergeIdentity<TRecord, TKey> identity;
    private readonly Func<TRecord, TRecord, bool> isCurrent;

    protected RecordStore(IPreferenceStore prefs, string key, Func<T, List<TRecord>> recordsOf, Func<TRecord, object> stamp,
        MergeIdentity<TRecord, TKey> identity, Func<TRecord, TRecord, bool> isCurrent)
    {
        Prefs = prefs;
        stored = new StoredCollection<T, TRecord>(key, recordsOf, stamp);
        this.recordsOf = recordsOf;
        this.identity = identity;
        this.isCurrent = isCurrent;
    }

    public IPreferenceStore Prefs { get; }

    public string Key => stored.Key;

    /// <summary>The stored text, empty when the key is missing; the same string object until the document is written again.</summary>
    public string Text => Prefs.GetString(Key);

    /// <summary>The stored collection, the caller's own to change and save; empty when the key is missing, blank or unreadable.</summary>
    public T Load()
    {
        if (!TryLoad(out var collection, out var error)) AppLog.Warning($"⚠️ {Key} could not be read and reads as empty: {error}");
        return collection;
    }

    /// <summary>
    /// The stored collection, the caller's own; false with the reason when the document does not read (it is
    /// then kept aside before the next save replaces it), an empty collection in either case of nothing read.
    /// </summary>
    public bool TryLoad(out T collection, out string error) => stored.TryLoad(Prefs, out collection, out error);

    /// <summary>
    /// The collection <paramref name="text"/> (the <see cref="Text"/> of a moment) stands for, to look at and
    /// never to change: the one its owner holds for that very text when none of its records changed, else the
    /// text read afresh; none when the text is blank, does not read or holds no list.
    /// </summary>
    public T? Read(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (stored.HeldFor(text) is { } held) return held;
        return JsonMapper.TryFromJson<T>(text, out var parsed) && recordsOf(parsed) != null ? parsed : null;
    }

    /// <summary>The collection its owner holds for <paramref name="text"/> when none of its records changed; none otherwise. To look at, never to change.</summary>
    public T? HeldFor(string text) => stored.HeldFor(text);

    /// <summary>The collection stored now, to look at and never to change (see <see cref="Read(string)"/>).</summary>
    public T? Read() => Read(Text);

    /// <summary>Writes the whole collection and saves the preference store at once; false when the store refused it.</summary>
    public bool Save(T collection, long unixSeconds) => stored.Save(Prefs, collection, unixSeconds);

    /// <summary>True when the stored document is still the one <paramref name="records"/> were read or written as, none changed since.</summary>
    public bool StillHolds(IReadOnlyList<TRecord?> records) => stored.StillHolds(Prefs, records);

    /// <summary>Right after the owner's own <see cref="TryLoad"/>: the collection it keeps stands for the text just read.</summary>
    public void Hold(T collection) => stored.Hold(collection);

    /// <summary>
    /// Merges one downloaded page into the stored collection and saves it when anything changed: the server's
    /// copy replaces the matching record in place unless that one is current already; records the server
    /// does not send stay. True when the collection changed.
    /// </summary>
    public bool Merge(IEnumerable<TRecord> downloaded, long unixSeconds)
    {
        var merge = BeginMerge();
        merge.Add(downloaded);
        return merge.Commit(unixSeconds);
    }

    /// <summary>A download's merge: the stored collection is read now, once, and written by <see cref="Merging.Commit"/>, once.</summary>
    /// <param name="keepsStored">Besides the kind's own rule, the stored records that stay whatever the server sends.</param>
    public Merging BeginMerge(Func<TRecord, bool>? keepsStored = null) =>
        new(this, keepsStored == null ? isCurrent : (stored, server) => keepsStored(stored) || isCurrent(stored, server));

    /// <summary>
    /// The pages of one download merged into the stored collection as it was read at the start, through one
    /// index, and written once at the end in one save. Until then the store holds what it held, so a download
    /// cut short (a crash, a closed window) loses nothing and the next one starts again. A save of the kind
    /// made meanwhile (the user's own edit) is kept: the download's records are then merged again into it.
    /// </summary>
    public sealed class Merging
    {
        private readonly RecordStore<T, TRecord, TKey> store;
        private readonly Func<TRecord, TRecord, bool> isCurrent;
        private readonly List<TRecord> downloaded = [];
        private T local;
        private string readText;
        private MergeIdentity<TRecord, TKey>.Merger merger;
        private bool changed;

        internal Merging(RecordStore<T, TRecord, TKey> store, Func<TRecord, TRecord, bool> isCurrent)
        {
            this.store = store;
            this.isCurrent = isCurrent;
            (local, readText) = Read();
            merger = store.identity.Into(store.recordsOf(local), isCurrent);
        }

        /// <summary>Merges one page in; true when it changed the collection.</summary>
        public bool Add(IEnumerable<TRecord> page)
        {
            var start = downloaded.Count;
            downloaded.AddRange(page);
            var pageChanged = merger.Merge(downloaded.Skip(start));
            changed |= pageChanged;
            return pageChanged;
        }

        /// <summary>Saves the merged collection when any page changed it; true when it did.</summary>
        public bool Commit(long unixSeconds)
        {
            if (!ReferenceEquals(store.Text, readText))
            {
                AppLog.Info($"{store.Key} was saved during the download; the downloaded records are merged into that.");
                (local, readText) = Read();
                merger = store.identity.Into(store.recordsOf(local), isCurrent);
                changed = merger.Merge(downloaded);
            }

            if (!changed) return false;
            store.Save(local, unixSeconds);
            readText = store.Text;
            changed = false;
            return true;
        }

        private (T Collection, string Text) Read()
        {
            var text = store.Text;
            if (!store.TryLoad(out var collection, out var error)) AppLog.Warning($"⚠️ {store.Key} could not be read before merging: {error}");
            return (collection, text);
        }
    }
}
