using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Client.Tests.Voice;

/// <summary>
/// The UDP transport against a scripted server: the fake control channel hands out the cipher
/// set-up, and a UDP socket on the same port plays the server's voice side with its own cipher.
/// </summary>
public sealed class MumbleUdpConnectionTests : IDisposable
{
    private static readonly byte[] s_key = [.. Enumerable.Range(1, 16).Select(i => (byte)i)];
    private static readonly byte[] s_clientNonce = [.. Enumerable.Range(100, 16).Select(i => (byte)i)];
    private static readonly byte[] s_serverNonce = [.. Enumerable.Range(200, 16).Select(i => (byte)i)];

    private readonly FakeControlServer _server = new(withUdp: true);
    private readonly Socket _udp;
    private readonly CryptState _serverCipher = new();
    private readonly RecordingEvents _events = new();
    private MumbleClient _client;
    private EndPoint? _clientEndPoint;

    public MumbleUdpConnectionTests()
    {
        _udp = _server.Udp!;
        _udp.ReceiveTimeout = 3000;
        // The server encrypts with the nonce the client decrypts with, and the other way round.
        _serverCipher.SetKey(s_key, s_serverNonce, s_clientNonce);
        _client = VoiceTestClients.Create(_events, _server.Port, _server.Pin, SpeakerCreationMode.IN_ROOM, pingIntervalMs: 60);
    }

    public void Dispose()
    {
        _client.Close();
        _server.Dispose();
        _serverCipher.Dispose();
    }

    /// <summary>Log-in with a full crypt set-up; returns once the client answered it.</summary>
    private void ConnectWithCrypt()
    {
        _client.Connect("0|an.a", "", "");
        _server.AcceptAndReadVersion();
        _server.Send(new MumbleProto.Version { Version_ = 0x010304 });
        _server.ReadUntil<Authenticate>(MessageType.Authenticate);
        _server.Send(new ChannelState { ChannelId = 0, Name = "Root" });
        _server.Send(new UserState { Session = 5, Name = "0|an.a", ChannelId = 0, UserId = 1 });
        _server.Send(new UserState { Session = 6, Name = "0|b.b", ChannelId = 0, UserId = 2 });
        _server.Send(new CryptSetup { Key = ByteString.CopyFrom(s_key), ClientNonce = ByteString.CopyFrom(s_clientNonce), ServerNonce = ByteString.CopyFrom(s_serverNonce) });
        var reply = _server.ReadUntil<CryptSetup>(MessageType.CryptSetup);
        Assert.Equal(s_clientNonce, reply.ClientNonce.ToByteArray());
        Assert.False(reply.HasKey || reply.HasServerNonce);
        _server.Send(new ServerSync { Session = 5 });
        _server.Send(new ServerConfig());
        _events.WaitFor("AuthenSuccess 5");
    }

