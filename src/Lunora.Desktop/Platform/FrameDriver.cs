using System.Diagnostics;
using Avalonia.Threading;
using Lunora.Platform.Runtime;

namespace Lunora.Desktop.Platform;

/// <summary>
/// Ticks the engine on the UI thread: at display rate while something is moving (routines, delayed
/// calls, recent input), and at a slow idle rate otherwise, so an idle window costs next to nothing.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    private static readonly TimeSpan Busy = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(1.0 / 8);
    private static readonly TimeSpan StayBusyAfterInput = TimeSpan.FromSeconds(2);

    private readonly Engine engine;
    private readonly DispatcherTimer timer;
    private readonly Stopwatch sinceLastTick = new();
    private readonly Stopwatch sinceInput = Stopwatch.StartNew();

    public FrameDriver(Engine engine)
    {
        this.engine = engine;
        timer = new DispatcherTimer(Busy, DispatcherPriority.Render, (_, _) => Tick());
    }

    public void Start()
    {
        sinceLastTick.Restart();
        timer.Start();
    }

    /// <summary>Input arrived: run at display rate for a while.</summary>
    public void Wake()
    {
        sinceInput.Restart();
        if (timer.Interval != Busy)
        {
            timer.Interval = Busy;
            Tick();
        }
    }

    public void Dispose() => timer.Stop();

    private void Tick()
    {
        var dt = sinceLastTick.Elapsed.TotalSeconds;
        sinceLastTick.Restart();
        engine.Tick(dt);
        var busy = engine.HasPendingWork || sinceInput.Elapsed < StayBusyAfterInput;
        var wanted = busy ? Busy : Idle;
        if (timer.Interval != wanted) timer.Interval = wanted;
    }
}
