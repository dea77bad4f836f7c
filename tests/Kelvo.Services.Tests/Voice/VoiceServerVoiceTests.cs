/*
 * Runs a voice server per test and checks how it relays voice between logged-in clients: by UDP or
 * control-channel tunnel, to the right listeners, and after bad datagrams, a reused address or a
 * lost nonce. A test logs clients in, binds their addresses with UdpAsync, gathers them with
 * RoomAsync where a channel of their own matters, and checks each packet through AssertVoiceFrom.
 * The binding ping has to come before a client can expect voice by UDP. Tests that skip RoomAsync
 * rely on fresh log-ins sharing a channel.
 */
using Google.Protobuf;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

public sealed class VoiceServerVoiceTests
{
    /// <summary>
    /// Creates the channel and learns its id from the state the server sends back. Only the listed
    /// members are moved, so callers name the creator again to put her inside, as in
    /// RoomAsync(alice, alice, bob).
    /// </summary>
    private static async Task<uint> RoomAsync(TestVoiceClient creator, params TestVoiceClient[] members)
    {
        await creator.SendAsync(new ChannelState { Parent = 0, Name = "room" });
        var room = (await creator.ExpectAsync<ChannelState>(c => c.Name == "room")).ChannelId;
        foreach (var member in members)
        {
            await member.SendAsync(new UserState { Session = member.Session, ChannelId = room });
            // Waiting for each move's confirmation means that voice sent after this method returns
            // finds the members already in the room.
            await member.ExpectAsync<UserState>(u => u.Session == member.Session && u.ChannelId == room);
        }
        return room;
    }

    /// <summary>Binds the client's UDP address at the server; the ping answer shows that it worked.</summary>
    private static async Task<TestUdp> UdpAsync(VoiceServerFixture fixture, TestVoiceClient client)
    {
        var udp = client.Udp(fixture.Server.Port);
        udp.SendPing(77);
        var answer = await udp.ReceiveAsync();
        Assert.NotNull(answer);
        Assert.Equal(VoicePacket.PING_HEADER, answer[0]);
        // The answer carries the ping's own value in the eight bytes after the header, so 77 ties
        // it to this ping.
        Assert.Equal(77L, BitConverter.ToInt64(answer, 1));
        return udp;
    }

    /// <summary>
    /// Relayed packets are read with a session, which the packets clients send do not carry. The
    /// target must read Normal even when the speaker sent to ServerLoopback, as the loopback test
    /// does.
    /// </summary>
    private static void AssertVoiceFrom(uint speaker, byte[]? packet, byte[] payload)
    {
        Assert.NotNull(packet);
        Assert.True(VoicePacket.TryReadOpus(packet, hasSession: true, out var voice, out var error), error);
        Assert.Equal(speaker, voice.Session);
        Assert.Equal(SpeechTarget.Normal, voice.Target);
        Assert.Equal(payload, voice.Payload.ToArray());
    }

    [Fact]
    public async Task Voice_reaches_the_others_in_the_channel_by_udp_or_by_tunnel_with_the_speaker_session()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        var carol = await fixture.LoginAsync("carol");
        var outsider = await fixture.LoginAsync("dave");
        await RoomAsync(alice, alice, bob, carol);
        var aliceUdp = await UdpAsync(fixture, alice);
        var bobUdp = await UdpAsync(fixture, bob);
        // Dave binds an address too, so that his silence at the end comes from being outside the
        // room and not from having no UDP path.
        var daveUdp = await UdpAsync(fixture, outsider);

        // Alice speaks by UDP: Bob hears it by UDP, Carol (no UDP) through her control channel.
        byte[] speech = [1, 2, 3, 4, 5];
        aliceUdp.SendVoice(0, speech);
        AssertVoiceFrom(alice.Session, await bobUdp.ReceiveAsync(), speech);
        AssertVoiceFrom(alice.Session, await carol.ExpectTunnelAsync(), speech);

