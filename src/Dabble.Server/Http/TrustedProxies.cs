using System.Net;

namespace Dabble.Server.Http;

/// <summary>The <see cref="ServerOptions.TrustedProxies"/> setting: addresses and networks, separated by commas or spaces.</summary>
internal static class TrustedProxies
{
    public const string Expected = "needs addresses or networks, e.g. 10.0.0.5, 10.1.0.0/16 or fd00::/8.";

    /// <summary>The networks listed (an address is a network of one); a <see cref="FormatException"/> for anything else.</summary>
    public static IReadOnlyList<IPNetwork> Parse(string text) =>
        text.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(Network)
            .ToList();

    private static IPNetwork Network(string entry)
    {
        if (IPNetwork.TryParse(entry, out var network)) return network;
        if (IPAddress.TryParse(entry, out var address))
        {
            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            return new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        }
        throw new FormatException(Expected);
    }
}
