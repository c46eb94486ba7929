namespace Lunora.Platform.Services;

/// <summary>Whether the device can reach a network at all (not whether a given server answers).</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }
}

/// <summary>A network status set by hand: the tests' stand-in, and the default where nothing better is known.</summary>
public sealed class FixedNetworkStatus(bool reachable = true) : INetworkStatus
{
    public bool IsReachable { get; set; } = reachable;
}
