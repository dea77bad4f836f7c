using Kelvo.Wire.Voice;

namespace Kelvo.Services.Tests.Voice;

public sealed class VoiceServerTunnelTests
{
    [Fact]
    public async Task A_ping_through_the_tunnel_sends_a_listening_client_its_voice_by_tunnel_until_its_next_datagram()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        var aliceUdp = alice.Udp(fixture.Server.Port);
        var bobUdp = bob.Udp(fixture.Server.Port);
        aliceUdp.SendPing(1);
        bobUdp.SendPing(2);
        Assert.NotNull(await aliceUdp.ReceiveAsync());
        Assert.NotNull(await bobUdp.ReceiveAsync());

        aliceUdp.SendVoice(0, [1]);
        Assert.True(VoicePacket.TryReadOpus((await bobUdp.ReceiveAsync())!, hasSession: true, out var byUdp, out _));
        Assert.Equal([1], byUdp.Payload.ToArray());

        // Bob only listens; his client has found UDP broken and says so with its probe.
        await bob.SendTunnelAsync(VoicePacket.CreatePing(3));
        // The control channel is read in order: once a ping sent after the probe is answered, the
        // probe has been read.
        await bob.SendAsync(new MumbleProto.Ping { Timestamp = 33 });
        await bob.ExpectAsync<MumbleProto.Ping>(p => p.Timestamp == 33);
        aliceUdp.SendVoice(2, [2]);
        Assert.True(VoicePacket.TryReadOpus(await bob.ExpectTunnelAsync(), hasSession: true, out var byTunnel, out _));
        Assert.Equal((alice.Session, (byte)2), (byTunnel.Session, byTunnel.Payload[0]));

        // His next datagram by UDP shows the path works again.
        bobUdp.SendPing(4);
        Assert.NotNull(await bobUdp.ReceiveAsync());
        aliceUdp.SendVoice(4, [3]);
        Assert.True(VoicePacket.TryReadOpus((await bobUdp.ReceiveAsync())!, hasSession: true, out var backOnUdp, out _));
        Assert.Equal([3], backOnUdp.Payload.ToArray());
    }
}
