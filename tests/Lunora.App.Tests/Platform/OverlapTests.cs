/*
 * Checks the area test of ScreenRect and, built on the same rectangles, the OverlapTracker that
 * reports names as they begin to overlap a watcher. The tracker remembers its previous call, so
 * the order of the Entered calls matters.
 */
using Lunora.Platform.Geometry;
using Xunit;

namespace Lunora.App.Tests.Platform;

public sealed class OverlapTests
{
    [Theory]
    [InlineData(0, 0, 10, 10, 5, 5, 10, 10, true)]
    [InlineData(0, 0, 10, 10, 10, 0, 10, 10, false)]   // edges touching
    [InlineData(0, 0, 10, 10, 0, 10, 10, 10, false)]
    [InlineData(0, 0, 10, 10, 2, 2, 3, 3, true)]       // one inside the other
    [InlineData(0, 0, 10, 10, -5, -5, 4.9, 20, false)]
    [InlineData(0, 0, 0, 10, 0, 0, 10, 10, false)]     // no width, no area
    public void Rectangles_overlap_only_when_they_share_area(double ax, double ay, double aw, double ah, double bx, double by, double bw, double bh, bool overlap)
    {
        var a = new ScreenRect(ax, ay, aw, ah);
        var b = new ScreenRect(bx, by, bw, bh);
        // Asked both ways round, since the answer must not depend on which rectangle is asked.
        Assert.Equal(overlap, a.Overlaps(b));
        Assert.Equal(overlap, b.Overlaps(a));
    }

    [Fact]
    public void An_overlap_is_reported_when_it_begins_and_again_only_after_it_ended()
    {
        var tracker = new OverlapTracker<string>();
        // Only "a" can meet the watcher; "b" starts at x = 20, beyond its right edge at 10.
        var watcher = new ScreenRect(0, 0, 10, 10);
        (string, ScreenRect)[] At(double y) => [("a", new ScreenRect(0, y, 4, 4)), ("b", new ScreenRect(20, y, 4, 4))];

        Assert.Empty(tracker.Entered(watcher, At(20)));
        Assert.Equal(["a"], tracker.Entered(watcher, At(8)));
        Assert.Empty(tracker.Entered(watcher, At(4)));
        Assert.Empty(tracker.Entered(watcher, At(-10)));
        Assert.Equal(["a"], tracker.Entered(watcher, At(2)));
        // Clear forgets that "a" is inside, so the same position counts as a new entry.
        tracker.Clear();
        Assert.Equal(["a"], tracker.Entered(watcher, At(2)));
    }
}
