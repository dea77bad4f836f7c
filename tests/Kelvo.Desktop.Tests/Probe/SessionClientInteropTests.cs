using Kelvo.Client.Platform;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using Kelvo.TestSupport.Network;
using Kelvo.TestSupport.Voice;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Desktop.Tests.Probe;

/// <summary>
/// The session client against murmurd beyond what the probe shows: messages between two clients,
/// and where that server differs from ours (it drops <c>UserCall</c> and refuses channel
/// creation to clients without a certificate).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SessionClientInteropTests(MurmurServer server) : IClassFixture<MurmurServer>
{
    [Fact]
    public void Two_clients_exchange_text_while_murmurd_drops_calls_and_refuses_channels()
    {
        var alice = new VoicePeer(server.Port, server.Fingerprint, "0|alice");
        var bob = new VoicePeer(server.Port, server.Fingerprint, "0|bob");
        try
        {
            alice.WaitFor(() => alice.Client.GetUserSession("0|bob") != 0, "alice sees bob");
            var bobSession = alice.Client.GetUserSession("0|bob");

            alice.Client.CallRequest(1, bobSession, 0, 0, "{\"call\":1}");
            alice.Client.SendPrivateTextMessage(bobSession, "hello bob");
            alice.Client.CreateChannel("group-of-alice", "0|alice");

            bob.WaitFor(() => bob.Texts.Any(t => t.Message == "hello bob"), "bob gets the text");
            Assert.Equal(alice.Client.GetOurSession(), bob.Texts.Single(t => t.Message == "hello bob").Actor);
            alice.WaitFor(() => alice.Client.LastPermissionDenied is not null, "channel creation is refused");
            // Sent before the text, so it would have arrived first: murmurd dropped it.
            Assert.Empty(bob.Calls);
            Assert.DoesNotContain(alice.Client.GetChannels(), c => c.Name == "group-of-alice");
        }
        finally
        {
            alice.Client.Close();
            bob.Client.Close();
        }
    }

    [Fact]
    public void Clients_that_join_a_channel_made_for_them_get_buffers_for_each_other()
    {
        var name = "Lobby-" + Guid.NewGuid().ToString("N")[..8];
        var admin = new VoicePeer(server.Port, server.Fingerprint, "SuperUser", server.SuperUserPassword);
        var alice = new VoicePeer(server.Port, server.Fingerprint, "0|alice-room");
        var bob = new VoicePeer(server.Port, server.Fingerprint, "0|bob-room");
        try
        {
            admin.Client.CreateChannel(name, "0|alice-room");
            alice.WaitFor(() => alice.Client.GetChannelIdByName(name) != 0, "the new channel is reported");
            bob.WaitFor(() => bob.Client.GetChannelIdByName(name) != 0, "the new channel is reported");
            Assert.Equal("0|alice-room", alice.Client.GetChannels().Single(c => c.Name == name).Description);

            Assert.True(alice.Client.JoinChannel(name));
            Assert.True(bob.Client.JoinChannel(name));
            alice.WaitFor(() => alice.Client.GetCurrentChannel() == name, "alice is moved");
            bob.WaitFor(() => bob.Client.GetCurrentChannel() == name, "bob is moved");
            var bobSession = bob.Client.GetOurSession();
            var aliceSession = alice.Client.GetOurSession();
            alice.WaitFor(() => alice.Client.SessionsWithDecodingBuffers().Contains(bobSession), "alice will hear bob");
            bob.WaitFor(() => bob.Client.SessionsWithDecodingBuffers().Contains(aliceSession), "bob will hear alice");
            Assert.DoesNotContain(admin.Client.GetOurSession(), alice.Client.SessionsWithDecodingBuffers());
            // The notice is queued for the main thread after the client's own state changed:
            // it can still be on its way when the state is already seen.
            alice.WaitFor(() => alice.Changes.Any(c => c.Name == name), "alice is told of the channel change");

            // Voice said in the room reaches the other one in it, filed under the speaker, and
            // nobody outside: the server relays voice only within a channel.
            alice.WaitFor(() => alice.Client.UdpConnection!.NumPingAnswers > 0, "alice's UDP path works");
            admin.WaitFor(() => admin.Client.UdpConnection!.NumPingAnswers > 0, "the server knows the admin's UDP path");
            for (var sequence = 0; sequence < 6; sequence += 2)
                alice.Client.UdpConnection!.SendVoicePacket(VoicePacket.CreateOpus(sequence, [0xF8, 0xFF, 0xFE], isLast: sequence == 4));
            bob.WaitFor(() => bob.Client.GetDecodingBuffer(aliceSession)!.QueuedPacketCount == 3, "bob gets alice's three packets");
            // The server relayed alice's packets before bob got them: anything it sent the admin
            // then, by UDP or through the control channel, arrives before the answers to what the
            // admin asks now, on each path.
            var adminUdp = admin.Client.UdpConnection!;
            var adminTcp = admin.Client.TcpConnection!;
            var (udpAnswers, tcpAnswers) = (adminUdp.NumPingAnswers, adminTcp.PingsReceived);
            adminUdp.SendPing();
            adminTcp.SendMessage(MessageType.Ping, new Ping { Timestamp = 1 });
            admin.WaitFor(() => adminUdp.NumPingAnswers > udpAnswers && adminTcp.PingsReceived > tcpAnswers, "the admin's round trips");
            Assert.Equal(0, admin.Client.NumUDPPacketsReceieved);
        }
        finally
        {
            admin.Client.Close();
            alice.Client.Close();
            bob.Client.Close();
        }
    }

    [Fact]
    public void Voice_goes_through_the_tunnel_while_udp_is_blocked_and_back_to_udp_when_it_clears()
    {
        using var log = LogCapture.Start();
        using var relay = new VoicePathRelay(server.Port);
        var listener = new VoicePeer(server.Port, server.Fingerprint, "0|tunnel-listener");
        // Fast pings, so that two go unanswered within a second.
        var speaker = new VoicePeer(relay.Port, server.Fingerprint, "0|tunnel-speaker", pingIntervalMs: 250);
        try
        {
            var udp = speaker.Client.UdpConnection!;
            var sequence = 0;
            void SayAndHear(string what)
            {
                var before = listener.Client.NumUDPPacketsReceieved;
                for (var i = 0; i < 3; i++, sequence += 2)
                    udp.SendVoicePacket(VoicePacket.CreateOpus(sequence, [0xF8, 0xFF, 0xFE], isLast: false));
                listener.WaitFor(() => listener.Client.NumUDPPacketsReceieved >= before + 3, what);
            }

            speaker.WaitFor(() => udp.NumPingAnswers > 0, "pings are answered through the relay");
            SayAndHear("voice over UDP is heard");
            Assert.Equal(3, udp.NumPacketsSent);

            relay.Blocked = true;
            speaker.WaitFor(() => udp.UseTcp, "two unanswered pings switch voice to the tunnel");
            Assert.True(log.Contains("Error establishing UDP connection, will switch to TCP", LogLevel.Warning));
            SayAndHear("voice through the tunnel is heard");
            Assert.Equal(3, udp.NumPacketsTunnelled);
            Assert.Equal(3, udp.NumPacketsSent);
            Assert.True(speaker.Client.IsConnected());

            relay.Blocked = false;
            speaker.WaitFor(() => !udp.UseTcp, "the next ping answer switches back");
            Assert.True(log.Contains("Switching back to UDP"));
            SayAndHear("voice over UDP is heard again");
            Assert.Equal(6, udp.NumPacketsSent);
            Assert.Equal(3, udp.NumPacketsTunnelled);
        }
        finally
        {
            speaker.Client.Close();
            listener.Client.Close();
        }
    }
}
