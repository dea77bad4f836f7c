/*
 * Runs the voice client over a real socket against a fake control server in the same process, from
 * the TLS handshake and log-in to the ways a connection ends. A test starts Connect, then plays
 * the server's side itself, or takes a client already signed in from SignedInVoiceClient. The
 * client works on threads of its own, so tests wait for a named notice, a counter or a marker
 * message before they check anything. How a connection ended is read from its Failure value, the
 * log, and whether ReconnectToServerVoice was raised.
 */
using System.Buffers.Binary;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Client.Tests.Voice;

public sealed class MumbleTcpConnectionTests
{
    [Fact]
    public void Log_in_sends_version_and_authenticate_and_completes_on_server_sync()
    {
        using var server = new FakeControlServer();
        var events = new RecordingEvents();
        var client = VoiceTestClients.Create(events, server.Port, server.Pin);
        try
        {
            client.Connect("0|an.a", "server-password", "{\"portalID\":0,\"token\":\"secret\"}");
            // The test thread plays the server from here on, so Connect must have returned without
            // waiting for the log-in to finish.
            var version = server.AcceptAndReadVersion();
            // 66056 is 0x010208, one byte each for major, minor and patch: 1.2.8. The server's
            // 0x010304 below is built the same way for 1.3.4.
            Assert.Equal(66056u, version.Version_);
            Assert.Equal(11, version.Release.Length);

            server.Send(new MumbleProto.Version { Version_ = 0x010304, Release = "1.3.4" });
            var authenticate = server.ReadUntil<Authenticate>(MessageType.Authenticate);
            Assert.Equal("0|an.a", authenticate.Username);
            Assert.Equal("server-password", authenticate.Password);
            // The third argument of Connect travels as one access token, the JSON text unchanged.
            Assert.Equal(["{\"portalID\":0,\"token\":\"secret\"}"], authenticate.Tokens);
            Assert.True(authenticate.Opus);

            server.Send(new ChannelState { ChannelId = 0, Name = "Root" });
            server.Send(new UserState { Session = 9, Name = "0|an.a", ChannelId = 0 });
            // Sent last, because the session it names must already have a user record, and its
            // channel a name, when the client finishes the log-in.
            server.Send(new ServerSync { Session = 9 });
            // Our record has no user id: the client registers.
            var register = server.ReadUntil<UserState>(MessageType.UserState);
            Assert.Equal(9u, register.Session);
            // The message names our session and leaves out channel and name, so it cannot be taken
            // for a move or a rename.
            Assert.False(register.HasChannelId);
            Assert.False(register.HasName);

            // The sync is handled on the client's side in its own time; the checks below hold once
            // this notice has come.
            events.WaitFor("AuthenSuccess 9");
            Assert.True(client.ConnectionSetupFinished);
            Assert.Equal("Root", client.GetCurrentChannel());
            Assert.Equal("1.3.4", client.RemoteVersion!.Release);
        }
        finally
        {
            client.Close();
        }
    }

