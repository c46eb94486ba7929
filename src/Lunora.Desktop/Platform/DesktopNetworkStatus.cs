using System.Net.NetworkInformation;
using Lunora.Platform.Services;

namespace Lunora.Desktop.Platform;

/// <summary>
/// Reachability as the operating system sees it: any interface up other than loopback. The app reads it every
/// frame, and asking the system walks every interface (some 70 KB of garbage a time, which at display rate kept
/// the collector running full collections several times a second), so the answer is kept for
/// <see cref="KeptFor"/> and asked again at once when the system reports a change.
/// </summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    public static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(1);

    private readonly Func<bool> ask;
    private readonly TimeProvider time;
    private readonly Lock gate = new();
    private long askedAt;
    private bool known, reachable;

    public DesktopNetworkStatus()
        : this(AskTheSystem, TimeProvider.System)
    {
        NetworkChange.NetworkAvailabilityChanged += (_, _) => SystemChanged();
    }

    /// <summary>With another source of the answer and another clock (tests).</summary>
    public DesktopNetworkStatus(Func<bool> ask, TimeProvider time)
    {
        this.ask = ask;
        this.time = time;
    }

    public event Action? Changed;

    public bool IsReachable
    {
        get
        {
            lock (gate)
            {
                var now = time.GetTimestamp();
                if (!known || time.GetElapsedTime(askedAt, now) >= KeptFor)
                {
                    reachable = ask();
                    askedAt = now;
                    known = true;
                }

                return reachable;
            }
        }
    }

    /// <summary>The system reported a change: the next read asks it again, and whoever listens hears of it.</summary>
    public void SystemChanged()
    {
        lock (gate) known = false;
        Changed?.Invoke();
    }

    private static bool AskTheSystem()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return true;
        }
    }
}
