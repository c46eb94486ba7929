using System.Collections;
using Lunora.Platform.Logging;
using Lunora.Platform.Services;

namespace Lunora.Platform.Runtime;

/// <summary>
/// The frame loop the app lives in. One page set is open at a time. Every frame
/// (<see cref="Tick"/>): objects that have not started yet start, every active object updates,
/// routines are stepped, due delayed calls run, and a page set asked for during the frame is opened.
/// Everything runs on the caller's thread; there are no locks. Between frames <see cref="NextFrameDue"/>
/// tells the frame driver how long it may sleep, and <see cref="Woken"/> (raised on any thread) that a
/// request a routine waits for has finished.
/// </summary>
public sealed class Engine
{
    private readonly Dictionary<string, Func<PageSet>> factories = new(StringComparer.Ordinal);
    private readonly List<Routine> routines = [];
    private readonly List<DelayedCall> calls = [];
    private readonly Action signalWoken;
    private string? pendingPageSet;
    private bool inFrame;
    private bool frameDidWork;

    public Engine(AppServices services)
    {
        Services = services;
        Clock = new FrameClock(services.Time);
        signalWoken = () => Woken?.Invoke();
    }

    /// <summary>Raised, on whatever thread ended it, when a request a routine waits for has finished: a frame is due.</summary>
    public event Action? Woken;

    public AppServices Services { get; }

    public FrameClock Clock { get; }

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public PageSet? Current { get; private set; }

    /// <summary>When set, an exception thrown by app code is rethrown after it is logged (tests).</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Raised after a page set has been opened and all its objects have woken.</summary>
    public event Action<PageSet>? PageSetOpened;

    /// <summary>True while routines or delayed calls are pending or an object animates; the frame driver may idle otherwise.</summary>
    public bool HasPendingWork =>
        routines.Count > 0 || calls.Count > 0 || pendingPageSet != null
        || (Current?.Objects.Any(b => b.IsActiveAndEnabled && b.IsAnimating) ?? false);

    public void RegisterPageSet(string name, Func<PageSet> factory) => factories[name] = factory;

    /// <summary>
    /// How long the frame loop may go without a frame: zero when the next frame has something to do (the
    /// last one did work whose results the objects' per-frame steps are to see, an object is to start, a
    /// routine waits a frame or checks a condition, a page set is to open); else the time until the earliest
    /// timed wait or delayed call; none when only input or <see cref="Woken"/> can bring work.
    /// </summary>
    public TimeSpan? NextFrameDue()
    {
        if (frameDidWork || pendingPageSet != null || HasObjectToStart()) return TimeSpan.Zero;
        // An object whose per-frame step moves something (falling items, a playing video) wants every frame.
        if (Current?.Objects.Any(b => b.IsActiveAndEnabled && b.IsAnimating) ?? false) return TimeSpan.Zero;
        double? soonest = null;
        foreach (var r in routines)
        {
            if (r.SecondsLeft(Clock) is not { } left) continue;
            if (left <= 0) return TimeSpan.Zero;
            soonest = Math.Min(soonest ?? left, left);
        }

        foreach (var c in calls)
        {
            var left = c.DueAt - Clock.FrameSeconds;
            if (left <= 0) return TimeSpan.Zero;
            soonest = Math.Min(soonest ?? left, left);
        }

        return soonest is { } s ? TimeSpan.FromSeconds(s) : null;
    }

    /// <summary>
    /// Opens a page set by name. Asked for during a frame, it opens at the end of that frame;
    /// otherwise at once. The current set is discarded first: its objects are disabled and destroyed
    /// and their routines and delayed calls dropped. Then every object
    /// of the new set wakes once; each starts on the next frame.
    /// </summary>
    public void OpenPageSet(string name)
    {
        if (!factories.ContainsKey(name))
        {
            AppLog.Error($"Page set '{name}' is not registered.");
            return;
        }

        pendingPageSet = name;
        if (!inFrame) OpenPending();
    }

    /// <summary>
    /// Runs one frame with the given frame delta in seconds. <paramref name="sleptSeconds"/> of it are the
    /// time the frame driver slept because <see cref="NextFrameDue"/> let it: frame time moves on by them in
    /// full, so timed waits and delayed calls fall due while the window sleeps, and only the rest counts as
    /// the frame's own delta (which a stall caps).
    /// </summary>
    public void Tick(double deltaSeconds, double sleptSeconds = 0)
    {
        inFrame = true;
        frameDidWork = false;
        try
        {
            Clock.Advance(deltaSeconds, sleptSeconds);
            var set = Current;
            if (set != null)
            {
                var snapshot = set.Snapshot();
                foreach (var b in snapshot)
                {
                    if (b.Started || !b.IsActiveAndEnabled || b.Engine != this) continue;
                    b.Started = true;
                    frameDidWork = true;
                    Guard(b, static x => x.Start());
                }

                foreach (var b in snapshot)
                {
                    if (b.Started && b.IsActiveAndEnabled && b.Engine == this) Guard(b, static x => x.Update());
                }
            }

            StepRoutines();
            RunDueCalls();
        }
        finally
        {
            inFrame = false;
            Input.EndFrame();
        }

        if (pendingPageSet != null) OpenPending();
    }

