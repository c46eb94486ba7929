using Avalonia.Threading;
using Lunora.Platform.Runtime;

namespace Lunora.Desktop.Platform;

/// <summary>
/// Ticks the engine on the UI thread when its <see cref="FramePacer"/> says: at display rate while something
/// moves or input came in lately, at the next due delayed call or timed wait, and not at all while nothing is
/// due, so an idle window costs no wake-ups. Input and a finished request run a frame at once.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    private readonly Engine engine;
    private readonly FramePacer pacer;
    private readonly DispatcherTimer timer;
    private int wakePosted;
    private bool disposed;

    public FrameDriver(Engine engine)
    {
        this.engine = engine;
        pacer = new FramePacer(engine, TimeProvider.System);
        timer = new DispatcherTimer(DispatcherPriority.Render);
        timer.Tick += (_, _) => Tick();
        engine.Woken += OnWoken;
        // What waited for the network (unsent records) goes up when it returns, even in a sleeping window.
        engine.Services.Network.Changed += OnWoken;
    }

    public void Start() => Tick();

    /// <summary>Input arrived: run at display rate for a while, starting now when the window was asleep.</summary>
    public void Wake()
    {
        pacer.Input();
        if (pacer.IsSleeping) Tick();
    }

    public void Dispose()
    {
        disposed = true;
        engine.Woken -= OnWoken;
        engine.Services.Network.Changed -= OnWoken;
        timer.Stop();
    }

    /// <summary>A request finished (on a worker thread): one frame at once on the UI thread, however many finished meanwhile.</summary>
    private void OnWoken()
    {
        if (Interlocked.Exchange(ref wakePosted, 1) == 1) return;
        Dispatcher.UIThread.Post(() =>
        {
            Volatile.Write(ref wakePosted, 0);
            Tick();
        }, DispatcherPriority.Input);
    }

    private void Tick()
    {
        if (disposed) return;
        timer.Stop();
        if (pacer.Tick() is not { } next) return;
        timer.Interval = next;
        timer.Start();
    }
}
