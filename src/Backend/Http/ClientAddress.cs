using System.Net;
using System.Net.Sockets;

namespace RingClash.Backend.Http;

/// <summary>What per-address limits count by: the IPv4 address, or the /64 network of an IPv6 one (a single host may hold all of it).</summary>
internal static class ClientAddress
{
    /// <summary>
    /// The key of a request's client, or null when it is exempt from the per-address limits. Behind a
    /// trusted proxy the forwarded-headers step has already put the real client's address here.
    /// </summary>
    public static string? KeyOf(HttpContext context, bool limitLoopback) => KeyOf(context.Connection.RemoteIpAddress, limitLoopback);

    /// <summary>The key of a client address, or null when it is exempt.</summary>
    public static string? KeyOf(IPAddress? address, bool limitLoopback)
    {
        if (address is { IsIPv4MappedToIPv6: true })
            address = address.MapToIPv4();
        if (address is null || (!limitLoopback && IPAddress.IsLoopback(address)))
            return null;
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
