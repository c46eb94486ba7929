/*
 * Starts a settings loader on the thread pool as soon as the object is built, and answers each
 * dictionary member from the one loaded result.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Lunora.Desktop.Platform;

/// <summary>The settings, read on a worker thread while the window comes up; the first lookup waits for them.</summary>
public sealed class DeferredSettings(Func<IReadOnlyDictionary<string, string>> load) : IReadOnlyDictionary<string, string>
{
    private readonly Task<IReadOnlyDictionary<string, string>> loading = Task.Run(load);

    /// <summary>
    /// Blocks the calling thread until loading ends, and returns at once after that. If the loader
    /// threw, each access throws an AggregateException, even through TryGetValue.
    /// </summary>
    private IReadOnlyDictionary<string, string> Values => loading.Result;

    public string this[string key] => Values[key];

    public IEnumerable<string> Keys => Values.Keys;

    IEnumerable<string> IReadOnlyDictionary<string, string>.Values => Values.Values;

    public int Count => Values.Count;

    public bool ContainsKey(string key) => Values.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value) => Values.TryGetValue(key, out value);

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => Values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
