namespace Lunora.Platform.Services;

/// <summary>Whether the device can reach a network at all (not whether a given server answers).</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }

    /// <summary>Raised, on any thread, when reachability may have changed: a sleeping window wakes to look.</summary>
    event Action? Changed
    {
        add { }
        remove { }
    }
}

/// <summary>A network status set by hand: the tests' stand-in, and the default where nothing better is known.</summary>
public sealed class FixedNetworkStatus(bool reachable = true) : INetworkStatus
{
    private bool reachable = reachable;

    public bool IsReachable
    {
        get => reachable;
        set
        {
            if (reachable == value) return;
            reachable = value;
            Changed?.Invoke();
        }
    }

    public event Action? Changed;
}
