using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lunora.App.Shell;

/// <summary>
/// How a record kind tells that a downloaded record is one it already stores: the two share one of their
/// keys and, where the kind asks for it, are alike as well; of several, the first in list order is the one.
/// A merge finds every downloaded record through a dictionary of the stored records' keys, so a page of a
/// download costs one pass over years of records instead of one pass per downloaded record.
/// </summary>
public sealed class MergeIdentity<TRecord, TKey>(Func<TRecord, IEnumerable<TKey>> keysOf, Func<TRecord, TRecord, bool>? alike = null)
    where TRecord : class
    where TKey : notnull
{
    private readonly Func<TRecord, IEnumerable<TKey>> keysOf = keysOf;
    private readonly Func<TRecord, TRecord, bool> alike = alike ?? ((_, _) => true);

    /// <summary>True when the two records share a key and are alike.</summary>
    public bool Matches(TRecord stored, TRecord other) =>
        keysOf(stored).Intersect(keysOf(other)).Any() && alike(stored, other);

    /// <summary>The position of the first record that matches <paramref name="target"/>, or -1.</summary>
    public int IndexOf(IReadOnlyList<TRecord?> records, TRecord target)
    {
        for (var i = 0; i < records.Count; i++)
        {
            if (records[i] is { } r && Matches(r, target)) return i;
        }

        return -1;
    }

    /// <summary>
    /// Merges downloaded records in their order: one that matches no stored record is appended; one that
    /// matches replaces that record in place unless <paramref name="keepsStored"/> says the stored one stays.
    /// A record appended or put in place is matched by the records after it. True when anything changed.
    /// </summary>
    public bool MergeInto(List<TRecord> records, IEnumerable<TRecord> downloaded, Func<TRecord, TRecord, bool> keepsStored) =>
        Into(records, keepsStored).Merge(downloaded);

    /// <summary>A merge into <paramref name="records"/> that keeps its index between batches (the pages of one download).</summary>
    public Merger Into(List<TRecord> records, Func<TRecord, TRecord, bool> keepsStored) => new(this, records, keepsStored);

    /// <summary>
    /// Merges batch after batch into one list through one index of its records' keys, so a download of many
    /// pages indexes the stored records once. See <see cref="MergeInto"/> for what a merge does.
    /// </summary>
    public sealed class Merger
    {
        private readonly List<TRecord> records;
        private readonly Func<TRecord, TRecord, bool> keepsStored;
        private readonly Positions positions;

        internal Merger(MergeIdentity<TRecord, TKey> identity, List<TRecord> records, Func<TRecord, TRecord, bool> keepsStored)
        {
            this.records = records;
            this.keepsStored = keepsStored;
            positions = new Positions(identity, records);
        }

        /// <summary>Merges one batch in its order; true when anything changed.</summary>
        public bool Merge(IEnumerable<TRecord> downloaded)
        {
            var changed = false;
            foreach (var record in downloaded)
            {
                var at = positions.Find(record);
                if (at < 0)
                {
                    positions.Add(records.Count, record);
                    records.Add(record);
                    changed = true;
                }
                else if (!keepsStored(records[at], record))
                {
                    positions.Remove(at, records[at]);
                    records[at] = record;
                    positions.Add(at, record);
                    changed = true;
                }
            }

            return changed;
        }
    }

    /// <summary>The positions of the stored records under each of their keys, in list order.</summary>
    private sealed class Positions
    {
        private readonly MergeIdentity<TRecord, TKey> identity;
        private readonly List<TRecord> records;
        private readonly Dictionary<TKey, Bucket> byKey;

        public Positions(MergeIdentity<TRecord, TKey> identity, List<TRecord> records)
        {
            this.identity = identity;
            this.records = records;
            byKey = new Dictionary<TKey, Bucket>(records.Count);
            for (var i = 0; i < records.Count; i++)
            {
                if (records[i] is { } r) Add(i, r);
            }
        }

        /// <summary>The first position whose record shares a key with <paramref name="record"/> and is alike, or -1.</summary>
        public int Find(TRecord record)
        {
            var found = -1;
            foreach (var key in identity.keysOf(record))
            {
                if (!byKey.TryGetValue(key, out var bucket)) continue;
                var at = bucket.FirstAlike(records, record, identity.alike, before: found < 0 ? int.MaxValue : found);
                if (at >= 0) found = at;
            }

            return found;
        }

        public void Add(int at, TRecord record)
        {
            foreach (var key in identity.keysOf(record))
            {
                ref var bucket = ref CollectionsMarshal.GetValueRefOrAddDefault(byKey, key, out var exists);
                if (exists) bucket.Add(at);
                else bucket = new Bucket(at);
            }
        }

        public void Remove(int at, TRecord record)
        {
            foreach (var key in identity.keysOf(record))
            {
                ref var bucket = ref CollectionsMarshal.GetValueRefOrNullRef(byKey, key);
                if (!Unsafe.IsNullRef(ref bucket) && !bucket.Remove(at)) byKey.Remove(key);
            }
        }
    }

    /// <summary>
    /// The positions under one key, smallest first. Nearly every key stands for one record, so the others
    /// are kept in a list only when there are any.
    /// </summary>
    private struct Bucket(int first)
    {
        private int first = first;
        private List<int>? more;

        public readonly int FirstAlike(List<TRecord> records, TRecord record, Func<TRecord, TRecord, bool> alike, int before)
        {
            if (first >= before) return -1;
            if (alike(records[first], record)) return first;
            foreach (var at in more ?? [])
            {
                if (at >= before) return -1;
                if (alike(records[at], record)) return at;
            }

            return -1;
        }

        public void Add(int at)
        {
            more ??= [];
            if (at < first) (first, at) = (at, first);
            var i = more.BinarySearch(at);
            if (i < 0) more.Insert(~i, at);
        }

        /// <summary>Takes a position out; false when none is left.</summary>
        public bool Remove(int at)
        {
            if (at == first)
            {
                if (more is not { Count: > 0 }) return false;
                first = more[0];
                more.RemoveAt(0);
                return true;
            }

            if (more?.BinarySearch(at) is >= 0 and var i) more.RemoveAt(i);
            return true;
        }
    }
}
