using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace Brumora.Leaderboard.Service;

/// <summary>
/// The reverse proxies whose word on the client's address is taken. A request that comes straight from anyone
/// else keeps its own address whatever its forwarded headers say, so a client cannot pick its address.
/// </summary>
internal sealed class ProxyTrust(IReadOnlyList<IPAddress> proxies, IReadOnlyList<IPNetwork> networks)
{
    public bool IsEmpty => proxies.Count == 0 && networks.Count == 0;

    public bool Contains(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        foreach (var proxy in proxies)
        {
            if (proxy.Equals(address) || (proxy.IsIPv4MappedToIPv6 && proxy.MapToIPv4().Equals(address)))
            {
                return true;
            }
        }

        foreach (var network in networks)
        {
            if (network.Contains(address))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>X-Forwarded-For from the named proxies only (the framework trusts loopback by default: not here).</summary>
    public ForwardedHeadersOptions ForwardedHeaders()
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor,
            // The chain is read from the right and stops at the first hop that is not a known proxy, so several
            // proxies in a row are followed and an address a client wrote itself is never reached.
            ForwardLimit = null,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            options.KnownProxies.Add(proxy);
        }

        foreach (var network in networks)
        {
            options.KnownIPNetworks.Add(network);
        }

        return options;
    }
}