    private byte[] ReceiveDatagram()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var length = _udp.ReceiveFrom(buffer, ref from);
        _clientEndPoint = from;
        var plain = _serverCipher.Decrypt(buffer, length);
        Assert.NotNull(plain);
        return plain;
    }

    private byte[] ReceiveVoice()
    {
        while (true)
        {
            var plain = ReceiveDatagram();
            if (plain[0] != 0x20)
                return plain;
        }
    }

    private void SendDatagram(byte[] plain) => _udp.SendTo(_serverCipher.Encrypt(plain, plain.Length), _clientEndPoint!);

    [Fact]
    public void Unanswered_pings_move_voice_to_the_tunnel_and_an_answer_brings_it_back()
    {
        using var log = LogCapture.Start();
        ConnectWithCrypt();
        var udp = _client.UdpConnection!;

        var ping = ReceiveDatagram();
        Assert.Equal(9, ping.Length);
        Assert.Equal(0x20, ping[0]);
        var voice = VoicePacket.CreateOpus(0, [1, 2, 3, 4], isLast: false);
        udp.SendVoicePacket(voice);
        Assert.Equal(voice, ReceiveVoice());

        Eventually.Until(() => udp.UseTcp, "two unanswered pings switch to the tunnel");
        Assert.True(log.Contains("Error establishing UDP connection, will switch to TCP", LogLevel.Warning));
        var frames = _server.RecordFrames();
        udp.SendVoicePacket(voice);
        Eventually.Until(() => frames.Any(f => f.Type == MessageType.UDPTunnel), "voice goes through the control channel");

        SendDatagram(VoicePacket.CreatePing(VoicePacket.TimestampNow()));
        Eventually.Until(() => !udp.UseTcp, "a ping answer switches back");
        Assert.True(log.Contains("Switching back to UDP"));
        Assert.Equal(1, udp.NumPacketsTunnelled);
    }

    [Fact]
    public void Bad_datagrams_are_dropped_and_the_next_good_one_is_delivered()
    {
        using var log = LogCapture.Start();
        ConnectWithCrypt();
        ReceiveDatagram();
        Assert.NotNull(_client.GetDecodingBuffer(6));

        // Forged: a flipped ciphertext bit fails authentication.
        var forged = _serverCipher.Encrypt(VoicePacket.CreateOpus(0, [9, 9], false, session: 6), 5);
        forged[^1] ^= 1;
        _udp.SendTo(forged, _clientEndPoint!);
        // Speex is not spoken here; a packet cut inside its sequence varint is dropped.
        SendDatagram([0x40, 0x06, 0x00]);
        SendDatagram([0x80, 0x06, 0xC0]);
        // Good, with 3 bytes after the payload.
        SendDatagram([.. VoicePacket.CreateOpus(0, [7, 7, 7], false, session: 6), 1, 2, 3]);
        // The last packet of a spurt without payload.
        SendDatagram(VoicePacket.CreateOpus(2, [], isLast: true, session: 6));

        Eventually.Until(() => _client.GetDecodingBuffer(6)!.QueuedPacketCount == 2, "both good packets are filed");
        Assert.True(log.Contains("Not implemented: Speex", LogLevel.Error));
        Assert.True(log.Contains("Dropped voice packet: Cannot read any more bytes from Udp Packet"));
        Assert.True(log.Contains("We have 3 bytes!", LogLevel.Warning));
        Assert.True(log.Contains("Found last byte in seq"));
        _events.WaitFor("ShowUserTalking 6 True");
        var (good, _, lost) = _client.UdpConnection!.CipherStatistics;
        Assert.Equal(4, good);
        Assert.Equal(1, lost);
    }

    [Fact]
    public void A_datagram_of_header_alone_is_decrypted_before_it_is_dropped()
    {
        ConnectWithCrypt();
        ReceiveDatagram();

        // An empty plaintext encrypts to the four header bytes alone. Its nonce is used up: the
        // voice after it is in order, not behind a lost packet.
        SendDatagram([]);
        SendDatagram(VoicePacket.CreateOpus(0, [7, 7], false, session: 6));

        Eventually.Until(() => _client.GetDecodingBuffer(6)!.QueuedPacketCount == 1, "the voice after it is filed");
        Assert.Equal((2, 0, 0), _client.UdpConnection!.CipherStatistics);
        Assert.Equal(1, _client.NumUDPPacketsReceieved);
    }

    [Fact]
    public void Nonce_requests_are_answered_and_a_resync_is_applied_without_reply()
    {
        // Pings only at the connection: none go unanswered while the test runs, however long a
        // busy machine makes it take, so the client never starts probing (which also sends
        // CryptSetup, ahead of each probe).
        _client.Close();
        _client = VoiceTestClients.Create(_events, _server.Port, _server.Pin, SpeakerCreationMode.IN_ROOM, pingIntervalMs: 600_000);
        ConnectWithCrypt();
        ReceiveDatagram();
        var frames = _server.RecordFrames();

        // Resync: the server moves its nonce on; datagrams under the new nonce are accepted.
        var resync = new byte[16];
        resync[0] = 50;
        _server.Send(new CryptSetup { ServerNonce = ByteString.CopyFrom(resync) });
        _serverCipher.SetKey(s_key, resync, _client.UdpConnection!.GetLatestClientNonce());
        // The resync travels over TCP and the ping over UDP: a ping that overtook it would be
        // lost, and with this resync nonce the datagrams after a lost one look like replays. The
        // client reads its control channel in order, so once the text sent after the resync has
        // arrived, the new nonce is in place.
        _server.Send(new TextMessage { Actor = 6, Message = "after the resync" });
        _events.WaitFor("ReceiveTextMessage after the resync");
        SendDatagram(VoicePacket.CreatePing(1));
        Eventually.Until(() => _client.UdpConnection.NumPingAnswers > 0, "the ping answer under the new nonce is accepted");
        Assert.DoesNotContain(frames, f => f.Type == MessageType.CryptSetup);

        _server.Send(new CryptSetup());
        Eventually.Until(() => frames.Any(f => f.Type == MessageType.CryptSetup), "an empty CryptSetup is answered");
        var answer = (CryptSetup)frames.First(f => f.Type == MessageType.CryptSetup).Frame.Decode();
        // Our nonce as it was then: advanced by the pings sent so far, not the one the server gave.
        var nonce = answer.ClientNonce.ToByteArray();
        Assert.Equal(s_clientNonce[1..], nonce[1..]);
        Assert.InRange(nonce[0], s_clientNonce[0] + 1, _client.UdpConnection.GetLatestClientNonce()![0]);
        Assert.False(answer.HasKey || answer.HasServerNonce);
    }

    [Fact]
    public void Voice_before_the_transport_is_connected_is_refused()
    {
        using var log = LogCapture.Start();
        _client.UdpConnection!.SendVoicePacket(VoicePacket.CreateOpus(0, [1], false));
        Assert.True(log.Contains("Not yet connected", LogLevel.Error));
        Assert.Equal(0, _client.UdpConnection.NumPacketsSent);
    }
}
