using System.Net;
using Microsoft.AspNetCore.Http;

namespace Kelvo.Services.Tests.Rest;

/// <summary>Which address the per-address budgets count a request under, as a client (or someone posing as a proxy) would try to move it.</summary>
public sealed class ClientAddressTests
{
    [Theory]
    // No proxy trusted: the header is whatever the sender wrote.
    [InlineData("198.51.100.7", "", "203.0.113.9", "198.51.100.7")]
    // From a trusted proxy, the last entry that is not a trusted proxy is the client.
    [InlineData("10.0.0.2", "10.0.0.0/8", "203.0.113.9", "203.0.113.9")]
    [InlineData("10.0.0.2", "10.0.0.0/8", "192.0.2.1, 203.0.113.9, 10.0.0.5", "203.0.113.9")]
    // A forged entry in front of the real one changes nothing.
    [InlineData("10.0.0.2", "10.0.0.2", "192.0.2.1,203.0.113.9", "203.0.113.9")]
    // From a peer that is not a trusted proxy the header is ignored.
    [InlineData("198.51.100.7", "10.0.0.0/8", "203.0.113.9", "198.51.100.7")]
    // Garbage stops the walk at the last address read.
    [InlineData("10.0.0.2", "10.0.0.0/8", "not-an-address, 10.0.0.9", "10.0.0.9")]
    [InlineData("10.0.0.2", "10.0.0.0/8", "", "10.0.0.2")]
    // IPv6 clients count per /64; IPv4 over IPv6 as IPv4.
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "", "", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "", "", "2001:db8:1:2::/64")]
    [InlineData("::ffff:198.51.100.7", "", "", "198.51.100.7")]
    public void The_client_is_the_peer_or_the_first_untrusted_hop_behind_a_trusted_proxy(string peer, string trusted, string forwardedFor, string expected)
    {
        var addresses = new ClientAddress(trusted.Length == 0 ? [] : [trusted]);
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(peer);
        if (forwardedFor.Length > 0)
            context.Request.Headers["X-Forwarded-For"] = forwardedFor;

        Assert.Equal(expected, addresses.Of(context));
    }

    [Theory]
    [InlineData("10.0.0.0/8", true)]
    [InlineData("2001:db8::/32", true)]
    [InlineData("192.0.2.1", true)]
    [InlineData("proxy.example", false)]
    [InlineData("10.0.0.0/99", false)]
    public void A_trusted_proxy_is_an_address_or_a_network(string text, bool valid)
    {
        Assert.Equal(valid, ClientAddress.TryParseNetwork(text, out _));
        var options = new KelvoServicesOptions { DataDirectory = "unused" };
        options.TrustedProxies.Add(text);
        if (valid)
            options.Validate();
        else
            Assert.Throws<ArgumentException>(options.Validate);
    }
}
