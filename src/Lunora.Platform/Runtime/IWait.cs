namespace Lunora.Platform.Runtime;

/// <summary>
/// Something a routine can yield to pause until it is over. <see cref="Begin"/> runs when the routine
/// yields it; the engine then asks <see cref="KeepWaiting"/> once per frame, from the next frame on.
/// </summary>
public interface IWait
{
    void Begin(FrameClock clock) { }

    bool KeepWaiting(FrameClock clock);
}

/// <summary>Waits the given seconds of frame time.</summary>
public sealed class WaitForSeconds(double seconds) : IWait
{
    private double until;

    public void Begin(FrameClock clock) => until = clock.FrameSeconds + seconds;

    public bool KeepWaiting(FrameClock clock) => clock.FrameSeconds < until;
}

/// <summary>Waits the given seconds of real time, even while frame time is held back.</summary>
public sealed class WaitForSecondsRealtime(double seconds) : IWait
{
    private double until;

    public void Begin(FrameClock clock) => until = clock.RealSeconds + seconds;

    public bool KeepWaiting(FrameClock clock) => clock.RealSeconds < until;
}

/// <summary>Waits until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting(FrameClock clock) => !condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting(FrameClock clock) => condition();
}
