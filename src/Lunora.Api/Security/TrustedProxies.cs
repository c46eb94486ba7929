using System.Net;
using IPNetwork = System.Net.IPNetwork;
using Microsoft.AspNetCore.HttpOverrides;

namespace Lunora.Api.Security;

/// <summary>
/// Behind a reverse proxy every request comes from the proxy's address. The proxies named in
/// <see cref="ApiSettings.TrustedProxies"/> say whom they forward in X-Forwarded-For (and whether over https in
/// X-Forwarded-Proto); the server takes the client from there, so the attempt limits count each client, and
/// only from those proxies: anyone else could write any address into the header.
/// </summary>
public static class TrustedProxies
{
    /// <summary>The configured proxies, none trusted besides (the middleware's own default trusts loopback).</summary>
    public static ForwardedHeadersOptions Options(ApiSettings settings)
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Through a chain of trusted proxies to the first address none of them is.
            ForwardLimit = null,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in settings.TrustedProxies.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPAddress.TryParse(entry, out var address))
            {
                options.KnownProxies.Add(address);
                // A dual-stack listener sees an IPv4 proxy as ::ffff:a.b.c.d.
                if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) options.KnownProxies.Add(address.MapToIPv6());
            }
            else if (entry.Contains('/') && IPNetwork.TryParse(entry, out var network))
            {
                options.KnownIPNetworks.Add(network);
                if (network.BaseAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                    options.KnownIPNetworks.Add(new IPNetwork(network.BaseAddress.MapToIPv6(), network.PrefixLength + 96));
            }
            else
            {
                throw new StartupException($"Lunora:TrustedProxies: \"{entry}\" is neither an address (10.0.0.5) nor a network (10.0.0.0/24).");
            }
        }

        return options;
    }

    public static bool AnyConfigured(ForwardedHeadersOptions options) => options.KnownProxies.Count + options.KnownIPNetworks.Count > 0;
}
