using System.Net;
using System.Net.Sockets;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

/// <summary>Connections that have not logged in: their pool, its bounds per address, their budgets.</summary>
public sealed class VoiceServerAdmissionTests
{
    /// <summary>A TCP connection from <paramref name="source"/> (any 127/8 address works on loopback) that never speaks.</summary>
    private static async Task<Socket> HoldAsync(string source, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
        return socket;
    }

    /// <summary>Completes when the server has closed the socket (it sends nothing before the client's TLS hello).</summary>
    private static async Task AssertClosedByServerAsync(Socket socket)
    {
        using var patience = new CancellationTokenSource(TestVoiceClient.Patience);
        try
        {
            Assert.Equal(0, await socket.ReceiveAsync(new byte[16], SocketFlags.None, patience.Token));
        }
        catch (SocketException)
        {
            // A reset is a close too.
        }
    }

    /// <summary>Whether the socket is still open now: not readable, since the server has sent nothing.</summary>
    private static bool IsOpen(Socket socket) => !socket.Poll(0, SelectMode.SelectRead);

    [Fact]
    public async Task Sockets_held_from_one_address_leave_other_addresses_able_to_log_in()
    {
        // Budgets far beyond the test: only the bounds can free the places here.
        await using var fixture = await VoiceServerFixture.StartAsync(configure: o =>
        {
            o.MaxPendingConnections = 64;
            o.MaxPendingConnectionsPerAddress = 8;
            o.HandshakeTimeout = o.LoginTimeout = TimeSpan.FromMinutes(5);
        });
        var held = new List<Socket>();
        try
        {
            for (var i = 0; i < 64; i++)
                held.Add(await HoldAsync("127.0.0.2", fixture.Server.Port));

            // Each newcomer beyond eight pushed out the oldest of its address.
            foreach (var socket in held.Take(56))
                await AssertClosedByServerAsync(socket);

            for (var attempt = 0; attempt < 20; attempt++)
            {
                await using var client = await TestVoiceClient.LoginAsync(fixture.Server, "0|alice", "tok-alice");
                Assert.NotEqual(0u, client.Session);
            }
            Assert.All(held.Skip(56), socket => Assert.True(IsOpen(socket), "the eight newest may wait"));
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }
    }

    [Fact]
    public async Task A_full_pool_drops_its_oldest_connection_for_a_newcomer()
    {
        await using var fixture = await VoiceServerFixture.StartAsync(configure: o =>
        {
            o.MaxPendingConnections = 3;
            o.MaxPendingConnectionsPerAddress = 1;
            o.HandshakeTimeout = o.LoginTimeout = TimeSpan.FromMinutes(5);
        });
        var held = new List<Socket>();
        try
        {
            foreach (var source in new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4" })
                held.Add(await HoldAsync(source, fixture.Server.Port));

            await fixture.LoginAsync("alice");

            await AssertClosedByServerAsync(held[0]);
            Assert.True(IsOpen(held[1]) && IsOpen(held[2]), "only the oldest waiting connection makes room");
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }
    }

    [Theory]
    // The budgets hold for every connection, the logged-in one's too: each leaves a loaded
    // machine's first TLS handshake and log-in time to finish.
    [InlineData(false, 2000, 300_000)] // no TLS hello: the handshake budget ends it
    [InlineData(true, 300_000, 2000)] // TLS done, no Authenticate: the log-in budget ends it
    public async Task A_connection_that_does_not_log_in_within_its_budget_is_closed(bool tls, int handshakeMs, int loginMs)
    {
        await using var fixture = await VoiceServerFixture.StartAsync(configure: o =>
        {
            o.HandshakeTimeout = TimeSpan.FromMilliseconds(handshakeMs);
            o.LoginTimeout = TimeSpan.FromMilliseconds(loginMs);
        });
        // Logged in before the idle one connects, so its budget would have run out first.
        var alice = await fixture.LoginAsync("alice");

        if (tls)
        {
            var idle = await fixture.ConnectAsync();
            await idle.Ended.Task.WaitAsync(TestVoiceClient.Patience);
        }
        else
        {
            using var idle = await HoldAsync("127.0.0.1", fixture.Server.Port);
            await AssertClosedByServerAsync(idle);
        }

        await alice.SendAsync(new Ping { Timestamp = 3 });
        Assert.Equal(3ul, (await alice.ExpectAsync<Ping>()).Timestamp);
        Assert.False(alice.Ended.Task.IsCompleted);
    }
}
