namespace Lunora.Platform.Runtime;

/// <summary>
/// The times the app reads: frame time (sum of frame deltas, paused with the frame loop),
/// real time since start, and the wall clock with the local time zone. All of it comes from
/// one injected <see cref="TimeProvider"/> plus the deltas the frame driver passes in, so a
/// test can step frames and move the wall clock by hand.
/// </summary>
public sealed class FrameClock
{
    /// <summary>A long stall (a suspended laptop, a debugger) counts as at most this much frame time.</summary>
    public const double MaxDeltaSeconds = 1.0 / 3.0;

    private readonly TimeProvider wall;
    private readonly long startTimestamp;

    public FrameClock(TimeProvider wall)
    {
        this.wall = wall;
        startTimestamp = wall.GetTimestamp();
    }

    /// <summary>Seconds of frame time since the engine started.</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Frame time of the current frame.</summary>
    public double DeltaSeconds { get; private set; }

    /// <summary>Number of frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds of real time since the engine started, whatever the frame loop did.</summary>
    public double RealSeconds => wall.GetElapsedTime(startTimestamp).TotalSeconds;

    public TimeProvider Wall => wall;

    public DateTimeOffset UtcNow => wall.GetUtcNow();

    /// <summary>The local date and time of the wall clock.</summary>
    public DateTime Now => TimeZoneInfo.ConvertTime(wall.GetUtcNow(), wall.LocalTimeZone).DateTime;

    public DateTime Today => Now.Date;

    public TimeZoneInfo LocalZone => wall.LocalTimeZone;

    /// <summary>Unix seconds (UTC) of the wall clock.</summary>
    public long UnixSeconds => wall.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>One frame: <paramref name="sleptSeconds"/> of the gap were a planned sleep and count in full; the rest is capped.</summary>
    internal void Advance(double deltaSeconds, double sleptSeconds = 0)
    {
        var slept = Math.Clamp(sleptSeconds, 0, Math.Max(0, deltaSeconds));
        DeltaSeconds = Math.Clamp(deltaSeconds - slept, 0, MaxDeltaSeconds);
        FrameSeconds += slept + DeltaSeconds;
        FrameCount++;
    }
}