        // Carol speaks through the tunnel: both others hear her, Alice not herself.
        byte[] tunnelled = [9, 8, 7];
        await carol.SendTunnelAsync(VoicePacket.CreateOpus(0, tunnelled, isLast: true));
        AssertVoiceFrom(carol.Session, await aliceUdp.ReceiveAsync(), tunnelled);
        AssertVoiceFrom(carol.Session, await bobUdp.ReceiveAsync(), tunnelled);

        // Bob gives up on UDP and tunnels: from then on he is sent voice that way too.
        await bob.SendTunnelAsync(VoicePacket.CreateOpus(0, [6], isLast: false));
        // Alice receiving this shows that the server has handled Bob's tunnelled packet; without
        // the wait, her next datagram could overtake his switch to the tunnel.
        AssertVoiceFrom(bob.Session, await aliceUdp.ReceiveAsync(), [6]);
        aliceUdp.SendVoice(2, [7, 7]);
        AssertVoiceFrom(alice.Session, await bob.ExpectTunnelAsync(), [7, 7]);

        // Checked last, so this one 300 ms wait covers the voice of all three speakers above.
        Assert.Null(await daveUdp.ReceiveAsync(300));
        Assert.Equal(0, outsider.TunnelledCount);
        Assert.Equal(0, alice.TunnelledCount);
    }

    [Fact]
    public async Task Relaying_voice_allocates_nothing_once_running()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        await RoomAsync(alice, alice, bob);
        var aliceUdp = await UdpAsync(fixture, alice);
        var bobUdp = await UdpAsync(fixture, bob);
        // The datagram goes straight into RelayDatagram on this thread, because the allocation
        // counter is per thread and would miss work done on a server thread. The address has to be
        // the one Alice's ping bound.
        var from = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, aliceUdp.LocalPort).Serialize();
        byte[] payload = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
        var plain = VoicePacket.CreateOpus(0, payload, isLast: false);
        var datagram = new byte[plain.Length + CryptState.HEADER_SIZE];

        // Encrypts anew for each relay, since the same datagram sent twice would be a replayed
        // nonce; the shared buffer keeps the encryption from allocating an array each time.
        void RelayOne()
        {
            aliceUdp.Crypt.Encrypt(plain, datagram);
            fixture.Server.RelayDatagram(datagram, from);
        }

        // Following the first packet through to Bob proves that the measured path really delivers,
        // as a dropped datagram could also allocate nothing.
        RelayOne();
        AssertVoiceFrom(alice.Session, await bobUdp.ReceiveAsync(), payload);
        // Warm-up: one-time allocations of the first relays must not count against the steady
        // state.
        for (var i = 0; i < 50; i++)
            RelayOne();
        SteadyAllocation.AssertNone(() =>
        {
            for (var i = 0; i < 500; i++)
                RelayOne();
        });
    }

    [Fact]
    public async Task Voice_with_the_loopback_target_comes_back_to_the_speaker_only()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        var aliceUdp = await UdpAsync(fixture, alice);
        var bobUdp = await UdpAsync(fixture, bob);

        aliceUdp.SendVoice(0, [5, 5], SpeechTarget.ServerLoopback);

        AssertVoiceFrom(alice.Session, await aliceUdp.ReceiveAsync(), [5, 5]);
        // Bob shares Alice's channel and has a bound address, so only the loopback target keeps
        // this from him.
        Assert.Null(await bobUdp.ReceiveAsync(300));
    }

    [Fact]
    public async Task Forged_and_malformed_datagrams_are_dropped_and_voice_goes_on()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        var aliceUdp = await UdpAsync(fixture, alice);
        var bobUdp = await UdpAsync(fixture, bob);

        aliceUdp.SendRaw([0, 1, 2]);
        aliceUdp.SendRaw(new byte[2000]);
        // Forty bytes counting up from 0, never encrypted with a session key.
        aliceUdp.SendRaw(Enumerable.Range(0, 40).Select(i => (byte)i).ToArray());
        aliceUdp.SendPlain([0x80, 0xFF]); // decrypts, but the varint runs past the end
        aliceUdp.SendPlain([0x40, 1, 2, 3]); // a codec the relay does not carry
        using (var stranger = new TestUdp(fixture.Server.Port, alice.Crypt!))
            stranger.SendVoice(0, [1]); // right key, but a replayed nonce from another port

        // One wait covers all six bad datagrams.
        Assert.Null(await bobUdp.ReceiveAsync(300));
        // Alice's binding and nonce state must have survived the bad input. The payload differs
        // from the stranger's [1], so a late forged packet could not pass for this one.
        aliceUdp.SendVoice(0, [3, 1, 4]);
        AssertVoiceFrom(alice.Session, await bobUdp.ReceiveAsync(), [3, 1, 4]);
    }

    [Fact]
    public async Task A_udp_address_passes_to_the_newer_session_that_sends_from_it()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        var aliceUdp = await UdpAsync(fixture, alice);
        var port = aliceUdp.LocalPort;
        // Frees the local port for Carol's socket while Alice's control connection stays open, so
        // the server still knows the address as hers.
        aliceUdp.Dispose();

        // Alice's connection lingers (as after a network change); a new log-in reuses her port.
        var carol = await fixture.LoginAsync("carol");
        using var carolUdp = new TestUdp(fixture.Server.Port, carol.Crypt!, localPort: port);
        carolUdp.SendPing(5);
        // The answer shows that the server understood a datagram encrypted with Carol's key from
        // an address last bound to Alice.
        Assert.NotNull(await carolUdp.ReceiveAsync());
        var bobUdp = await UdpAsync(fixture, bob);
        carolUdp.SendVoice(0, [8]);
        AssertVoiceFrom(carol.Session, await bobUdp.ReceiveAsync(), [8]);
    }

    [Fact]
    public async Task Nonce_resynchronisation_works_in_both_directions()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        var aliceUdp = await UdpAsync(fixture, alice);
        var bobUdp = await UdpAsync(fixture, bob);

        // The client asks for our nonce (empty message) and gets the one the server encrypts with.
        bobUdp.Crypt.SetDecryptNonce(new byte[16]);
        await bob.SendAsync(new CryptSetup());
        // The filter passes over a setup message that also carries a key.
        var answer = await bob.ExpectAsync<CryptSetup>(c => c.HasServerNonce && !c.HasKey);
        bobUdp.Crypt.SetDecryptNonce(answer.ServerNonce.Span);
        aliceUdp.SendVoice(0, [1]);
        AssertVoiceFrom(alice.Session, await bobUdp.ReceiveAsync(), [1]);

        // The client's nonce runs far ahead (lost datagrams): the server stops understanding it,
        // asks for its nonce, and takes the answer.
        var scratch = new byte[64];
        // Encrypting without sending moves Alice's nonce 300 steps on. A Mumble datagram carries
        // only the nonce's low byte, so a jump past 256 cannot be told from one of 44, and the
        // server decrypts with the wrong nonce.
        for (var i = 0; i < 300; i++)
            aliceUdp.Crypt.Encrypt([0x20, 0, 0, 0, 0, 0, 0, 0, 0], scratch);
        for (var i = 0; i < 12; i++)
            aliceUdp.SendVoice(i * 2, [2]);
        Assert.Null(await bobUdp.ReceiveAsync(200));
        await alice.ExpectAsync<CryptSetup>(c => !c.HasKey && !c.HasClientNonce && !c.HasServerNonce);
        await alice.SendAsync(new CryptSetup { ClientNonce = ByteString.CopyFrom(aliceUdp.Crypt.EncryptNonce) });
        // Nothing confirms that the nonce was taken, and the control channel and UDP have no order
        // between them, so voice sent at once could arrive first.
        await Task.Delay(100);
        aliceUdp.SendVoice(30, [3]);
        AssertVoiceFrom(alice.Session, await bobUdp.ReceiveAsync(), [3]);
    }
}