    [Fact]
    public void Requests_reach_the_server_as_the_messages_they_stand_for()
    {
        using var server = new FakeControlServer();
        var events = new RecordingEvents();
        var client = VoiceTestClients.Create(events, server.Port, server.Pin);
        try
        {
            client.Connect("0|an.a", "", "");
            server.AcceptAndReadVersion();
            server.CompleteLogIn(session: 5, name: "0|an.a", channel: 0);
            server.Send(new UserState { Session = 6, Name = "0|b.b", ChannelId = 0 });
            events.WaitFor("AuthenSuccess 5");
            var frames = new List<Google.Protobuf.IMessage>();

            client.CreatePrivateChannel(6, 0);
            client.CallRequest(3, 6, 12, 0, "{\"k\":1}");
            client.JoinChannel(12);
            client.SendTextMessage("hi");
            while (frames.Count < 4)
            {
                // Pings come on a timer of their own and may fall between the four requests. They
                // are skipped, and the order of the others is kept.
                var frame = server.Read();
                if (frame.Type != MessageType.Ping)
                    frames.Add(frame.Decode());
            }

            var channel = Assert.IsType<ChannelState>(frames[0]);
            // The name joins both users' names, ours first, behind a fixed prefix, with the dots
            // turned into hyphens: "0|an.a" becomes "0|an-a".
            Assert.Equal("CHANNEL_ZR_0|an-a_0|b-b", channel.Name);
            Assert.Equal("CREATE_PRIVATE_CHAT", channel.Description);
            Assert.True(channel.Temporary);
            Assert.Equal(2u, channel.MaxUsers);
            // Presence is checked rather than the value, since an absent parent would read as 0 as
            // well.
            Assert.True(channel.HasParent);
            var call = Assert.IsType<UserCall>(frames[1]);
            // The caller passed no actor; the client fills in its own session, 5.
            Assert.Equal((3u, 6u, 5u, 12u, "{\"k\":1}"), (call.Status, call.Session, call.Actor, call.ChannelId, call.Data));
            var join = Assert.IsType<UserState>(frames[2]);
            Assert.Equal((12u, 5u, 5u), (join.ChannelId, join.Actor, join.Session));
            var text = Assert.IsType<TextMessage>(frames[3]);
            Assert.Equal(("hi", 5u), (text.Message, text.Actor));
            // The text goes to channel 0 although a join to 12 was asked for just before. The
            // server never confirmed the move, so our own record still says 0.
            Assert.Equal([0u], text.ChannelId);
        }
        finally
        {
            client.Close();
        }
    }

    [Fact]
    public void Frames_of_unhandled_types_and_unusable_tunnel_frames_are_skipped_whole()
    {
        using var log = LogCapture.Start();
        using var signedIn = SignedInVoiceClient.SignIn();
        var (server, events, client) = (signedIn.Server, signedIn.Events, signedIn.Client);

        // The body of a skipped frame has to be read to its end. Bytes left over would be taken
        // for the next header, and the text message at the end would never be understood.
        server.SendFrame((ushort)MessageType.BanList, new byte[12]);
        server.SendFrame((ushort)MessageType.FriendRequest, [0x08, 0x01]);
        server.SendFrame(300, new byte[5]);
        server.SendFrame((ushort)MessageType.UDPTunnel, []);
        // One byte more than the longest voice packet allowed, so it falls just over the bound.
        server.SendFrame((ushort)MessageType.UDPTunnel, new byte[VoicePacket.MAX_OPUS_PACKET_LENGTH + 1]);
        // Tunnelled packets that are not voice: counted as received, then dropped.
        server.SendFrame((ushort)MessageType.UDPTunnel, VoicePacket.CreatePing(1));
        server.SendFrame((ushort)MessageType.UDPTunnel, [0x40, 0x06, 0x00, 0x01, 0xAA]);
        server.Send(new TextMessage { Message = "after the skips", Actor = 3 });

        // Frames are handled in the order sent, so once this text is reported all the frames
        // before it have been dealt with.
        events.WaitFor("ReceiveTextMessage after the skips");
        // The empty packet, the ping and the Speex packet; the one too long for voice is not read.
        Assert.Equal(3, client.NumUDPPacketsReceieved);
        Assert.True(log.Contains("Not implemented: Speex", LogLevel.Error));
        Assert.True(log.Contains("Message type BanList not implemented"));
        Assert.True(log.Contains("Message type FriendRequest not implemented"));
        Assert.True(log.Contains("Message type 300 not implemented"));
        Assert.True(log.Contains("Dropped voice packet: Cannot read any more bytes from Udp Packet"));
        Assert.True(log.Contains("is longer than any voice packet", LogLevel.Error));
        Assert.True(client.IsConnected());
    }

