using System.Net;

namespace Dabble.Server.Security;

/// <summary>What the per-address limits count a client by.</summary>
internal static class ClientAddress
{
    // One IPv6 subscriber usually holds a whole /64, and can pick any address inside it.
    private const int Ipv6PrefixBytes = 8;

    /// <summary>An IPv4 address as it is (also when it arrives mapped into IPv6); an IPv6 address by its /64.</summary>
    public static string Key(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, Ipv6PrefixBytes, bytes.Length - Ipv6PrefixBytes);
        return new IPAddress(bytes) + "/64";
    }
}