    /// <summary>The window gained or lost the focus: every active object of the open set hears of it.</summary>
    public void SetApplicationFocus(bool hasFocus)
    {
        if (Current == null) return;
        foreach (var b in Current.Snapshot())
        {
            if (b.IsActiveAndEnabled && b.Engine == this) Guard(b, x => x.OnApplicationFocus(hasFocus));
        }
    }

    internal void Attach(PageSet set, Behaviour b)
    {
        b.AttachTo(this);
        b.Awoken = true;
        Guard(b, static x => x.Awake());
        b.ActivateAfterWake();
    }

    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body) { LastStepFrame = Clock.FrameCount };
        routines.Add(routine);
        // Whatever started it changed something the objects' next per-frame steps are to see.
        frameDidWork = true;
        Report(owner, routine.Step(Clock, signalWoken));
        return routine;
    }

    internal void StopRoutinesOf(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    internal void ScheduleCall(Behaviour owner, Action action, double seconds) =>
        calls.Add(new DelayedCall(owner, action, Clock.FrameSeconds + Math.Max(0, seconds)));

    internal void CancelCallsOf(Behaviour owner) => calls.RemoveAll(c => c.Owner == owner);

    internal void Guard(Behaviour b, Action<Behaviour> step)
    {
        try
        {
            step(b);
        }
        catch (Exception ex)
        {
            Report(b, ex);
        }
    }

    private void Report(Behaviour b, Exception? ex)
    {
        if (ex == null) return;
        AppLog.Error($"{b.Name}: {ex}");
        if (RethrowErrors) throw new InvalidOperationException($"{b.Name} failed: {ex.Message}", ex);
    }

    private void StepRoutines()
    {
        // Routines started during this step ran their first part already and wait for the next frame.
        var frame = Clock.FrameCount;
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.LastStepFrame == frame) continue;
            r.LastStepFrame = frame;
            var moves = r.Moves;
            Report(r.Owner, r.Step(Clock, signalWoken));
            frameDidWork |= r.Moves != moves || r.IsDone;
        }

        if (routines.Exists(r => r.IsDone)) routines.RemoveAll(r => r.IsDone);
    }

    private void RunDueCalls()
    {
        var now = Clock.FrameSeconds;
        var anyDue = false;
        foreach (var c in calls) anyDue |= c.DueAt <= now;
        if (!anyDue) return;
        var due = calls.FindAll(c => c.DueAt <= now);
        foreach (var c in due)
        {
            // A call cancelled by an earlier call of this frame no longer runs.
            if (!calls.Remove(c)) continue;
            frameDidWork = true;
            Guard(c.Owner, _ => c.Action());
        }
    }

    private bool HasObjectToStart()
    {
        if (Current is not { } set) return false;
        foreach (var b in set.Snapshot())
        {
            if (!b.Started && b.IsActiveAndEnabled && b.Engine == this) return true;
        }

        return false;
    }

    private void OpenPending()
    {
        var name = pendingPageSet!;
        pendingPageSet = null;
        Discard(Current);

        var set = factories[name]();
        Current = set;
        set.OwnerEngine = this;
        foreach (var b in set.Objects.ToArray()) b.AttachTo(this);
        foreach (var b in set.Objects.ToArray())
        {
            // An object another one spawned while waking has woken already.
            if (b.Awoken) continue;
            b.Awoken = true;
            Guard(b, static x => x.Awake());
        }

        foreach (var b in set.Objects.ToArray()) b.ActivateAfterWake();
        AppLog.Info($"Page set '{name}' opened with {set.Objects.Count} objects.");
        PageSetOpened?.Invoke(set);
    }

    private void Discard(PageSet? set)
    {
        if (set == null) return;
        var objects = set.Objects.ToArray();
        foreach (var b in objects) Guard(b, static x => x.Deactivate());
        foreach (var b in objects)
        {
            b.Destroyed = true;
            Guard(b, static x => x.OnDestroy());
        }

        var dead = objects.ToHashSet();
        foreach (var r in routines.Where(r => dead.Contains(r.Owner))) r.Stop();
        routines.RemoveAll(r => r.IsDone);
        calls.RemoveAll(c => dead.Contains(c.Owner));
        foreach (var b in objects) b.Detach();
        set.OwnerEngine = null;
        Current = null;
    }

    private sealed record DelayedCall(Behaviour Owner, Action Action, double DueAt);
}
