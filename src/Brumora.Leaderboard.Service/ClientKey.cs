using System.Net;
using System.Net.Sockets;

namespace Brumora.Leaderboard.Service;

/// <summary>
/// Who a client is, for the submission limit and the per-address connection cap. An IPv6 subscriber usually holds a
/// whole /64 and may use any address in it, so IPv6 addresses count by their network prefix; an IPv4 address (also
/// one written as IPv6) counts whole.
/// </summary>
internal static class ClientKey
{
    public const int DefaultIpv6PrefixLength = 64;

    /// <param name="address">The client's address.</param>
    /// <param name="ipv6PrefixLength">Leading bits of an IPv6 address that name one client, 1 to 128.</param>
    public static IPAddress Of(IPAddress address, int ipv6PrefixLength)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6 || ipv6PrefixLength >= 128)
        {
            return address;
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        for (var bit = ipv6PrefixLength; bit < 128; bit++)
        {
            bytes[bit / 8] &= (byte)~(0x80 >> (bit % 8));
        }

        // The scope id goes too: the same network reached through two interfaces is one client.
        return new IPAddress(bytes);
    }
}