    [Fact]
    public void Texts_that_are_not_utf8_are_read_with_replacement_characters_and_the_session_goes_on()
    {
        using var log = LogCapture.Start();
        using var signedIn = SignedInVoiceClient.SignIn(session: 5);
        var (server, events, client) = (signedIn.Server, signedIn.Events, signedIn.Client);

        // As a server relays them: another client's name, a text and call data, each with a
        // byte that is not UTF-8 (0xFF), written by hand since our encoder would not.
        server.SendFrame((ushort)MessageType.UserState, [0x08, 0x06, 0x1A, 0x05, .. "0|b"u8, 0xFF, 0x62, 0x28, 0x00]);
        server.SendFrame((ushort)MessageType.TextMessage, [0x08, 0x06, 0x2A, 0x04, 0x68, 0xFF, 0x69, 0x21]);
        server.SendFrame((ushort)MessageType.UserCall, [0x08, 0x01, 0x18, 0x06, 0x32, 0x03, 0x7B, 0xC3, 0x7D]);
        server.SendFrame((ushort)MessageType.ChannelState, [0x08, 0x07, 0x1A, 0x02, 0xC0, 0xAF]);
        server.Send(new TextMessage { Message = "after the bad texts", Actor = 6 });

        events.WaitFor("ReceiveTextMessage after the bad texts");
        Assert.Equal("0|b\uFFFDb", client.GetUserName(6));
        Assert.Contains("ReceiveTextMessage h\uFFFDi!", events.Calls);
        var call = events.Arguments.OfType<UserCall>().Single();
        Assert.Equal((1u, 6u, "{\uFFFD}"), (call.Status, call.Actor, call.Data));
        // Neither of the name's two bytes can stand in UTF-8, and each gets a replacement
        // character of its own.
        Assert.Equal("\uFFFD\uFFFD", client.GetChannels().Single(c => c.ChannelId == 7).Name);
        Assert.True(log.Contains("Message type TextMessage carried text that is not UTF-8; read with replacement characters", LogLevel.Warning));
        Assert.True(client.IsConnected());
        // A bad text spoils just that text: unlike the broken frames further down, it does not
        // cost the connection.
        Assert.DoesNotContain("ReconnectToServerVoice", events.Calls);
    }

    [Fact]
    public void A_permission_denied_is_logged_with_the_name_of_its_type()
    {
        using var log = LogCapture.Start();
        using var signedIn = SignedInVoiceClient.SignIn();
        var (server, events, client) = (signedIn.Server, signedIn.Events, signedIn.Client);

        // The log must say "H9k", which differs from the C# member's spelling, so printing the
        // enum value directly would not do.
        server.Send(new PermissionDenied { Type = PermissionDenied.Types.DenyType.H9K, Name = "n1", Reason = "r1" });
        server.Send(new PermissionDenied { Type = PermissionDenied.Types.DenyType.MissingCertificate, Reason = "r2" });
        // A number the enum does not know is logged as the number itself. Name is not set here or
        // in the message before, and reads as empty.
        server.Send(new PermissionDenied { Type = (PermissionDenied.Types.DenyType)42, Reason = "r3" });
        server.Send(new TextMessage { Message = "after the denials", Actor = 3 });
        events.WaitFor("ReceiveTextMessage after the denials");

        Assert.True(log.Contains("Permission denied with fields Name: n1, Type: H9k, Reason: r1"));
        Assert.True(log.Contains("Permission denied with fields Name: , Type: MissingCertificate, Reason: r2"));
        Assert.True(log.Contains("Permission denied with fields Name: , Type: 42, Reason: r3"));
    }

    /// <summary>
    /// The first two rows break the header's length, one below zero and one a single byte over the
    /// limit. In the third the length of 3 is right, but the string inside claims five bytes and
    /// one follows, so the parser fails and not the framing.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFrames() => new()
    {
        { "negative length", Frame(MessageType.TextMessage, -1, []) },
        { "length above the bound", Frame(MessageType.TextMessage, ControlFrame.MAX_BODY_LENGTH + 1, []) },
        { "body cut inside a string", Frame(MessageType.TextMessage, 3, [0x2A, 0x05, 0x61]) },
    };

