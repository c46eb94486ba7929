using System.Collections;

namespace Lunora.Platform.Runtime;

/// <summary>
/// A routine step with a failure handler: yielded (or started) in place of <paramref name="Body"/>, it runs
/// the same way, and when anything inside it throws, <paramref name="OnFailure"/> is called and the caller
/// goes on as if the step had ended. Completion callbacks use it to report a failure instead of never
/// reporting at all.
/// </summary>
public sealed class Guarded(IEnumerator body, Action<Exception> onFailure) : IEnumerator
{
    public IEnumerator Body { get; } = body;

    public Action<Exception> OnFailure { get; } = onFailure;

    // The routine steps Body itself; a Guarded is never stepped on its own.
    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => throw new InvalidOperationException("A guarded step runs inside a routine.");

    void IEnumerator.Reset() => throw new NotSupportedException();
}
