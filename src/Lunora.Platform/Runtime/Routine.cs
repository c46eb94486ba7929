using System.Collections;
using Lunora.Platform.Logging;

namespace Lunora.Platform.Runtime;

/// <summary>
/// A resumable routine: an iterator stepped once per frame by the engine on behalf of its owner.
/// What it yields decides when it resumes: <c>null</c> the next frame, an <see cref="IWait"/> when that
/// wait is over, another <see cref="IEnumerator"/> runs nested (the caller resumes when it ends), and a
/// <see cref="Routine"/> handle when that routine has finished, and a <see cref="Guarded"/> runs nested
/// with a failure handler. A routine always ends: when a step throws, every iterator still on its stack
/// is disposed (so each one's <c>finally</c> blocks run and clear its running flags) up to the nearest
/// guarded step, whose handler is told and whose caller goes on; with no guarded step the routine ends as
/// a failure. A stopped routine disposes its iterators the same way. A request (an <see cref="ISignalledWait"/>)
/// that has finished by the time it is yielded costs no frame: the routine goes straight on.
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<(IEnumerator Body, Action<Exception>? OnFailure)> stack = new();
    private IWait? wait;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end, was stopped, or failed.</summary>
    public bool IsDone { get; private set; }

    internal long LastStepFrame { get; set; } = -1;

    /// <summary>How many steps its iterators have taken; a frame in which it grew did work.</summary>
    internal long Moves { get; private set; }

    bool IWait.KeepWaiting(FrameClock clock) => !IsDone;

    // Waiting for another routine needs frames only as long as that one does.
    double? IWait.SecondsLeft(FrameClock clock) => IsDone ? 0 : null;

    /// <summary>How long this routine can go without a frame (see <see cref="IWait.SecondsLeft"/>); none once it is done.</summary>
    internal double? SecondsLeft(FrameClock clock) => IsDone ? null : wait == null ? 0 : wait.SecondsLeft(clock);

    internal void Stop()
    {
        IsDone = true;
        wait = null;
        while (stack.Count > 0) Dispose(stack.Pop().Body);
    }

    /// <summary>
    /// Runs the routine up to its next pause. Returns the exception that ended it, if any. A request it then
    /// waits for calls <paramref name="woken"/> when it finishes.
    /// </summary>
    internal Exception? Step(FrameClock clock, Action woken)
    {
        if (IsDone) return null;
        if (wait != null)
        {
            if (wait.KeepWaiting(clock)) return null;
            wait = null;
        }

        while (stack.Count > 0 && !IsDone)
        {
            var top = stack.Peek().Body;
            bool moved;
            try
            {
                Moves++;
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                if (Unwind(ex) is { } unhandled) return unhandled;
                continue;
            }

            if (IsDone) return null; // stopped from inside its own step
            if (!moved)
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    wait = NextFrame.Instance;
                    return null;
                case Guarded guarded:
                    stack.Push((guarded.Body, guarded.OnFailure));
                    continue;
                case IEnumerator nested:
                    Push(nested);
                    continue;
                case Routine other when other.IsDone:
                    continue;
                case IWait w:
                    w.Begin(clock);
                    if (w is ISignalledWait signalled)
                    {
                        if (!w.KeepWaiting(clock)) continue;
                        signalled.WhenOver(woken);
                    }

                    wait = w;
                    return null;
                default:
                    wait = NextFrame.Instance;
                    return null;
            }
        }

        IsDone = true;
        return null;
    }

    private void Push(IEnumerator body)
    {
        if (body is Guarded guarded) stack.Push((guarded.Body, guarded.OnFailure));
        else stack.Push((body, null));
    }

    /// <summary>
    /// Disposes the iterators from the failed one outwards up to the nearest guarded one, whose handler
    /// then hears of <paramref name="error"/>. Returns the error when no step was guarded: the routine has ended.
    /// </summary>
    private Exception? Unwind(Exception error)
    {
        while (stack.Count > 0)
        {
            var (body, onFailure) = stack.Pop();
            Dispose(body);
            if (onFailure == null) continue;
            AppLog.Warning($"{Owner.Name}: a routine step failed and ends as a failure: {error}");
            onFailure(error);
            return null;
        }

        IsDone = true;
        wait = null;
        return error;
    }

    private static void Dispose(IEnumerator body) => (body as IDisposable)?.Dispose();

    private sealed class NextFrame : IWait
    {
        public static readonly NextFrame Instance = new();

        public bool KeepWaiting(FrameClock clock) => false;
    }
}
