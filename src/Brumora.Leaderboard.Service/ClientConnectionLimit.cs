using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Service;

/// <summary>
/// A connection middleware that caps the connections one client (an address, or an IPv6 network of
/// <c>ipv6PrefixLength</c> bits) holds at once, so that a single client cannot use up the server's total. A refused
/// connection is closed before any byte is read.
/// </summary>
internal sealed class ClientConnectionLimit(int limit, int ipv6PrefixLength, Func<IPAddress, bool> isExempt,
    Action refused, ILogger logger)
{
    private readonly Dictionary<IPAddress, int> _open = [];
    private readonly ThrottledLog _refusals = new(TimeSpan.FromSeconds(10));

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null || limit == 0)
        {
            await next(connection);
            return;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (isExempt(address))
        {
            await next(connection);
            return;
        }

        address = ClientKey.Of(address, ipv6PrefixLength);

        if (!TryEnter(address))
        {
            refused();
            if (_refusals.TryLine(out var count))
            {
                logger.LogWarning(
                    "Refused {Count} connections from addresses that held {Limit} already (the latest from {Address})",
                    count, limit, address);
            }

            return;
        }

        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    private bool TryEnter(IPAddress address)
    {
        lock (_open)
        {
            ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_open, address, out _);
            if (count >= limit)
            {
                return false;
            }

            count++;
            return true;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (_open)
        {
            ref var count = ref CollectionsMarshal.GetValueRefOrNullRef(_open, address);
            if (--count == 0)
            {
                _open.Remove(address);
            }
        }
    }
}
