namespace Lunora.Platform.Geometry;

/// <summary>
/// Overlap events between one moving object and a set of others, checked once per frame: an object is
/// reported in the frame its rectangle first overlaps the watcher's, and again only after it has left.
/// </summary>
public sealed class OverlapTracker<T> where T : notnull
{
    private readonly HashSet<T> touching = [];

    /// <summary>The objects whose overlap with <paramref name="watcher"/> began this frame, in the order given.</summary>
    public List<T> Entered(ScreenRect watcher, IEnumerable<(T Item, ScreenRect Rect)> others)
    {
        var entered = new List<T>();
        foreach (var (item, rect) in others)
        {
            if (watcher.Overlaps(rect))
            {
                if (touching.Add(item)) entered.Add(item);
            }
            else
            {
                touching.Remove(item);
            }
        }

        return entered;
    }

    /// <summary>Forgets every overlap (objects moved away by hand), so the next touch counts again.</summary>
    public void Clear() => touching.Clear();
}
