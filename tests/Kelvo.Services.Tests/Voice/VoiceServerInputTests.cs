/*
 * Sends the voice server input that it must refuse or ignore: requests before log-in, broken
 * frames and excessive lengths. Frame builds raw frames that the typed client calls would not
 * produce, and a logged-in bystander shows that nothing leaked to others. A ping answered
 * afterwards serves as proof that a connection is still being served.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

public sealed class VoiceServerInputTests
{
    /// <summary>
    /// Lays out a frame as a two-byte type, a four-byte body length and the body, both numbers
    /// big-endian. Type 300 with body [1, 2, 3] gives the nine bytes 01 2C 00 00 00 03 01 02 03.
    /// </summary>
    private static byte[] Frame(ushort type, byte[] body)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, type);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(2), body.Length);
        body.CopyTo(frame, 6);
        return frame;
    }

    [Fact]
    public async Task Nothing_a_client_sends_before_logging_in_changes_state()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var stranger = await fixture.ConnectAsync();

        await stranger.SendAsync(new ChannelState { Parent = 0, Name = "sneaky", Temporary = true });
        await stranger.SendAsync(new UserCall { Status = 1, Session = alice.Session, Data = "ring" });
        var text = new TextMessage { Message = "hi" };
        text.Session.Add(alice.Session);
        await stranger.SendAsync(text);
        await stranger.SendAsync(new UserState { Session = alice.Session, ChannelId = 0, SelfMute = true });
        await stranger.SendTunnelAsync([0x80, 0x00, 0x01, 0xAB]);

        await alice.ExpectNoneAsync<IMessage>(m => m is ChannelState or UserCall or TextMessage or UserState);
        Assert.Equal(0, alice.TunnelledCount);
        // A new log-in is sent the list of channels, so this would also reveal a channel that was
        // created without being announced to Alice.
        var bob = await fixture.LoginAsync("bob");
        Assert.DoesNotContain(bob.Messages<ChannelState>(), c => c.Name == "sneaky");
    }

    [Fact]
    public async Task Malformed_and_unknown_frames_are_dropped_and_the_connection_goes_on()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");

        await alice.SendRawAsync(Frame((ushort)MessageType.UserState, [0xFF, 0xFF, 0xFF]));
        await alice.SendRawAsync(Frame((ushort)MessageType.TextMessage, [0x08, 0x01])); // required message missing
        await alice.SendRawAsync(Frame((ushort)MessageType.UserCall, [0x0A, 0x7F, 0x01]));
        await alice.SendRawAsync(Frame(300, [1, 2, 3]));
        await alice.SendRawAsync(Frame((ushort)MessageType.Empty, []));
        await alice.SendTunnelAsync([]);
        await alice.SendTunnelAsync([0x80, 0xFF]); // varint runs past the end
        await alice.SendTunnelAsync([0x80, 0x00, 0x10, 0x01]); // payload shorter than announced
        // The nonces handed out at log-in are 16 bytes long, so one of 3 cannot be used.
        await alice.SendAsync(new CryptSetup { ClientNonce = Google.Protobuf.ByteString.CopyFrom(new byte[3]) });
        // The ping follows the bad frames on the same stream, so its answer shows that the server
        // read past them all without losing its place.
        await alice.SendAsync(new Ping { Timestamp = 12345 });

        Assert.Equal(12345ul, (await alice.ExpectAsync<Ping>()).Timestamp);
        Assert.Equal(0, bob.TunnelledCount);
        await bob.ExpectNoneAsync<IMessage>(m => m is UserState or TextMessage or UserCall);
    }

    /// <summary>
    /// The bound is tighter before log-in: 20,000 is already too much for a stranger, while the
    /// logged-in case announces 2,000,000. A length of -1 covers the sign, as its four bytes are
    /// all 0xFF.
    /// </summary>
    [Theory]
    [InlineData(false, 20_000)]
    [InlineData(true, 2_000_000)]
    [InlineData(true, -1)]
    public async Task A_frame_longer_than_the_bound_ends_that_connection_only(bool loggedIn, int announced)
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var client = loggedIn ? await fixture.LoginAsync("bob") : await fixture.ConnectAsync();

        var header = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(header, (ushort)MessageType.TextMessage);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(2), announced);
        // Only the header is sent. The server has to act on the announced length alone, without
        // waiting for a body.
        await client.SendRawAsync(header);

        await client.Ended.Task.WaitAsync(TestVoiceClient.Patience);
        await alice.SendAsync(new Ping { Timestamp = 7 });
        Assert.Equal(7ul, (await alice.ExpectAsync<Ping>()).Timestamp);
    }
}