    /// <summary>
    /// Builds a frame as it goes over the wire: two bytes of type, four of length, both big-endian,
    /// then the body. The length is passed apart from the body so that the header can disagree with
    /// it.
    /// </summary>
    private static byte[] Frame(MessageType type, int length, byte[] body)
    {
        var frame = new byte[ControlFrame.HEADER_SIZE + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)type);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(2), length);
        body.CopyTo(frame, ControlFrame.HEADER_SIZE);
        return frame;
    }

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public void A_broken_frame_ends_the_connection_and_asks_for_one_reconnect(string what, byte[] frame)
    {
        using var log = LogCapture.Start();
        using var signedIn = SignedInVoiceClient.SignIn();
        var (server, events, client) = (signedIn.Server, signedIn.Events, signedIn.Client);

        server.WriteRaw(frame);

        events.WaitFor("ReconnectToServerVoice");
        // Every notice of the end is queued by the time the reader has left its loop.
        Assert.True(client.TcpConnection!.WaitForReaderToEnd(TimeSpan.FromSeconds(5)));
        // Run after the reader has ended, so that a second reconnect notice would be in the list
        // when Single counts.
        events.RunQueued();
        Assert.Single(events.Calls, c => c == "ReconnectToServerVoice");
        Assert.True(log.Contains("Unhandled error: ", LogLevel.Error), what);
        Assert.False(client.IsConnected());
        Assert.Equal(VoiceConnectFailure.ConnectionError, client.TcpConnection.Failure.Failure);
    }

    [Fact]
    public void A_reject_is_logged_once_and_stops_the_pings()
    {
        using var log = LogCapture.Start();
        using var server = new FakeControlServer();
        var events = new RecordingEvents();
        // A short interval, so that the ping ticks this test waits for pass quickly.
        var client = VoiceTestClients.Create(events, server.Port, server.Pin, pingIntervalMs: 50);
        try
        {
            client.Connect("0|an.a", "", "");
            server.AcceptAndReadVersion();
            server.CompleteLogIn();
            // ServerConfig makes the connection valid: pings flow.
            var ping = server.ReadUntil<Ping>(MessageType.Ping);
            Assert.True(ping.HasTimestamp);

            // From here the server's frames are gathered in the list while the test goes on, and
            // the test polls the list instead of reading frames itself.
            var frames = server.RecordFrames();
            server.Send(new Reject { Type = Reject.Types.RejectType.WrongServerPw, Reason = "Wrong certificate or password" });
            Eventually.Until(() => !client.TcpConnection!.ValidConnection, "the reject is taken in");
            int Pings() => frames.Count(f => f.Type == MessageType.Ping);
            var pingsAtReject = Pings();
            var tcp = client.TcpConnection!;
            // Ticks go on being counted after the reject even though no ping is sent, so they
            // measure that the timer ran and had its chances, without a fixed sleep.
            var ticksAtReject = tcp.PingTicks;
            Eventually.Until(() => tcp.PingTicks >= ticksAtReject + 5, "five more ping ticks");
            // Every ping of those ticks is written before the fence, and frames arrive in order.
            tcp.SendMessage(MessageType.TextMessage, new TextMessage { Message = "fence" });
            Eventually.Until(() => frames.Any(f => f.Type == MessageType.TextMessage), "the fence arrives");

            // Five ticks later: a ping already on its way when the reject was taken in (its tick
            // past the check, or not yet read here) may still come in; no more.
            Assert.InRange(Pings() - pingsAtReject, 0, 2);

            Assert.Single(log.Lines, l => l.Text == "Mumble server reject: Wrong certificate or password" && l.Level == LogLevel.Error);
            Assert.Equal(VoiceConnectFailure.Rejected, client.TcpConnection!.Failure.Failure);
            Assert.False(client.TcpConnection.ValidConnection);
            events.RunQueued();
            // A reject is the server's answer and not a lost connection, so the client must not
            // ask to be connected again.
            Assert.DoesNotContain("ReconnectToServerVoice", events.Calls);
        }
        finally
        {
            client.Close();
        }
    }

    /// <summary>
    /// What the server sends before it closes the connection. Just SignedInElsewhere pairs our own
    /// session with the reason the client looks for; the two cases after it get one half wrong
    /// each.
    /// </summary>
    public enum ServerSays
    {
        Nothing,
        SignedInElsewhere,
        OtherReason,
        SomeoneElseSignedInElsewhere,
    }

    /// <summary>
    /// An end of stream is a lost connection (reconnect, banner) unless the server removed our own
    /// session for a log-in elsewhere first: only then does the user read "me9".
    /// </summary>
    [Theory]
    [InlineData(ServerSays.Nothing, false)]
    [InlineData(ServerSays.SignedInElsewhere, true)]
    [InlineData(ServerSays.OtherReason, false)]
    [InlineData(ServerSays.SomeoneElseSignedInElsewhere, false)]
    public void The_server_closing_the_connection_reconnects_and_tells_of_another_device_only_when_it_said_so(ServerSays says, bool otherDevice)
    {
        using var log = LogCapture.Start();
        using var signedIn = SignedInVoiceClient.SignIn(session: 5);
        var (server, events, client) = (signedIn.Server, signedIn.Events, signedIn.Client);

        if (says != ServerSays.Nothing)
        {
            // We are session 5. The message counts as a log-in elsewhere when the session is ours
            // and the reason is the constant, so either one alone must leave the ending an
            // ordinary loss.
            server.Send(new UserRemove
            {
                Session = says == ServerSays.SomeoneElseSignedInElsewhere ? 6u : 5u,
                Reason = says == ServerSays.OtherReason ? "Your session has ended. Log in again." : MumbleConstants.SIGNED_IN_ELSEWHERE_REASON,
            });
        }
        // Closed after the removal is sent: the stream keeps its order, so the client reads the
        // reason before it meets the end.
        server.CloseConnection();

        events.WaitFor("ReconnectToServerVoice");
        Assert.True(client.TcpConnection!.WaitForReaderToEnd(TimeSpan.FromSeconds(5)));
        events.RunQueued();
        // One reconnect is asked for in each of the four cases; "me9" comes on top of it and does
        // not replace it.
        Assert.Single(events.Calls, c => c == "ReconnectToServerVoice");
        Assert.Equal(otherDevice, events.Calls.Contains("ShowLoadingCommand me9"));
        Assert.True(log.Contains("EOS Exception: "));
        Assert.True(log.Contains("Dis"));
    }

    public enum PinCase
    {
        None,
        Right,
        WrongFingerprint,
    }

    [Theory]
    [InlineData(PinCase.None, VoiceConnectFailure.CertificateRejected)]
    [InlineData(PinCase.WrongFingerprint, VoiceConnectFailure.CertificateRejected)]
    [InlineData(PinCase.Right, VoiceConnectFailure.None)]
    public void Only_a_trusted_or_pinned_certificate_passes_the_handshake(PinCase pinCase, VoiceConnectFailure expected)
    {
        using var server = new FakeControlServer();
        // The wrong pin is 64 hex digits, so it parses, but it does not fit the server's
        // certificate. A null pin leaves just the system's roots to vouch for the server, and they
        // do not know it either.
        var pin = pinCase switch
        {
            PinCase.Right => server.Pin,
            PinCase.WrongFingerprint => ServerCertificatePin.Parse(new string('A', 64)),
            _ => null,
        };
        var events = new RecordingEvents();
        var client = VoiceTestClients.Create(events, server.Port, pin);
        using var log = LogCapture.Start();
        try
        {
            client.Connect("0|an.a", "", "");
            if (expected == VoiceConnectFailure.None)
            {
                // A version message arrives only through a finished handshake, so reading it
                // proves that the certificate was accepted. The return still closes the client
                // through the finally block.
                server.AcceptAndReadVersion();
                Assert.Equal(ServerCertificatePin.FormatFingerprint(server.Certificate), client.TcpConnection!.ServerCertificateFingerprint);
                return;
            }

            // With TLS 1.3 the server's side may finish before the client refuses the certificate.
            try
            {
                server.Accept();
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
            {
            }

            // The verdict is read from the client's side, as the server's may end with or without
            // an exception.
            events.WaitFor("ReconnectToServerVoice");
            Assert.Equal(expected, client.TcpConnection!.Failure.Failure);
            Assert.False(client.IsConnected());
            Assert.True(log.Contains("is not trusted (no system root, no pin match)", LogLevel.Error));
        }
        finally
        {
            client.Close();
        }
    }

    [Fact]
    public void A_server_that_never_answers_the_handshake_times_out_after_the_handshake_limit()
    {
        using var log = LogCapture.Start();
        // The server takes the TCP connection but stays silent in the handshake, so the time limit
        // is what ends the attempt; 200 ms keeps the wait short.
        using var server = new FakeControlServer(speakTls: false);
        var events = new RecordingEvents();
        var client = VoiceTestClients.Create(events, server.Port, server.Pin, tlsHandshakeTimeout: TimeSpan.FromMilliseconds(200));
        try
        {
            client.Connect("0|an.a", "", "");
            server.Accept();
            events.WaitFor("ReconnectToServerVoice");
            Assert.True(log.Contains("Time out waiting for SSL authentication", LogLevel.Error));
            // The cause is kept apart from a refused certificate, though both fail in the
            // handshake and both ask for a reconnect.
            Assert.Equal(VoiceConnectFailure.TlsTimeout, client.TcpConnection!.Failure.Failure);
        }
        finally
        {
            client.Close();
        }
    }

    [Fact]
    public void A_refused_connect_is_logged_and_asks_for_a_reconnect()
    {
        using var log = LogCapture.Start();
        // Bound for the whole run and never listening: a port that was only free a moment ago
        // could be taken by another test's server before the client connects.
        var port = new Uri(Server.RestTestServer.RefusedUrl()).Port;

        var events = new RecordingEvents();
        // No pin is given: the connect is refused before any certificate could be shown.
        var client = VoiceTestClients.Create(events, port, null);
        try
        {
            client.Connect("0|an.a", "", "");
            events.WaitFor("ReconnectToServerVoice");
            Assert.True(log.Contains("Connection failed! Please confirm that you have internet access, and that the hostname is correct", LogLevel.Error));
            Assert.Equal(VoiceConnectFailure.ConnectFailed, client.TcpConnection!.Failure.Failure);
        }
        finally
        {
            client.Close();
        }
    }

    [Fact]
    public void Sends_from_two_threads_arrive_as_whole_frames_and_nothing_is_sent_after_close()
    {
        using var server = new FakeControlServer();
        var events = new RecordingEvents();
        var client = VoiceTestClients.Create(events, server.Port, server.Pin);
        client.Connect("0|an.a", "", "");
        server.AcceptAndReadVersion();
        var tcp = client.TcpConnection!;

        const int PER_THREAD = 200;
        // Thread 0 sends short texts and thread 1 texts 300 characters longer. If the bytes of two
        // frames ever mixed, a length would no longer fit its body and the reads below would fail.
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PER_THREAD; i++)
                tcp.SendMessage(MessageType.TextMessage, new TextMessage { Message = $"{t}:{i}:" + new string('x', 300 * t) });
        })).ToArray();
        // Both threads are started before either is joined, so that their sends can overlap.
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();

        var received = new List<string>();
        while (received.Count < 2 * PER_THREAD)
        {
            var frame = server.Read();
            if (frame.Type == MessageType.TextMessage)
                received.Add(((TextMessage)frame.Decode()).Message);
        }

        // Within one thread the messages must arrive complete and in order. How the two threads
        // interleave is left open, so each is compared by itself.
        foreach (var t in new[] { 0, 1 })
            Assert.Equal(Enumerable.Range(0, PER_THREAD).Select(i => $"{t}:{i}:" + new string('x', 300 * t)), received.Where(m => m.StartsWith($"{t}:", StringComparison.Ordinal)));

        client.Close();
        // A send after Close must return quietly. The server's next read then fails at the end of
        // the stream instead of delivering this text.
        tcp.SendMessage(MessageType.TextMessage, new TextMessage { Message = "after close" });
        Assert.ThrowsAny<Exception>(() => server.Read());
    }

    [Fact]
    public void Closing_the_client_on_purpose_asks_for_no_reconnect()
    {
        using var signedIn = SignedInVoiceClient.SignIn();
        var (events, client) = (signedIn.Events, signedIn.Client);

        var tcp = client.TcpConnection!;
        client.Close();
        // The reader's own end raises its disconnect notice before the thread leaves.
        Assert.True(tcp.WaitForReaderToEnd(TimeSpan.FromSeconds(5)));
        // Runs what the reader's end has queued; without it a reconnect notice could still be
        // waiting unseen and the check below would pass for nothing.
        events.RunQueued();

        Assert.DoesNotContain("ReconnectToServerVoice", events.Calls);
        Assert.False(client.IsConnected());
    }

    [Fact]
    public void The_ping_timestamp_counts_100_nanosecond_units_since_1970()
    {
        // One second after the start of 1970 is 1,000,000,000 ns, or 10,000,000 units of 100 ns,
        // the same unit as a .NET tick.
        Assert.Equal(10_000_000ul, MumbleTcpConnection.PingTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc)));
    }
}
