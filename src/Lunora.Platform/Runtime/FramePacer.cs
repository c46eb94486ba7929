namespace Lunora.Platform.Runtime;

/// <summary>
/// When the next frame runs, for whatever loop drives the engine (the window's timer, a benchmark's loop):
/// at display rate while something moves or input came in lately, at the time the engine names for its next
/// timed wait or delayed call, and not at all while nothing is due; a finished request (<see cref="Engine.Woken"/>)
/// and input end the sleep. The time slept is handed to the engine as such, so frame time keeps up with it.
/// </summary>
public sealed class FramePacer(Engine engine, TimeProvider time)
{
    /// <summary>The display rate's frame.</summary>
    public static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>A click's handler may change what the next frames show; frames run for this long after any input.</summary>
    public static readonly TimeSpan AwakeAfterInput = TimeSpan.FromSeconds(1);

    /// <summary>The longest single sleep; the engine is asked again after it.</summary>
    public static readonly TimeSpan LongestSleep = TimeSpan.FromMinutes(10);

    private long lastTick = time.GetTimestamp();
    private long lastInput = long.MinValue;
    private bool sleeping;

    /// <summary>True after the last frame left nothing due by the next display frame: input or a wake-up should run one at once.</summary>
    public bool IsSleeping => sleeping;

    /// <summary>Input arrived: frames run at display rate for a while.</summary>
    public void Input() => lastInput = time.GetTimestamp();

    /// <summary>Runs a frame now. Returns how long to wait before the next one, or none to wait for input or a finished request.</summary>
    public TimeSpan? Tick()
    {
        var now = time.GetTimestamp();
        var gap = time.GetElapsedTime(lastTick, now).TotalSeconds;
        lastTick = now;
        var slept = sleeping ? Math.Max(0, gap - Frame.TotalSeconds) : 0;
        engine.Tick(gap, slept);

        var due = engine.NextFrameDue();
        if (lastInput != long.MinValue && time.GetElapsedTime(lastInput, now) < AwakeAfterInput) due = Frame;
        if (due is not { } wait)
        {
            sleeping = true;
            return null;
        }

        wait = wait < Frame ? Frame : wait > LongestSleep ? LongestSleep : wait;
        sleeping = wait > Frame;
        return wait;
    }
}
