using Kelvo.Client.Platform;
using Kelvo.Client.Voice;
using Kelvo.Services.Voice;
using Kelvo.TestSupport.Voice;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

/// <summary>
/// Our own session client against our own voice server: a whole call as the client code makes
/// it (call signal, private channel made by the callee, join, speech both ways, hang-up), with
/// speech over UDP and through the tunnel.
/// </summary>
public sealed class VoiceServerClientInteropTests
{
    private static readonly IVoiceAccountStore s_accounts = new FixedTokenAccountStore(
    [
        new("tok-callee", new VoiceAccount(11, "an.a")),
        new("tok-caller", new VoiceAccount(12, "b.b")),
        new("tok-watcher", new VoiceAccount(13, "carol")),
    ]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_call_between_two_clients_makes_a_private_channel_carries_speech_and_ends_with_it(bool calleeTunnels)
    {
        await using var fixture = await VoiceServerFixture.StartAsync(accounts: s_accounts);
        var server = fixture.Server;
        var watcher = new VoicePeer(server.Port, server.CertificateFingerprint, "0|carol", token: "tok-watcher");
        var callee = new VoicePeer(server.Port, server.CertificateFingerprint, "0|an.a", token: "tok-callee", forceTunnel: calleeTunnels);
        var caller = new VoicePeer(server.Port, server.CertificateFingerprint, "0|b.b", token: "tok-caller");
        try
        {
            // Self-registration on ServerSync: the server hands out a user id and reports it.
            callee.WaitFor(() => callee.Client.OurUserState?.UserId is > 0, "the callee is registered");
            caller.WaitFor(() => caller.Client.GetUserSession("0|an.a") != 0, "the caller sees the callee");
            var calleeSession = caller.Client.GetUserSession("0|an.a");
            var callerSession = caller.Client.GetOurSession();

            // The caller rings; the callee learns who rings from the actor the server set.
            caller.Client.CallRequest(1, calleeSession, 0, 0, "{\"call\":1}");
            callee.WaitFor(() => callee.Calls.Count == 1, "the call signal arrives");
            var ring = callee.Calls[0];
            Assert.Equal((1u, callerSession, calleeSession, "{\"call\":1}"), (ring.Status, ring.Actor, ring.Session, ring.Data));

            // The callee accepts: it asks for the private channel and is put into it.
            callee.WaitFor(() => callee.Client.GetUserSession("0|b.b") == callerSession, "the callee knows the caller");
            callee.Client.CreatePrivateChannel(ring.Actor, 0);
            const string name = "CHANNEL_ZR_0|an-a_0|b-b";
            // The move is in the client's tables before its notice has run on the main thread: wait for both.
            callee.WaitFor(() => callee.Client.GetCurrentChannel() == name && callee.Changes.Any(c => c.Name == name),
                "the callee is moved into the call channel");
            var channel = callee.Changes.Last(c => c.Name == name);
            Assert.Equal((name, "CREATE_PRIVATE_CHAT", true, 2u), (channel.Name, channel.Description, channel.Temporary, channel.MaxUsers));

            callee.Client.CallRequest(3, callerSession, channel.ChannelId, 0, "");
            caller.WaitFor(() => caller.Calls.Any(c => c.Status == 3), "the answer arrives");
            var answer = caller.Calls.Single(c => c.Status == 3);
            Assert.Equal((calleeSession, channel.ChannelId), (answer.Actor, answer.ChannelId));
            Assert.True(caller.Client.JoinChannel(answer.ChannelId));
            caller.WaitFor(() => caller.Client.GetCurrentChannel() == name, "the caller joins");

            // Speech both ways. A tunnelling callee sends through its control channel and the
            // server sends it the caller's speech the same way.
            caller.WaitFor(() => caller.Client.UdpConnection!.NumPingAnswers > 0, "the caller's UDP works");
            if (!calleeTunnels)
                callee.WaitFor(() => callee.Client.UdpConnection!.NumPingAnswers > 0, "the callee's UDP works");
            Speak(caller, callee, "the callee hears the caller");
            Speak(callee, caller, "the caller hears the callee");
            Assert.Equal(calleeTunnels ? 3 : 0, callee.Client.UdpConnection!.NumPacketsTunnelled);
            Assert.Equal(0, watcher.Client.NumUDPPacketsReceieved);

            // One more user may not squeeze into a call.
            Assert.True(watcher.Client.JoinChannel(channel.ChannelId));
            watcher.WaitFor(() => watcher.Client.LastPermissionDenied is not null, "the full call channel is refused");
            Assert.Equal(PermissionDenied.Types.DenyType.ChannelFull, watcher.Client.LastPermissionDenied!.Type);

            // Hang-up: both leave, and the channel goes with the last of them.
            Assert.True(caller.Client.JoinChannel(0u));
            caller.WaitFor(() => caller.Client.OurUserState?.ChannelId == 0, "the caller leaves");
            Assert.NotEqual(0u, watcher.Client.GetChannelIdByName(name));
            callee.Client.Close();
            watcher.WaitFor(() => watcher.Client.GetChannelIdByName(name) == 0, "the empty call channel is removed");
            watcher.WaitFor(() => watcher.Client.GetUserFromSession(calleeSession) is null, "the callee's departure is reported");
        }
        finally
        {
            caller.Client.Close();
            callee.Client.Close();
            watcher.Client.Close();
        }
    }

    [Fact]
    public async Task A_second_log_in_of_the_same_account_closes_the_older_client_with_the_other_device_notice()
    {
        await using var fixture = await VoiceServerFixture.StartAsync(accounts: s_accounts);
        var first = new VoicePeer(fixture.Server.Port, fixture.Server.CertificateFingerprint, "0|carol", token: "tok-watcher");
        var second = new VoicePeer(fixture.Server.Port, fixture.Server.CertificateFingerprint, "0|carol", token: "tok-watcher");
        try
        {
            first.WaitFor(() => first.Notices.Contains(MumbleClient.PHRASE_OTHER_DEVICE), "the older client shows the notice");
            Assert.True(second.Client.IsConnected());
            Assert.DoesNotContain(second.Notices, n => n == MumbleClient.PHRASE_OTHER_DEVICE);
        }
        finally
        {
            first.Client.Close();
            second.Client.Close();
        }
    }

    private static void Speak(VoicePeer speaker, VoicePeer listener, string what)
    {
        var before = listener.Client.NumUDPPacketsReceieved;
        var speakerSession = speaker.Client.GetOurSession();
        // The listener makes room for the speaker's voice when it learns the speaker is in its
        // channel; voice by UDP may otherwise overtake that news.
        // After our own move the buffers for the others are made just after the channel changes, so
        // wait for the speaker's buffer itself.
        listener.WaitFor(() => listener.Client.GetUserFromSession(speakerSession)?.ChannelId == listener.Client.OurUserState?.ChannelId
                               && listener.Client.GetDecodingBuffer(speakerSession) is not null,
            "the listener knows the speaker is in its channel");
        for (var sequence = 0; sequence < 6; sequence += 2)
            speaker.Client.UdpConnection!.SendVoicePacket(VoicePacket.CreateOpus(sequence, [0xF8, 0xFF, 0xFE], isLast: sequence == 4));
        listener.WaitFor(() => listener.Client.NumUDPPacketsReceieved >= before + 3 && listener.Talking.Contains(speakerSession), what);
        Assert.Equal(before + 3, listener.Client.NumUDPPacketsReceieved);
    }
}
