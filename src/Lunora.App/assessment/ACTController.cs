using Lunora.Platform.Runtime;

namespace Lunora.App.Assessment;

/// <summary>The Asthma Control Test page.</summary>
public sealed class ACTController : Behaviour
{
    public static ACTController? inst { get; private set; }

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Each entry of the ACT page.</summary>
    public void OnEnterActPage()
    {
    }
}
