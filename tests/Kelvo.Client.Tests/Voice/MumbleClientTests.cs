/*
 * Tests how the voice client keeps its users, channels and decoding buffers, by calling its
 * handlers directly in place of the network reader. LoggedIn brings a client to the signed-in
 * state with two channels and our own user as session 1. Handlers change the tables at once, but
 * notices go through a queue, so a test calls RunQueued before it looks at the recorded calls.
 * Queries on the client and the captured log lines give the rest of the evidence.
 */
using Kelvo.Client.Audio;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using MumbleProto;

namespace Kelvo.Client.Tests.Voice;

/// <summary>The session client's tables and notices, driven through the reader's handlers.</summary>
public sealed class MumbleClientTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so the recorded
    /// calls never mix between tests.
    /// </summary>
    private readonly RecordingEvents _events = new();

    /// <summary>
    /// Signs in as session 1 in the given channel. The user must be added before the sync, because
    /// a sync for an unknown session throws. Notices of the log-in have been run on return and stay
    /// in the recorded calls, so tests that count calls count them too.
    /// </summary>
    private MumbleClient LoggedIn(uint ourChannel, SpeakerCreationMode mode = SpeakerCreationMode.IN_ROOM_NOT_ROOT)
    {
        // Port 9 (discard): nothing connects; the handlers are called as the reader would.
        var client = VoiceTestClients.Create(_events, 9, null, mode);
        client.AddChannel(new ChannelState { ChannelId = 0, Name = "Root" });
        client.AddChannel(new ChannelState { ChannelId = 7, Name = "Seven", Description = "group" });
        client.AddUser(new UserState { Session = 1, Name = "0|an.a", ChannelId = ourChannel, UserId = 11 });
        client.SetServerSync(new ServerSync { Session = 1 });
        _events.RunQueued();
        return client;
    }

    [Fact]
    public void A_partial_update_changes_only_the_fields_it_carries()
    {
        var client = LoggedIn(0);
        client.AddUser(new UserState { Session = 2, Name = "0|b.b", ChannelId = 7, Mute = true });

        // Carries the session and one flag. Name, channel and Mute are absent rather than empty or
        // false, and the merge has to tell the two apart to keep the stored values.
        client.AddUser(new UserState { Session = 2, SelfMute = true });
        _events.RunQueued();

        var user = client.GetUserFromSession(2)!;
        Assert.True(user.SelfMute);
        Assert.True(user.Mute);
        Assert.Equal("0|b.b", user.Name);
        Assert.Equal(7u, user.ChannelId);
        Assert.Contains("UpdateUserInfo 2", _events.Calls);
    }

    [Fact]
    public void Notices_and_queries_carry_copies_that_later_updates_and_the_caller_cannot_change()
    {
        var client = LoggedIn(0);
        // The one user record handed out so far, from the log-in. It is held here to show that our
        // move to channel 7 below does not reach it.
        var authen = _events.Arguments.OfType<UserState>().Single();
        client.AddUser(new UserState { Session = 2, Name = "0|b.b", ChannelId = 0 });
        client.AddUser(new UserState { Session = 2, SelfMute = true });
        // The reader merges the next update before the main thread ran the notices of the last one.
        client.AddUser(new UserState { Session = 2, Name = "0|b.c", ChannelId = 7 });
        client.AddUser(new UserState { Session = 1, ChannelId = 7 });
        var call = new UserCall { Status = 1, Actor = 2, Data = "{}" };
        client.CallResponse(call);
        // Changed after the call was handed over but before its notice runs, so the notice shows 1
        // only if the client copied the message when it took it in.
        call.Status = 6;
        _events.RunQueued();

        // Read after RunQueued, when the stored user already had its final name and channel.
        // Notices holding the live record would show "0|b.c" and channel 7 three times.
        var updates = _events.Arguments.OfType<UserState>().Where(u => u.Session == 2).Select(u => (u.Name, u.ChannelId, u.SelfMute)).ToArray();
        // UpdateUserInfo and OtherJoinChannel for the first update, UpdateUserInfo for the second.
        Assert.Equal([("0|b.b", 0u, true), ("0|b.b", 0u, true), ("0|b.c", 7u, true)], updates);
        Assert.Equal(0u, authen.ChannelId);
        Assert.Equal(1u, _events.Arguments.OfType<UserCall>().Single().Status);

        // What a notice or a query hands out is the caller's to change; the tables stay as they are.
        foreach (var channel in _events.Arguments.OfType<ChannelState>())
            channel.Name = "changed";
        // These writes go to returned records whose stored counterparts are read again below; one
        // query handing out the stored object would be enough to fail the checks.
        client.GetUserFromSession(2)!.Name = "changed";
        client.GetUsers().Single(u => u.Session == 2).ChannelId = 0;
        client.GetChannels().Single(c => c.ChannelId == 7).Description = "changed";
        client.OurUserState!.ChannelId = 0;
        Assert.Equal(("0|b.c", 7u), (client.GetUserName(2), client.GetUserFromSession(2)!.ChannelId));
        Assert.Equal(("Seven", "group"), (client.GetCurrentChannel(), client.GetChannels().Single(c => c.ChannelId == 7).Description));
        // 7 comes from the update for session 1 above; the 0 written to the returned record is
        // lost with it.
        Assert.Equal(7u, client.OurUserState!.ChannelId);
        // Two reads of the property give two objects, so one reader's changes cannot show up for
        // the next.
        Assert.NotSame(client.OurUserState, client.OurUserState);
    }

    [Fact]
    public void Our_move_to_a_channel_raises_channel_changed_and_gives_its_users_buffers()
    {
        using var log = LogCapture.Start();
        var client = LoggedIn(0);
        client.AddUser(new UserState { Session = 2, Name = "0|b.b", ChannelId = 7 });
        client.AddUser(new UserState { Session = 3, Name = "0|c.c", ChannelId = 0 });
        // We are in the root channel and the default mode is IN_ROOM_NOT_ROOT, so even session 3,
        // which shares our channel, gets no buffer.
        Assert.Empty(client.SessionsWithDecodingBuffers());

        // An update about ourselves that names no channel must not count as a move. The check
        // after it covers the calls of the log-in as well.
        client.AddUser(new UserState { Session = 1, Mute = false });
        _events.RunQueued();
        Assert.DoesNotContain(_events.Calls, c => c.StartsWith("ChannelChanged", StringComparison.Ordinal));
        Assert.Equal(0u, client.OurUserState!.ChannelId);

        client.AddUser(new UserState { Session = 1, ChannelId = 7 });
        _events.RunQueued();

        Assert.True(log.Contains("Our Channel changed! #7"));
        Assert.Contains("ChannelChanged 7", _events.Calls);
        // Session 2 was in channel 7 before we came, so our move has to go through the users
        // already known and not wait for their next update. Our own session gets a buffer too,
        // while session 3 stays behind in the root channel.
        Assert.Equal([1u, 2u], client.SessionsWithDecodingBuffers().Order());

        // Back to the root channel: with IN_ROOM_NOT_ROOT nobody keeps a buffer.
        client.AddUser(new UserState { Session = 1, ChannelId = 0 });
        // No RunQueued is needed here: buffers are dropped inside the handler, and just the
        // notices wait in the queue.
        Assert.Empty(client.SessionsWithDecodingBuffers());
    }

    [Fact]
    public void In_the_root_channel_every_user_added_or_updated_is_reported_removed()
    {
        var client = LoggedIn(0);
        client.AddUser(new UserState { Session = 2, Name = "0|b.b", ChannelId = 0 });
        client.AddUser(new UserState { Session = 2, SelfDeaf = true });
        _events.RunQueued();

        Assert.Empty(client.SessionsWithDecodingBuffers());
        // One notice for the add and one for the update: in the root channel each handled message
        // about the user reports it again.
        Assert.Equal(2, _events.Calls.Count(c => c == "RemoveUser 2"));
        Assert.Contains("OtherJoinChannel 2", _events.Calls);
    }

    /// <summary>
    /// Four users face each mode: ourselves, one muted by the server, one muted by itself, and one
    /// in another channel. ALL takes the four, IN_ROOM drops 4, IN_ROOM_NOT_SERVER_MUTED also drops
    /// 2, and IN_ROOM_NO_MUTE drops 2 and 3. A value outside the enum gives nobody a buffer.
    /// </summary>
    [Theory]
    [InlineData(SpeakerCreationMode.ALL, new uint[] { 1, 2, 3, 4 })]
    [InlineData(SpeakerCreationMode.IN_ROOM, new uint[] { 1, 2, 3 })]
    [InlineData(SpeakerCreationMode.IN_ROOM_NOT_SERVER_MUTED, new uint[] { 1, 3 })]
    [InlineData(SpeakerCreationMode.IN_ROOM_NO_MUTE, new uint[] { 1 })]
    [InlineData((SpeakerCreationMode)9, new uint[0])]
    public void The_speaker_creation_mode_decides_who_gets_a_buffer(SpeakerCreationMode mode, uint[] expected)
    {
        var client = LoggedIn(7, mode);
        client.AddUser(new UserState { Session = 2, Name = "muted", ChannelId = 7, Mute = true });
        client.AddUser(new UserState { Session = 3, Name = "self-muted", ChannelId = 7, SelfMute = true });
        client.AddUser(new UserState { Session = 4, Name = "elsewhere", ChannelId = 0 });

        Assert.Equal(expected, client.SessionsWithDecodingBuffers().Order());
    }

    [Fact]
    public void Removing_a_user_drops_its_record_and_buffer()
    {
        var client = LoggedIn(7);
        client.AddUser(new UserState { Session = 2, Name = "0|b.b", ChannelId = 7 });

        client.RemoveUser(2);
        _events.RunQueued();

        Assert.Null(client.GetUserFromSession(2));
        // The record and the buffer are kept apart, so both are checked; a buffer left behind
        // would still accept voice for a user who is gone.
        Assert.DoesNotContain(2u, client.SessionsWithDecodingBuffers());
        Assert.Contains("RemoveUser 2", _events.Calls);
    }

    [Fact]
    public void A_channel_update_without_name_or_description_keeps_the_old_ones()
    {
        var client = LoggedIn(0);
        // The name is present but empty and the description is absent. Both count as not given,
        // while MaxUsers is taken over.
        client.AddChannel(new ChannelState { ChannelId = 7, Name = "", MaxUsers = 2 });
        _events.RunQueued();

        Assert.Equal(7u, client.GetChannelIdByName("Seven"));
        var channel = client.GetChannels().Single(c => c.ChannelId == 7);
        Assert.Equal("group", channel.Description);
        Assert.Equal(2u, channel.MaxUsers);
        // The first of the two comes from the log-in; the update raises the same notice as a new
        // channel does.
        Assert.Equal(2, _events.Calls.Count(c => c == "HasNewChannelCreated 7"));
    }

    [Fact]
    public void Queries_find_users_and_channels_by_exact_name()
    {
        var client = LoggedIn(7);
        client.AddUser(new UserState { Session = 2, Name = "0|b.b", ChannelId = 7 });

        Assert.Equal(2u, client.GetUserSession("0|b.b"));
        // A miss is answered with 0, not with an exception. Here and in the next check just the
        // letter case differs from the stored name.
        Assert.Equal(0u, client.GetUserSession("0|B.B"));
        Assert.Equal(0u, client.GetChannelIdByName("seven"));
        Assert.Equal("Seven", client.GetCurrentChannel());
        Assert.Equal(1u, client.GetOurSession());
    }

    [Fact]
    public void Our_current_channel_missing_from_the_table_is_an_error_and_no_name()
    {
        using var log = LogCapture.Start();
        var client = LoggedIn(7);
        // Our own record still points at channel 7 after the removal. The name lookup then finds
        // no such channel, logs an error and gives null, on top of the warning logged by the
        // removal itself.
        client.RemoveChannel(7);

        Assert.Null(client.GetCurrentChannel());
        Assert.True(log.Contains("Removed current channel", LogLevel.Warning));
        Assert.True(log.Contains("Could not get current channel", LogLevel.Error));
    }

    [Fact]
    public void Voice_is_dropped_without_a_buffer_or_while_deaf()
    {
        var client = LoggedIn(7);
        client.AddUser(new UserState { Session = 2, Name = "0|b.b", ChannelId = 7 });
        // Nobody has been added as session 99, so it has no buffer, and the packet is dropped
        // before anyone is shown as talking.
        client.ReceiveEncodedVoice(99, [1, 2, 3], 0, false);
        _events.RunQueued();
        Assert.DoesNotContain("ShowUserTalking 99 True", _events.Calls);

        client.ReceiveEncodedVoice(2, [1, 2, 3], 0, false);
        _events.RunQueued();
        Assert.Contains("ShowUserTalking 2 True", _events.Calls);

        // Session 1 is ourselves: it is our own deafness that stops the packet, though session 2
        // still has its buffer.
        client.AddUser(new UserState { Session = 1, Deaf = true });
        // The notice of the packet accepted above stays in the list, so the check compares counts
        // rather than looking for its absence.
        var before = _events.Calls.Count(c => c == "ShowUserTalking 2 True");
        client.ReceiveEncodedVoice(2, [1, 2, 3], 2, false);
        _events.RunQueued();
        Assert.Equal(before, _events.Calls.Count(c => c == "ShowUserTalking 2 True"));
    }

    [Fact]
    public void A_server_sync_for_a_session_never_reported_fails()
    {
        var client = VoiceTestClients.Create(_events, 9, null);
        // The sync must name a session that already has a record. It fails without setting our own
        // user, so the client does not end up half signed in.
        Assert.Throws<InvalidDataException>(() => client.SetServerSync(new ServerSync { Session = 4 }));
        Assert.Null(client.OurUserState);
    }

    /// <summary>
    /// 44100 is replaced by 48000 with an error line. 24000 and 8000 are used as they are, without
    /// that line. The rate in use is logged in all three cases.
    /// </summary>
    [Theory]
    [InlineData(44100, 48000, true)]
    [InlineData(24000, 24000, false)]
    [InlineData(8000, 8000, false)]
    public void Unsupported_output_rates_fall_back_to_48000(int deviceRate, int used, bool logged)
    {
        using var log = LogCapture.Start();
        var client = VoiceTestClients.Create(_events, 9, null, outputSampleRate: deviceRate);

        Assert.Equal(used, client.OutputSampleRate);
        Assert.Equal(logged, log.Contains("Incorrect sample rate of:" + deviceRate, LogLevel.Error));
        Assert.True(log.Contains("Using output sample rate: " + used));
    }

    [Fact]
    public void Requests_before_log_in_send_nothing_and_connect_before_ready_says_so()
    {
        using var log = LogCapture.Start();
        // Built without a host or port, so Connect has nothing to connect to; it logs the error
        // and does not throw.
        var placeholder = new MumbleClient();
        placeholder.Connect("0|an.a", "", "");
        Assert.True(log.Contains("We're not ready to connect yet!", LogLevel.Error));

        var client = VoiceTestClients.Create(_events, 9, null);
        Assert.False(client.JoinChannel(7));
        client.SendTextMessage("hello");
        // The line logged for an outgoing text is missing, which is the sign that the request
        // stopped before it.
        Assert.False(log.Contains("Msg to Channel: hello"));
    }

    [Fact]
    public void Our_voice_goes_to_the_send_buffer_only_while_the_server_has_not_muted_us()
    {
        var client = LoggedIn(7);
        var block = client.GetAvailablePcmArray();
        client.SendVoicePacket(block);
        // IsAvailable tells who holds the block: false while the send buffer has it, true when it
        // is free for the capture side to fill again.
        Assert.False(block.IsAvailable);
        // Sent from the capture thread: that we talk is shown on the main thread.
        Assert.DoesNotContain("ShowUserTalking 1 True", _events.Calls);
        _events.RunQueued();
        Assert.Contains("ShowUserTalking 1 True", _events.Calls);

        client.AddUser(new UserState { Session = 1, Mute = true });
        var refused = client.GetAvailablePcmArray();
        client.SendVoicePacket(refused);
        // A refused block must stay free. If it were marked as taken without being queued, nothing
        // would ever hand it back.
        Assert.True(refused.IsAvailable);

        client.Close();
        var loose = client.GetAvailablePcmArray();
        client.SendVoicePacket(loose);
        // After Close the block is refused the same way, whatever our mute state.
        Assert.True(loose.IsAvailable);
    }

    [Fact]
    public void With_local_loopback_our_own_packets_are_filed_for_our_own_playback()
    {
        // The mode is ALL so that our own session has a buffer even in the root channel, where the
        // default mode would give none and the lookup below would find nothing.
        var client = new MumbleClient("127.0.0.1", 9, null, null, async: false, SpeakerCreationMode.ALL, new DebugValues(UseLocalLoopback: true), _events, _events.Queue,
            new VoiceClientSettings { OutputSampleRate = 48000, OutputChannelCount = 1 });
        client.AddUser(new UserState { Session = 1, Name = "0|an.a", ChannelId = 0, UserId = 11 });
        client.SetServerSync(new ServerSync { Session = 1 });

        // As sent: header, sequence, size, payload; no session.
        client.UdpConnection!.UnpackOpusVoicePacket(Kelvo.Wire.Voice.VoicePacket.CreateOpus(0, [1, 2, 3], isLast: false));

        // The packet names no session, so with loopback on it has to be filed under our own,
        // session 1.
        Assert.Equal(1, client.GetDecodingBuffer(1)!.QueuedPacketCount);
    }

    /// <summary>
    /// The top three bits of the header give the packet's type. 0x80 is filed as voice, 0x40 and
    /// 0x00 are codecs answered with an error line, and 0x20 is neither filed nor expected to log;
    /// for an empty text the log is left unchecked.
    /// </summary>
    [Theory]
    [InlineData(0x80, 1, "")]
    [InlineData(0x40, 0, "Not implemented: Speex")]
    [InlineData(0x00, 0, "Not implemented: CeltAlphaAudio")]
    [InlineData(0x20, 0, "")]
    public void Every_tunnelled_packet_counts_as_received_and_only_opus_is_filed_as_voice(byte header, int filed, string logged)
    {
        using var log = LogCapture.Start();
        var client = LoggedIn(7);
        client.AddUser(new UserState { Session = 6, Name = "0|b.b", ChannelId = 7 });

        // Header, session 6, sequence 0, one payload byte: as the control channel hands it over.
        client.UdpConnection!.UnpackOpusVoicePacket([header, 0x06, 0x00, 0x01, 0xAA]);

        // Session 6 shares our channel 7 and so has a buffer in the default mode. A count of 0
        // therefore means that the packet was refused, not that there was nowhere to put it.
        Assert.Equal(filed, client.GetDecodingBuffer(6)!.QueuedPacketCount);
        Assert.Equal(1, client.NumUDPPacketsReceieved);
        if (logged.Length > 0)
            Assert.True(log.Contains(logged, LogLevel.Error));
    }
}
