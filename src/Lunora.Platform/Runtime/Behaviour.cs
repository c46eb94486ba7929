using System.Collections;
using Lunora.Platform.Logging;
using Lunora.Platform.Services;
using Lunora.Platform.Widgets;

namespace Lunora.Platform.Runtime;

/// <summary>
/// A long-lived object of a page set. The engine wakes it once (<see cref="Awake"/>), calls
/// <see cref="Start"/> on its first active frame, then <see cref="Update"/> every frame while it is
/// active. It is active while <see cref="Enabled"/> is set and its <see cref="Host"/> (if any) is shown
/// in the hierarchy; becoming active or inactive calls <see cref="OnEnable"/> / <see cref="OnDisable"/>.
/// Routines of an object stop when it becomes inactive; delayed calls do not.
/// </summary>
public abstract class Behaviour
{
    private Engine? engine;
    private PageObject? host;
    private bool enabled = true;
    private bool wasActive;

    protected Behaviour(string? name = null)
    {
        Name = name ?? GetType().Name;
    }

    public string Name { get; }

    public Engine Engine => engine ?? throw new InvalidOperationException($"{Name} is not part of an open page set.");

    public bool IsAttached => engine != null;

    internal bool Awoken { get; set; }

    /// <summary>True from the moment it wakes until its page set is discarded.</summary>
    public bool IsAwake => Awoken && !Destroyed;

    /// <summary>True from just before its <c>Start</c> runs: until then it has drawn and read nothing of its own.</summary>
    public bool Started { get; internal set; }

    internal bool Destroyed { get; set; }

    private bool activated;

    /// <summary>The page object this behaviour lives on; none means it is always shown.</summary>
    public PageObject? Host
    {
        get => host;
        set
        {
            if (host != null) host.ActiveInHierarchyChanged -= OnHostChanged;
            host = value;
            if (host != null) host.ActiveInHierarchyChanged += OnHostChanged;
            RefreshActive();
        }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            RefreshActive();
        }
    }

    public bool IsActiveAndEnabled => enabled && (host?.ActiveInHierarchy ?? true) && !Destroyed;

    /// <summary>True while the object moves something on screen every frame, so the window keeps its full frame rate.</summary>
    protected internal virtual bool IsAnimating => false;

    protected FrameClock Clock => Engine.Clock;

    protected AppServices Services => Engine.Services;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The app's window gained (true) or lost (false) the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>
    /// Starts a routine. It runs at once up to its first pause, then once per frame.
    /// An inactive object cannot start one: the call is logged and a finished handle returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (!IsActiveAndEnabled)
        {
            AppLog.Warning($"Routine not started: {Name} is inactive.");
            var refused = new Routine(this, body);
            refused.Stop();
            return refused;
        }

        return Engine.StartRoutine(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => engine?.StopRoutinesOf(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of frame time.</summary>
    public void Invoke(Action action, double seconds) => Engine.ScheduleCall(this, action, seconds);

    /// <summary>Cancels every pending delayed call of this object.</summary>
    public void CancelInvoke() => engine?.CancelCallsOf(this);

    internal void AttachTo(Engine owner) => engine = owner;

    internal void Detach()
    {
        Host = null;
        engine = null;
    }

    /// <summary>Called after wake: fires the first OnEnable when the object starts out active.</summary>
    internal void ActivateAfterWake()
    {
        if (activated) return;
        activated = true;
        wasActive = false;
        RefreshActive();
    }

    internal void Deactivate()
    {
        if (!wasActive) return;
        wasActive = false;
        engine?.StopRoutinesOf(this);
        OnDisable();
    }

    private void OnHostChanged(bool _) => RefreshActive();

    private void RefreshActive()
    {
        if (!Awoken || Destroyed || engine == null) return;
        var now = IsActiveAndEnabled;
        if (now == wasActive) return;
        wasActive = now;
        if (now)
        {
            engine.Guard(this, static b => b.OnEnable());
        }
        else
        {
            engine.StopRoutinesOf(this);
            engine.Guard(this, static b => b.OnDisable());
        }
    }
}
