/*
 * Drives the engine frame by frame through a TestHost and checks the life cycle of behaviours,
 * routines, delayed calls and the sleep between frames. Most tests open a page set holding a
 * Probe, start routines or calls on it, advance with Step or Tick, and then compare a log or
 * counter. Step is the plain way to run frames; Tick is used where a test must choose how much
 * frame time passes, apart from the host's real-time clock. The iterator helpers and the two
 * private behaviours at the end serve these tests.
 */
using System.Collections;
using Lunora.App.Tests.Support;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;
using Xunit;

namespace Lunora.App.Tests.Platform;

public sealed class RuntimeTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Registers and opens a set around a new Probe, with room for more objects through extra.
    /// Opened outside a frame, the set is live on return: the probe is awake and enabled, but its
    /// first Start and Update wait for the next Step.
    /// </summary>
    private Probe Open(Action<PageSet>? extra = null)
    {
        var probe = new Probe();
        host.Engine.RegisterPageSet("probe", () =>
        {
            var set = new PageSet("probe");
            set.Add(probe);
            extra?.Invoke(set);
            return set;
        });
        host.Engine.OpenPageSet("probe");
        return probe;
    }

    [Fact]
    public void Page_set_wakes_all_objects_before_any_starts_and_discards_the_old_set_in_order()
    {
        var events = new List<string>();
        var a = new Recorder("a", events);
        var b = new Recorder("b", events);
        host.Engine.RegisterPageSet("one", () => { var s = new PageSet("one"); s.Add(a); s.Add(b); return s; });
        host.Engine.RegisterPageSet("two", () => new PageSet("two"));

        host.Engine.OpenPageSet("one");
        Assert.Equal(["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable"], events);

        // Two frames: each Start comes once, and both come before the first Update, so an object
        // may rely on its neighbours having started.
        host.Step(2);
        Assert.Equal(["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update"], events);

        events.Clear();
        // Leaves an endless routine and a delayed call pending when the set is replaced. Neither
        // may outlive its owner, so "late call" must stay out of the list although 20 more frames
        // run.
        a.StartRoutine(Forever());
        a.Invoke(() => events.Add("late call"), 0.1);
        host.Engine.OpenPageSet("two");
        host.Step(20);
        Assert.Equal(["a.OnDisable", "b.OnDisable", "a.OnDestroy", "b.OnDestroy"], events);
        Assert.False(host.Engine.HasPendingWork);
        Assert.False(a.IsAttached);
    }

    [Fact]
    public void Page_set_asked_for_during_a_frame_opens_at_its_end()
    {
        var probe = Open();
        host.Engine.RegisterPageSet("next", () => new PageSet("next"));
        host.Step();
        // The request comes from inside Update, while the engine is still running the old set. By
        // the time Step returns the swap is complete, and the probe has been destroyed once.
        probe.OnUpdate = () => host.Engine.OpenPageSet("next");
        host.Step();
        Assert.Equal("next", host.Engine.Current!.Name);
        Assert.Equal(1, probe.Destroyed);
    }

    [Fact]
    public void Routine_runs_at_once_to_its_first_pause_then_once_per_frame()
    {
        var probe = Open();
        host.Step();
        var steps = new List<long>();
        probe.StartRoutine(CountFrames(steps, 3));
        // The first entry is there before any frame has run, because StartRoutine itself runs the
        // body up to its first yield.
        Assert.Single(steps);
        host.Step(5);
        Assert.Equal(3, steps.Count);
        // If the routine starts at frame f, the entries are f, f + 1 and f + 2; the two spare
        // frames of Step(5) add nothing.
        Assert.Equal([steps[0], steps[0] + 1, steps[0] + 2], steps);
    }

    [Fact]
    public void Frame_time_and_real_time_waits_follow_their_own_clocks()
    {
        var probe = Open();
        var log = new List<string>();
        // Both waits ask for one second, so only the clock each one reads can tell them apart.
        probe.StartRoutine(Wait(new WaitForSeconds(1), () => log.Add("frame")));
        probe.StartRoutine(Wait(new WaitForSecondsRealtime(1), () => log.Add("real")));

        // Frames run with no real time passing: only the frame-time wait ends.
        for (var i = 0; i < 70; i++) host.Engine.Tick(1.0 / 60);
        // 70 ticks of 1/60 s make about 1.17 s of frame time, past the one second asked for, while
        // host.Clock has not moved.
        Assert.Equal(["frame"], log);

        // Real time passes while frames are slow: the real-time wait ends.
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        host.Engine.Tick(0.01);
        Assert.Equal(["frame", "real"], log);
    }

    [Fact]
    public void A_long_stall_counts_as_a_third_of_a_second_of_frame_time()
    {
        var probe = Open();
        var done = false;
        probe.StartRoutine(Wait(new WaitForSeconds(1), () => done = true));
        // The five seconds are cut to MaxDeltaSeconds, so a one-second wait is still running after
        // a single long frame.
        host.Engine.Tick(5);
        Assert.False(done);
        Assert.Equal(FrameClock.MaxDeltaSeconds, host.Engine.Clock.DeltaSeconds, 6);
    }

    [Fact]
    public void Nested_routines_and_conditions_resume_their_caller()
    {
        var probe = Open();
        var gate = false;
        var log = new List<string>();
        // Yielding an IEnumerator runs it as a nested step; Outer stays suspended until Inner has
        // ended.
        IEnumerator Inner() { yield return new WaitUntil(() => gate); log.Add("inner"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer"); }
        probe.StartRoutine(Outer());
        host.Step(3);
        Assert.Empty(log);
        gate = true;
        // One frame is enough for both entries: the caller resumes in the same frame in which the
        // inner routine finishes.
        host.Step();
        Assert.Equal(["inner", "outer"], log);
    }

    [Fact]
    public void Stopping_routines_and_cancelling_calls_affect_only_their_owner()
    {
        Probe other = new();
        // Both behaviours live in the same set, so whatever stops for probe and goes on for other
        // is decided by ownership alone.
        var probe = Open(s => s.Add(other));
        var log = new List<string>();
        var one = probe.StartRoutine(Forever(() => log.Add("one")));
        probe.StartRoutine(Forever(() => log.Add("two")));
        other.StartRoutine(Forever(() => log.Add("other")));
        probe.Invoke(() => log.Add("call"), 0.05);
        other.Invoke(() => log.Add("other call"), 0.05);

        probe.StopRoutine(one);
        // Each routine already logged once when it was started, so the list is emptied before
        // looking at what still runs.
        log.Clear();
        host.Step();
        Assert.DoesNotContain("one", log);
        Assert.Contains("two", log);

        probe.StopAllRoutines();
        probe.CancelInvoke();
        log.Clear();
        host.Step(10);
        Assert.DoesNotContain("two", log);
        Assert.DoesNotContain("call", log);
        // The arrival of "other call" also proves that ten frames were long enough for the
        // cancelled "call" to have come due.
        Assert.Contains("other", log);
        Assert.Contains("other call", log);
    }

    [Fact]
    public void Hiding_the_host_object_stops_routines_but_not_delayed_calls()
    {
        var page = new PageObject("page");
        var probe = Open();
        // From here on the probe's enabled state follows the page: hiding the page disables it,
        // showing the page enables it again.
        probe.Host = page;
        host.Step();
        var log = new List<string>();
        probe.StartRoutine(Forever(() => log.Add("routine")));
        probe.Invoke(() => log.Add("call"), 0.1);

        page.SetActive(false);
        Assert.Equal(1, probe.Disabled);
        log.Clear();
        host.Step(10);
        // The call set before hiding still arrives, once, and no "routine" entry follows the
        // clearing of the list.
        Assert.Equal(["call"], log);
        Assert.Equal(0, probe.UpdatesWhile(() => host.Step(3)));

        page.SetActive(true);
        // The first enabling came when the set was opened, the second from showing the page again.
        Assert.Equal(2, probe.Enabled_);
        Assert.Equal(3, probe.UpdatesWhile(() => host.Step(3)));
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_stopping_the_frame()
    {
        // The exception has to end in the host's log here rather than come out of Step and fail
        // the test.
        host.Engine.RethrowErrors = false;
        var probe = Open();
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("boom"); }
        probe.StartRoutine(Fails());
        var updates = probe.UpdatesWhile(() => host.Step(3));
        // The frame in which the routine throws still reaches Update, so all three frames are
        // counted.
        Assert.Equal(3, updates);
        Assert.Contains(host.Log, l => l.Contains("boom"));
        Assert.False(host.Engine.HasPendingWork);
    }

    [Fact]
    public void A_routine_that_throws_ends_and_every_step_on_its_stack_clears_its_flags()
    {
        host.Engine.RethrowErrors = false;
        var probe = Open();
        var flags = new List<string>();
        IEnumerator Inner()
        {
            flags.Add("inner");
            try
            {
                yield return null;
                throw new InvalidOperationException("reply could not be read");
            }
            finally { flags.Remove("inner"); }
        }

        IEnumerator Outer()
        {
            flags.Add("outer");
            // Outer is suspended at this yield when Inner throws and does not see the exception
            // itself. Its finally block runs only if the engine disposes the iterator, which is
            // what this test holds it to.
            try { yield return Inner(); }
            finally { flags.Remove("outer"); }
        }

        var routine = probe.StartRoutine(Outer());
        // Starting the routine has already gone down into Inner, so both flags are up before any
        // frame.
        Assert.Equal(["outer", "inner"], flags);
        host.Step(2);
        Assert.Empty(flags);
        Assert.True(routine.IsDone);
        Assert.Contains(host.Log, l => l.Contains("reply could not be read"));
    }

    [Fact]
    public void A_guarded_step_reports_its_failure_and_its_caller_goes_on()
    {
        var probe = Open();
        var log = new List<string>();
        IEnumerator Call()
        {
            yield return null;
            throw new FormatException("bad date");
        }

        IEnumerator Caller()
        {
            // Guarded hands the exception to the callback and then counts as finished, so the
            // caller continues after its yield as if the step had ended normally.
            yield return new Guarded(Call(), e => log.Add("failed: " + e.Message));
            log.Add("caller goes on");
        }

        probe.StartRoutine(Caller());
        host.Step(2);
        Assert.Equal(["failed: bad date", "caller goes on"], log);
        Assert.False(host.Engine.HasPendingWork);
    }

    [Fact]
    public void Stopping_a_routine_runs_its_finally_blocks()
    {
        var probe = Open();
        var running = false;
        IEnumerator Loading()
        {
            running = true;
            try
            {
                while (true) yield return null;
            }
            finally { running = false; }
        }

        var routine = probe.StartRoutine(Loading());
        host.Step();
        Assert.True(running);
        // A suspended iterator runs its finally block only when disposed. StopRoutine must do that
        // before it returns, since no frame runs between this call and the assertion.
        probe.StopRoutine(routine);
        Assert.False(running);
    }

    [Fact]
    public void A_finished_request_costs_no_frame_and_one_in_flight_needs_none_until_it_says_it_is_done()
    {
        var probe = Open();
        host.Step(2);
        // Port 0 lets the system pick a free port. The listener accepts connections into its
        // backlog, so the request can be sent before the test calls AcceptTcpClient.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var log = new List<string>();
        var woken = new ManualResetEventSlim();
        // The test blocks on this event instead of running frames, because the arrival of the
        // reply must itself raise Woken.
        host.Engine.Woken += woken.Set;
        IEnumerator Calls()
        {
            // This request is already finished when it is yielded, so the routine must go straight
            // on to the next line without waiting for a frame.
            yield return new Lunora.Platform.Net.WebRequest("GET", "http://127.0.0.1:1/").Fail("refused");
            log.Add($"after the refused one, frame {host.Engine.Clock.FrameCount}");
            yield return Lunora.Platform.Net.WebRequest.Get($"http://127.0.0.1:{port}/").Send();
            log.Add("after the sent one");
        }

        // Taken before the start: the first log entry must carry this same number, which shows
        // that no frame was spent.
        var frame = host.Engine.Clock.FrameCount;
        probe.StartRoutine(Calls());
        Assert.Equal([$"after the refused one, frame {frame}"], log);

        // The frame that started it is followed by one more; then the engine may sleep until the reply.
        host.Step();
        // Null means no frame is needed. A request in flight must not keep the engine ticking.
        Assert.Null(host.Engine.NextFrameDue());
        Assert.False(woken.IsSet);

        using (var peer = listener.AcceptTcpClient())
        {
            peer.GetStream().Write("HTTP/1.1 204 No Content\r\nContent-Length: 0\r\n\r\n"u8);
            Assert.True(woken.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        }

        // Zero means a frame is due now. The wake-up only asks for it; the routine itself goes on
        // inside the next Step.
        Assert.Equal(TimeSpan.Zero, host.Engine.NextFrameDue());
        host.Step();
        Assert.Equal("after the sent one", log[^1]);
    }

    [Fact]
    public void Between_frames_the_engine_says_when_it_next_needs_one()
    {
        var probe = Open();
        host.Step(2);
        // With the set started and nothing pending, there is no time at which a frame would be
        // needed.
        Assert.Null(host.Engine.NextFrameDue());

        probe.Invoke(() => { }, 2);
        probe.StartRoutine(Wait(new WaitForSeconds(5), () => { }));
        host.Step();
        // The nearest deadline wins: the call at 2 s, less the one frame already run, and not the
        // wait of 5 s.
        Assert.Equal(2 - TestHost.Frame, host.Engine.NextFrameDue()!.Value.TotalSeconds, 3);

        // A sleep of the planned length moves frame time on in full: the call is due on the frame after it.
        var calls = 0;
        probe.CancelInvoke();
        probe.Invoke(() => calls++, 2);
        // Of the elapsed time, 2 s are declared as sleep and escape the cap on long frames. The
        // call therefore comes due, while DeltaSeconds reports only the one frame that remains.
        host.Engine.Tick(2 + TestHost.Frame, sleptSeconds: 2);
        Assert.Equal(1, calls);
        Assert.Equal(TestHost.Frame, host.Engine.Clock.DeltaSeconds, 6);

        var gate = false;
        probe.StartRoutine(Wait(new WaitUntil(() => gate), () => { }));
        host.Step();
        // A condition can turn true at any moment without announcing it, so it has to be asked
        // every frame and rules out sleeping.
        Assert.Equal(TimeSpan.Zero, host.Engine.NextFrameDue());
    }

    private static IEnumerator Forever(Action? each = null)
    {
        while (true)
        {
            each?.Invoke();
            yield return null;
        }
    }

    /// <summary>
    /// Notes the engine's frame number at each resumption, which shows both how often and in which
    /// frames the routine ran.
    /// </summary>
    private IEnumerator CountFrames(List<long> steps, int count)
    {
        for (var i = 0; i < count; i++)
        {
            steps.Add(host.Engine.Clock.FrameCount);
            yield return null;
        }
    }

    /// <summary>
    /// Runs the given action in the same resumption that ends the wait, so the action marks the
    /// frame in which the engine let the routine go on.
    /// </summary>
    private static IEnumerator Wait(IWait wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Writes its life cycle calls into a list shared with other recorders, so the order across
    /// objects can be compared as one sequence.
    /// </summary>
    private sealed class Recorder(string name, List<string> events) : Behaviour(name)
    {
        protected override void Awake() => events.Add($"{Name}.Awake");
        protected override void OnEnable() => events.Add($"{Name}.OnEnable");
        protected override void Start() => events.Add($"{Name}.Start");
        protected override void Update() => events.Add($"{Name}.Update");
        protected override void OnDisable() => events.Add($"{Name}.OnDisable");
        protected override void OnDestroy() => events.Add($"{Name}.OnDestroy");
    }

    /// <summary>
    /// Counts its life cycle calls and can run an action from inside Update, for tests that need
    /// something to happen in the middle of a frame.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        private int updates;

        public Action? OnUpdate { get; set; }
        public int Disabled { get; private set; }
        public int Enabled_ { get; private set; }
        public int Destroyed { get; private set; }

        /// <summary>
        /// Returns the difference between two readings of the counter, so updates from before the
        /// action do not disturb the result.
        /// </summary>
        public int UpdatesWhile(Action act)
        {
            var before = updates;
            act();
            return updates - before;
        }

        protected override void OnEnable() => Enabled_++;
        protected override void OnDisable() => Disabled++;
        protected override void OnDestroy() => Destroyed++;

        protected override void Update()
        {
            updates++;
            OnUpdate?.Invoke();
        }
    }
}
