using Lunora.Desktop.Platform;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Lunora.Desktop.Tests.Platform;

/// <summary>
/// The app reads reachability every frame; the system is asked at most once per <see cref="DesktopNetworkStatus.KeptFor"/>,
/// and at once again when it reports a change, so a change is never missed for longer than that.
/// </summary>
public sealed class DesktopNetworkStatusTests
{
    private readonly FakeTimeProvider clock = new();
    private int asked;
    private bool up = true;

    private DesktopNetworkStatus Status() => new(() =>
    {
        asked++;
        return up;
    }, clock);

    [Fact]
    public void A_second_of_frames_asks_the_system_once_and_the_next_second_sees_a_change()
    {
        var status = Status();
        var frames = Enumerable.Range(0, 60).Select(_ =>
        {
            clock.Advance(TimeSpan.FromSeconds(1.0 / 61));
            return status.IsReachable;
        }).ToList();
        up = false;
        var stillKept = status.IsReachable;
        clock.Advance(DesktopNetworkStatus.KeptFor);

        Assert.All(frames, Assert.True);
        Assert.True(stillKept);
        Assert.False(status.IsReachable);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void A_change_the_system_reports_is_read_at_once_and_told()
    {
        var status = Status();
        var told = 0;
        status.Changed += () => told++;
        Assert.True(status.IsReachable);

        up = false;
        status.SystemChanged();

        Assert.False(status.IsReachable);
        Assert.Equal((2, 1), (asked, told));
    }
}
