namespace Lunora.Platform.Runtime;

/// <summary>
/// Something a routine can yield to pause until it is over. <see cref="Begin"/> runs when the routine
/// yields it; the engine then asks <see cref="KeepWaiting"/> once per frame, from the next frame on.
/// </summary>
public interface IWait
{
    void Begin(FrameClock clock) { }

    bool KeepWaiting(FrameClock clock);

    /// <summary>
    /// How long the frame loop may sleep for this wait's sake: 0 when it must be checked every frame (the
    /// default), the seconds until a timed wait ends, or none while something outside the frame loop is to
    /// end it and say so (<see cref="ISignalledWait"/>).
    /// </summary>
    double? SecondsLeft(FrameClock clock) => 0;
}

/// <summary>A wait that ends outside the frame loop (a request on the network) and says when it has.</summary>
public interface ISignalledWait : IWait
{
    /// <summary>Calls <paramref name="over"/> once the wait is over, on whatever thread ended it; at once when it is over already.</summary>
    void WhenOver(Action over);
}

/// <summary>Waits the given seconds of frame time.</summary>
public sealed class WaitForSeconds(double seconds) : IWait
{
    private double until;

    public void Begin(FrameClock clock) => until = clock.FrameSeconds + seconds;

    public bool KeepWaiting(FrameClock clock) => clock.FrameSeconds < until;

    public double? SecondsLeft(FrameClock clock) => Math.Max(0, until - clock.FrameSeconds);
}

/// <summary>Waits the given seconds of real time, even while frame time is held back.</summary>
public sealed class WaitForSecondsRealtime(double seconds) : IWait
{
    private double until;

    public void Begin(FrameClock clock) => until = clock.RealSeconds + seconds;

    public bool KeepWaiting(FrameClock clock) => clock.RealSeconds < until;

    public double? SecondsLeft(FrameClock clock) => Math.Max(0, until - clock.RealSeconds);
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

/// <summary>Waits for work done away from the frame loop (reading a large reply); the loop may sleep meanwhile.</summary>
public sealed class WaitForTask(Task task) : ISignalledWait
{
    public bool KeepWaiting(FrameClock clock) => !task.IsCompleted;

    public double? SecondsLeft(FrameClock clock) => task.IsCompleted ? 0 : null;

    public void WhenOver(Action over) =>
        task.ContinueWith(_ => over(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
