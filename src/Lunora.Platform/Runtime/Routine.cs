using System.Collections;

namespace Lunora.Platform.Runtime;

/// <summary>
/// A resumable routine: an iterator stepped once per frame by the engine on behalf of its owner.
/// What it yields decides when it resumes: <c>null</c> the next frame, an <see cref="IWait"/> when that
/// wait is over, another <see cref="IEnumerator"/> runs nested (the caller resumes when it ends), and a
/// <see cref="Routine"/> handle when that routine has finished.
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> stack = new();
    private IWait? wait;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end, was stopped, or failed.</summary>
    public bool IsDone { get; private set; }

    internal long LastStepFrame { get; set; } = -1;

    bool IWait.KeepWaiting(FrameClock clock) => !IsDone;

    internal void Stop()
    {
        IsDone = true;
        stack.Clear();
        wait = null;
    }

    /// <summary>Runs the routine up to its next pause. Returns the exception that ended it, if any.</summary>
    internal Exception? Step(FrameClock clock)
    {
        if (IsDone) return null;
        if (wait != null)
        {
            if (wait.KeepWaiting(clock)) return null;
            wait = null;
        }

        while (stack.Count > 0 && !IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Stop();
                return ex;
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
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other when other.IsDone:
                    continue;
                case IWait w:
                    w.Begin(clock);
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

    private sealed class NextFrame : IWait
    {
        public static readonly NextFrame Instance = new();

        public bool KeepWaiting(FrameClock clock) => false;
    }
}
