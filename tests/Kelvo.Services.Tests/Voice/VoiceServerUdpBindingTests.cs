using System.Net;
using System.Net.Sockets;
using Kelvo.Services.Voice;
using Kelvo.Wire.Voice;

namespace Kelvo.Services.Tests.Voice;

/// <summary>Which session a datagram from a new address belongs to, when many sessions share one host; and the relay threads' balance.</summary>
public sealed class VoiceServerUdpBindingTests
{
    private static IVoiceAccountStore Accounts(int count) => new FixedTokenAccountStore(
        Enumerable.Range(1, count).Select(i => KeyValuePair.Create("tok-user" + i, new VoiceAccount(i, "user" + i))));

    private static async Task<TestVoiceClient[]> LoginManyAsync(VoiceServerFixture fixture, int count)
    {
        var clients = new TestVoiceClient[count];
        // As many at once as one address may have waiting to log in.
        using var gate = new SemaphoreSlim(fixture.Options.MaxPendingConnectionsPerAddress);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                clients[i] = await TestVoiceClient.LoginAsync(fixture.Server, "0|user" + (i + 1), "tok-user" + (i + 1));
            }
            finally
            {
                gate.Release();
            }
        }));
        return clients;
    }

    private static IPEndPoint Loopback(int port) => new(IPAddress.Loopback, port);

    [Fact]
    public async Task Hundreds_of_sessions_of_one_host_each_bind_to_their_own_port_by_their_first_datagram()
    {
        // More sessions than nonce bytes, all waiting for their first datagram at once (a NAT, or
        // every client on loopback): each ping must be answered under its own session's key.
        const int count = 300;
        // Three hundred log-ins at once on a starved machine may each take longer than a person's
        // deadlines allow: they are not what this test is about.
        await using var fixture = await VoiceServerFixture.StartAsync(maxUsers: count, accounts: Accounts(count), configure: o =>
        {
            o.HandshakeTimeout = TimeSpan.FromSeconds(60);
            o.LoginTimeout = TimeSpan.FromSeconds(60);
        });
        var clients = await LoginManyAsync(fixture, count);
        try
        {
            var udps = clients.Select(c => new TestUdp(fixture.Server.Port, c.Crypt!)).ToArray();
            for (var i = 0; i < count; i++)
                udps[i].SendPing(1000 + i);
            for (var i = 0; i < count; i++)
            {
                var answer = await udps[i].ReceiveAsync();
                Assert.NotNull(answer);
                Assert.Equal(1000L + i, BitConverter.ToInt64(answer, 1));
                Assert.Equal(clients[i].Session, fixture.Server.SessionAt(Loopback(udps[i].LocalPort)));
            }
            // None needed the search through every session of the host.
            Assert.Equal(0, fixture.Server.SlowBindSearches);
            foreach (var udp in udps)
                udp.Dispose();
        }
        finally
        {
            foreach (var client in clients)
                await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task Datagrams_no_session_key_opens_bind_nobody_and_cost_other_hosts_nothing()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        await fixture.LoginAsync("bob");
        var expected = (byte)(alice.Crypt!.ClientNonce[0] + 1);

        // From a host nobody is logged in from: dropped at once, never searched.
        using (var elsewhere = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            elsewhere.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
            elsewhere.SendTo([expected, 1, 2, 3, 4, 5, 6, 7, 8], Loopback(fixture.Server.Port));
        }
        // From the users' host, carrying the nonce byte Alice's first datagram will carry.
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(Loopback(0));
        var strangerPort = ((IPEndPoint)stranger.LocalEndPoint!).Port;
        stranger.SendTo([expected, 9, 9, 9, 1, 2, 3, 4, 5, 6, 7, 8], Loopback(fixture.Server.Port));
        await Eventually.UntilAsync(() => fixture.Server.SlowBindSearches >= 1, "one slow bind search", TestVoiceClient.Patience, () => $"{fixture.Server.SlowBindSearches} searches");
        Assert.Equal(0u, fixture.Server.SessionAt(Loopback(strangerPort)));

        // Trying Alice's key left her cipher as it was: her first datagram binds her.
        var aliceUdp = alice.Udp(fixture.Server.Port);
        aliceUdp.SendPing(7);
        Assert.NotNull(await aliceUdp.ReceiveAsync());

        // Her datagram replayed from the stranger's port does not take her address away.
        var replay = new byte[VoicePacket.PING_LENGTH + CryptState.HEADER_SIZE];
        using (var copy = new CryptState())
        {
            var setup = alice.Crypt!;
            copy.SetKey(setup.Key.Span, setup.ClientNonce.Span, setup.ServerNonce.Span);
            var ping = new byte[VoicePacket.PING_LENGTH];
            ping[0] = VoicePacket.PING_HEADER;
            copy.Encrypt(ping, replay);
        }
        stranger.SendTo(replay, Loopback(fixture.Server.Port));
        await Eventually.UntilAsync(() => fixture.Server.SlowBindSearches >= 2, "a second slow bind search", TestVoiceClient.Patience, () => $"{fixture.Server.SlowBindSearches} searches");
        // The datagram from 127.0.0.2 was never queued: the search count is the stranger's two.
        Assert.Equal(2, fixture.Server.SlowBindSearches);
        Assert.Equal(0u, fixture.Server.SessionAt(Loopback(strangerPort)));
        Assert.Equal(alice.Session, fixture.Server.SessionAt(Loopback(aliceUdp.LocalPort)));
    }

    [Fact]
    public async Task A_client_whose_port_changed_is_found_again_off_the_relay_path()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var first = alice.Udp(fixture.Server.Port);
        first.SendPing(1);
        Assert.NotNull(await first.ReceiveAsync());

        // A NAT gives Alice's client a new port; its cipher goes on where it was.
        using var moved = new TestUdp(fixture.Server.Port, alice.Crypt!);
        moved.Crypt.Encrypt(new byte[VoicePacket.PING_LENGTH], new byte[VoicePacket.PING_LENGTH + CryptState.HEADER_SIZE]);
        moved.SendPing(2);

        var answer = await moved.ReceiveAsync();
        Assert.NotNull(answer);
        Assert.Equal(2L, BitConverter.ToInt64(answer, 1));
        Assert.Equal(alice.Session, fixture.Server.SessionAt(Loopback(moved.LocalPort)));
        Assert.Equal(0u, fixture.Server.SessionAt(Loopback(first.LocalPort)));
    }

    [Theory]
    [InlineData(0.0, 1, 4, 1)]   // idle: one thread
    [InlineData(0.45, 1, 4, 1)]  // one thread, not yet half busy
    [InlineData(0.9, 1, 4, 2)]   // one thread that cannot keep up gets help (it never gets past ~90 %)
    [InlineData(1.7, 2, 4, 4)]   // enough at once to bring them below half busy
    [InlineData(3.5, 3, 4, 4)]   // never more than there are
    [InlineData(0.9, 1, 1, 1)]
    [InlineData(0.7, 2, 4, 2)]   // between the bounds: stays
    [InlineData(0.25, 2, 4, 1)]  // the rest would fit in one: one leaves
    [InlineData(0.0, 4, 4, 3)]   // one leaves a round, not all at once
    public void Relay_threads_follow_the_time_spent_on_datagrams(double busyCores, int active, int available, int wanted) =>
        Assert.Equal(wanted, VoiceServer.RelayThreadsWanted(busyCores, active, available));
}
