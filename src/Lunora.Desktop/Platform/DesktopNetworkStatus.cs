using System.Net.NetworkInformation;
using Lunora.Platform.Services;

namespace Lunora.Desktop.Platform;

/// <summary>Reachability as the operating system sees it: any interface up other than loopback.</summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    public DesktopNetworkStatus() => NetworkChange.NetworkAvailabilityChanged += (_, _) => Changed?.Invoke();

    public event Action? Changed;

    public bool IsReachable
    {
        get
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
}
