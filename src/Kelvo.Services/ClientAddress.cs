using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Kelvo.Services;

/// <summary>
/// The address a request comes from, as the per-address limits count it. That is the connection's
/// peer; only when the peer is one of the deployment's own reverse proxies
/// (<see cref="KelvoServicesOptions.TrustedProxies"/>) does its X-Forwarded-For count, read from
/// the right: the first address in it that is not a trusted proxy is the client. Anyone else can
/// write any X-Forwarded-For they like, so it is ignored from them. An IPv6 client counts as its
/// /64 network, which one subscriber usually holds whole (else each of its addresses would have a
/// budget of its own).
/// </summary>
internal sealed class ClientAddress
{
    /// <summary>Most X-Forwarded-For entries read; a longer header is cut (the first untrusted one is near its end).</summary>
    private const int MAX_FORWARDED_ENTRIES = 16;

    private readonly List<IPNetwork> _proxies = [];

    public ClientAddress(IEnumerable<string> trustedProxies)
    {
        foreach (var proxy in trustedProxies)
        {
            if (!TryParseNetwork(proxy, out var network))
                throw new ArgumentException($"The trusted proxy '{proxy}' is not an IP address or network.", nameof(trustedProxies));
            _proxies.Add(network);
        }
    }

    /// <summary>The key the limits count the request under ("203.0.113.7", "2001:db8:1:2::/64").</summary>
    public string Of(HttpContext context)
    {
        var peer = context.Connection.RemoteIpAddress;
        if (peer is null)
            return "unknown";
        peer = Normal(peer);
        if (_proxies.Count > 0 && IsProxy(peer))
        {
            var entries = context.Request.Headers["X-Forwarded-For"].SelectMany(v => (v ?? "").Split(',')).ToList();
            for (var i = entries.Count - 1; i >= 0 && i >= entries.Count - MAX_FORWARDED_ENTRIES; i--)
            {
                if (!IPAddress.TryParse(entries[i].Trim(), out var hop))
                    break;
                peer = Normal(hop);
                if (!IsProxy(peer))
                    break;
            }
        }
        return Key(peer);
    }

    /// <summary>An address ("192.0.2.1", "2001:db8::1") or a network in CIDR form ("10.0.0.0/8").</summary>
    public static bool TryParseNetwork(string text, out IPNetwork network)
    {
        text = (text ?? "").Trim();
        if (IPAddress.TryParse(text, out var address) && !text.Contains('/'))
        {
            address = Normal(address);
            network = new IPNetwork(address, address.AddressFamily == AddressFamily.InterNetwork ? 32 : 128);
            return true;
        }
        return IPNetwork.TryParse(text, out network);
    }

    internal static string Key(IPAddress address)
    {
        address = Normal(address);
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private bool IsProxy(IPAddress address) => _proxies.Any(p => p.Contains(address));

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
