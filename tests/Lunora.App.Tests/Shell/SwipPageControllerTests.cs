/*
 * Checks the intro's swipe pages: their layout, the dots, the turn threshold and the easing to
 * rest. The constructor opens the main page set with no stored player, which brings up the intro.
 * Tests send pointer positions to OnDrag and OnEndDrag, then step time so the panel can settle
 * before its offset is read. Page n rests at -(n - 1) screen widths, so page 3 lies at -2 widths.
 */
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.App.Tests.Shell;

public sealed class SwipPageControllerTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly SwipPageController intro;
    private readonly double width;

    public SwipPageControllerTests()
    {
        intro = host.OpenMain().Intro;
        width = host.Engine.Screen.Width;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Share is the part of the screen width moved to the left; a negative one moves right. For 0.5
    /// the pointer goes from 0.8 of the width through 0.55 to 0.3. The wait outlasts the easing, so
    /// the panel is at rest on return.
    /// </summary>
    private void Swipe(double share)
    {
        var press = width * 0.8;
        intro.OnDrag(press, press - share * width / 2);
        intro.OnEndDrag(press, press - share * width);
        host.StepSeconds(intro.easing + 0.1);
    }

    /// <summary>
    /// The current page is the one whose dot in inActiveDots is on. Adding 1 turns the list
    /// position into a page number, and gives 0 if none is on.
    /// </summary>
    private int MarkedPage() => intro.inActiveDots.FindIndex(d => d.IsActive) + 1;

    [Fact]
    public void Pages_lie_side_by_side_one_screen_apart_with_the_first_marked()
    {
        Assert.Equal([0, width, 2 * width], intro.strip.Select(p => p.X));
        Assert.Equal(6, intro.dotsParent.Count);
        Assert.Equal(1, MarkedPage());
        Assert.Equal(2, intro.activeDots.Count(d => d.IsActive));
    }

    /// <summary>
    /// The threshold itself counts: 0.19 springs back and 0.20 turns. A swipe of 0.60 still turns
    /// one page, and a right swipe on page 1 stays there.
    /// </summary>
    [Theory]
    [InlineData(0.19, 1, 0.0)]
    [InlineData(0.20, 2, -1.0)]
    [InlineData(0.60, 2, -1.0)]
    [InlineData(-0.5, 1, 0.0)]
    public void A_swipe_turns_the_page_only_past_the_threshold(double share, int page, double offsetInScreens)
    {
        Swipe(share);
        Assert.Equal(page, intro.currentPage);
        Assert.Equal(page, MarkedPage());
        Assert.Equal(offsetInScreens * width, intro.panel.X);
    }

    [Fact]
    public void A_left_swipe_on_the_last_page_springs_back_and_right_swipes_return()
    {
        Swipe(0.5);
        Swipe(0.5);
        // There are three pages, so this third swipe has nowhere to go and the page stays at 3.
        Swipe(0.5);
        Assert.Equal(3, intro.currentPage);
        Assert.Equal(-2 * width, intro.panel.X);
        Assert.False(intro.moreHint.IsActive);
        Swipe(-0.3);
        Assert.Equal(2, intro.currentPage);
        Assert.Equal(-width, intro.panel.X);
        Assert.True(intro.moreHint.IsActive);
    }

    [Fact]
    public void The_strip_follows_the_pointer_then_settles_smoothly_to_the_target()
    {
        intro.OnDrag(300, 200);
        Assert.Equal(-100, intro.panel.X);
        intro.OnEndDrag(300, 150);
        var seen = new List<double>();
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            seen.Add(intro.panel.X);
        }

        // Monotonic towards one screen left, ending exactly on it.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second <= p.First));
        Assert.Equal(-width, seen[^1]);
        // After one frame the strip is still short of the target, which rules out a jump straight
        // to it.
        Assert.True(seen[0] > -width);
    }
}
