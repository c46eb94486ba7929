/*
 * Checks that `LogindSleepSignal` raises `Resumed` for waking and stays quiet otherwise. The test
 * starts a private bus, takes logind's name on it with one connection and points the listener at
 * the same address. `Listening` must be awaited before anything is sent, because a bus does not
 * keep signals for those who subscribe later.
 */
using Lunora.Desktop.Platform;
using Tmds.DBus.Protocol;
using Xunit;

namespace Lunora.Desktop.Tests.Platform;

/// <summary>Word of waking from sleep, from a logind of our own on a bus of the test's own.</summary>
public sealed class SleepSignalTests
{
    private static async Task<DBusConnection> LogindOn(string address)
    {
        var logind = new DBusConnection(address);
        await logind.ConnectAsync();
        await logind.RequestNameAsync("org.freedesktop.login1");
        return logind;
    }

    /// <summary>
    /// Sends one broadcast signal as logind would. `start` is true before sleep and false after
    /// waking; the "b" signature has to match the single bool written.
    /// </summary>
    private static void PrepareForSleep(DBusConnection logind, bool start, string member = "PrepareForSleep")
    {
        using var writer = logind.GetMessageWriter();
        writer.WriteSignalHeader(null, "/org/freedesktop/login1", "org.freedesktop.login1.Manager", member, "b");
        writer.WriteBool(start);
        Assert.True(logind.TrySendMessage(writer.CreateMessage()));
    }

    [Fact]
    public async Task Waking_is_told_once_and_going_to_sleep_or_another_signal_is_not()
    {
        await using var bus = await SessionBus.StartAsync(withNotificationServer: false);
        using var logind = await LogindOn(bus.Address);
        using var sleep = new LogindSleepSignal(bus.Address);
        // The handler may run on another thread, hence the semaphore to wait on and the
        // interlocked count.
        var woke = new SemaphoreSlim(0);
        var resumed = 0;
        sleep.Resumed += () =>
        {
            Interlocked.Increment(ref resumed);
            woke.Release();
        };
        Assert.True(await sleep.Listening);

        PrepareForSleep(logind, start: true);
        PrepareForSleep(logind, start: false, member: "PrepareForShutdown");
        // Only this one differs from the earlier two in both ways that matter: right member, and
        // false.
        PrepareForSleep(logind, start: false);

        Assert.True(await woke.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        // Signals arrive in order: the two before it would have been told first.
        Assert.False(await woke.WaitAsync(TimeSpan.FromMilliseconds(200), TestContext.Current.CancellationToken));
        Assert.Equal(1, resumed);
    }

    [Fact]
    public async Task Without_a_bus_it_listens_to_nothing_and_says_so_once()
    {
        // No address and an address with no socket behind it must both complete `Listening` with
        // false, not throw.
        using var none = new LogindSleepSignal(busAddress: null);
        using var gone = new LogindSleepSignal("unix:path=/nonexistent/lunora-test-bus");

        Assert.False(await none.Listening);
        Assert.False(await gone.Listening);
    }
}
