/*
 * Turns CSV text into lookup tables of Chinese and English texts, loading a group the first time
 * one of its texts is asked for. Every lookup calls LoadGroup first, which parses the resource
 * into a Table and records the group's normalised name, so later calls go straight to the cache.
 * Texts are found either by widget index with an optional key, or by key alone through a TextKey.
 * A lookup that finds nothing returns the caller's fallback, an empty string or an empty list
 * instead of throwing.
 */
using System.Globalization;
using Lunora.Platform.Logging;
using Lunora.Platform.Services;

namespace Lunora.App.Shell;

/// <summary>
/// The localisation tables, one CSV resource per group ("Localization/{group}"), each read at most once per
/// process and kept. Columns: Group, Index (the widget's position in its group), Key, Chinese, English.
/// </summary>
public sealed class LocalizationCsvDatabase(IResourceLoader resources)
{
    public const string RESOURCE_PATH = "Localization/{0}";

    private readonly Dictionary<string, Table> groupCache = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadedGroups = new(StringComparer.Ordinal);

    public sealed record Entry(string group, int index, string key, string zh, string en);

    public static string Normalize(string? name) => string.IsNullOrWhiteSpace(name) ? "" : name.Trim().ToLowerInvariant();

    /// <summary>
    /// Builds the key a row is stored under: index 3 with key " Title " gives "3|title", and index
    /// 3 with a blank key gives "3". Storing and looking up must both go through here to agree.
    /// </summary>
    public static string ComposeEntryKey(int index, string? key)
    {
        var k = Normalize(key);
        var i = index.ToString(CultureInfo.InvariantCulture);
        return k.Length == 0 ? i : i + "|" + k;
    }

    /// <summary>
    /// A missing row or cell reads as "", so the fields of a loaded Entry are never null.
    /// </summary>
    public static string SafeGet(IReadOnlyList<string>? row, int i) =>
        row != null && i >= 0 && i < row.Count ? (row[i] ?? "").Trim() : "";

    public void LoadGroup(string groupName)
    {
        var name = Normalize(groupName);
        if (loadedGroups.Contains(name)) return;

        // The path keeps the caller's spelling of the group, while both caches use the normalised
        // name.
        var path = string.Format(CultureInfo.InvariantCulture, RESOURCE_PATH, groupName);
        var text = resources.LoadText(path);
        if (string.IsNullOrWhiteSpace(text))
        {
            AppLog.Warning("[LocalizationCsvDatabase] CSV not found for group '" + name + "' at Resources/" + path);
            // Marking a missing group as loaded keeps later lookups from reading it and logging
            // the warning again.
            loadedGroups.Add(name);
            return;
        }

        var table = new Table();
        var count = 0;
        foreach (var row in LocalizationCsvUtility.Parse(text))
        {
            // A blank line parses to a single empty cell, so it is dropped here too.
            if (row.Count < 5) continue;
            if (string.Equals(SafeGet(row, 0), "Group", StringComparison.OrdinalIgnoreCase)) continue;
            if (!int.TryParse(SafeGet(row, 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) continue;
            var entry = new Entry(SafeGet(row, 0), index, SafeGet(row, 2), SafeGet(row, 3), SafeGet(row, 4));
            table.Put(ComposeEntryKey(index, entry.key), entry);
            count++;
        }

        groupCache[name] = table;
        loadedGroups.Add(name);
        AppLog.Info("[LocalizationCsvDatabase] Loaded " + count + " entries for group '" + name + "'");
    }

    /// <summary>The rows of a group's table in the order of their index: the group's texts and keys.</summary>
    public IReadOnlyList<Entry> Rows(string group)
    {
        LoadGroup(group);
        return groupCache.TryGetValue(Normalize(group), out var table) ? table.InIndexOrder() : [];
    }

    /// <summary>
    /// Tries index and key together, then the index alone; a blank text in the wanted language
    /// gives way to the other language, then to the fallback.
    /// </summary>
    public string GetLocalizedText(string group, int index, string? key, bool isEng, string fallback)
    {
        LoadGroup(group);
        if (!groupCache.TryGetValue(Normalize(group), out var table)) return fallback;

        Entry? entry = null;
        if (!string.IsNullOrWhiteSpace(key)) table.TryGet(ComposeEntryKey(index, key), out entry);
        // The bar ends the number, so index 1 matches "1|title" but not "12|title".
        entry ??= table.FirstWithPrefix(index.ToString(CultureInfo.InvariantCulture) + "|");
        if (entry == null) return fallback;

        var first = isEng ? entry.en : entry.zh;
        if (!string.IsNullOrWhiteSpace(first)) return first;
        var other = isEng ? entry.zh : entry.en;
        return !string.IsNullOrWhiteSpace(other) ? other : fallback;
    }

    /// <summary>The text of <paramref name="key"/> in the language asked for (the other one when that cell is empty).</summary>
    public string Text(TextKey key, bool isEng)
    {
        LoadGroup(key.Group);
        var entry = groupCache.TryGetValue(Normalize(key.Group), out var table) ? table.WithKey(key.Key) : null;
        if (entry == null)
        {
            AppLog.Warning("[LocalizationCsvDatabase] No text '" + key + "'");
            return "";
        }

        var first = isEng ? entry.en : entry.zh;
        return !string.IsNullOrWhiteSpace(first) ? first : isEng ? entry.zh : entry.en;
    }

    /// <summary>Entries by composite key, remembering the order in which each key was first added.</summary>
    private sealed class Table
    {
        private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
        private readonly List<string> order = [];

        /// <summary>
        /// A repeated key replaces the entry but keeps its first place in the order.
        /// </summary>
        public void Put(string compositeKey, Entry entry)
        {
            if (!entries.ContainsKey(compositeKey)) order.Add(compositeKey);
            entries[compositeKey] = entry;
        }

        /// <summary>
        /// OrderBy is stable, so entries sharing an index stay in the order they were first added.
        /// </summary>
        public IReadOnlyList<Entry> InIndexOrder() => order.Select(k => entries[k]).OrderBy(e => e.index).ToList();

        public bool TryGet(string compositeKey, out Entry? entry) => entries.TryGetValue(compositeKey, out entry);

        /// <summary>
        /// Scans in file order, ignoring case and outer spaces; when several indexes carry the key,
        /// the first one added wins.
        /// </summary>
        public Entry? WithKey(string key)
        {
            var k = Normalize(key);
            foreach (var name in order)
            {
                if (Normalize(entries[name].key) == k) return entries[name];
            }

            return null;
        }

        public Entry? FirstWithPrefix(string prefix)
        {
            foreach (var k in order)
            {
                if (k.StartsWith(prefix, StringComparison.Ordinal)) return entries[k];
            }

            return null;
        }
    }
}
