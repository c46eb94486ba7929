using Lunora.Platform.Services;
using Microsoft.Extensions.Time.Testing;

namespace Lunora.App.Tests.Support;

/// <summary>
/// The clock the app reads, over the stepped clock: a computer's sleep sets its wall time forward while its
/// monotonic time (what frame time and delayed calls count) stands still, and word of the waking may follow.
/// </summary>
public sealed class SleepingComputer(FakeTimeProvider steady) : TimeProvider, ISystemSleep
{
    private TimeSpan slept;

    public event Action? Resumed;

    /// <summary>The computer slept for <paramref name="howLong"/>: the wall clock jumps, the monotonic one does not.</summary>
    public void Sleep(TimeSpan howLong) => slept += howLong;

    /// <summary>The system's word that the computer has woken (logind's PrepareForSleep(false)).</summary>
    public void SayResumed() => Resumed?.Invoke();

    public override DateTimeOffset GetUtcNow() => steady.GetUtcNow() + slept;

    public override TimeZoneInfo LocalTimeZone => steady.LocalTimeZone;

    public override long TimestampFrequency => steady.TimestampFrequency;

    public override long GetTimestamp() => steady.GetTimestamp();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        steady.CreateTimer(callback, state, dueTime, period);
}
