/*
 * Sends raw call signals through a client's VoiceClient.CallRequest, past the buttons, and checks
 * that the receiving side changes state only for its real peer and for well-formed data. A refused
 * signal leaves no state to wait for, so several tests capture the log and use its lines both as
 * the signal's arrival and as the reason for refusal. The hub and voice connection tests cut a
 * connection instead and watch how calls and switches cope. The shared rig has to be handed on
 * idle and connected, which is why the tests using it end their calls and restore what they
 * closed.
 */
using Kelvo.Client.Call;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>What another user can send into a call, and what this side does with it: only the peer's own signals count.</summary>
[Collection(CallsCollection.NAME)]
public sealed class CallGuardTests(CallRigFixture fixture) : IClassFixture<CallRigFixture>
{
    private CallRig Rig { get; } = fixture.Settled();

    private CallUser An => Rig["An"];

    private CallUser Binh => Rig["Binh"];

    private CallUser Chi => Rig["Chi"];

    [Fact]
    public void CALL_YES_moves_the_caller_only_from_its_callee_and_only_into_their_private_channel()
    {
        using var log = LogCapture.Start();
        // A permanent channel a peer might try to pull the caller into, microphone on.
        Chi.Manager.VoiceClient.CreateChannel("Trap", Chi.Username);
        Rig.FrameUntil(() => Chi.Manager.VoiceClient.GetChannelIdByName("Trap") != 0, "the channel");
        // The id is valid on the server, so a refusal below is due to the rules of the call and
        // not to a missing channel.
        var trap = Chi.Manager.VoiceClient.GetChannelIdByName("Trap");
        Rig.CallFromConversation(An, Binh, fixture.AnBinh);
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn && An.Phase == CallPhase.RingingOut, "Binh's phone to ring");
        var anSession = An.Manager.VoiceClient.GetOurSession();

        // A stranger accepts for Binh; then Binh himself names a channel that is not the call's.
        Chi.Manager.VoiceClient.CallRequest(CallStatus.CALL_YES, anSession, trap, 0, Chi.Manager.GetDataCall(0));
        // Each signal fails a different check: Chi's because the sender is not the callee, this
        // one because the channel is not the call's own although the sender is right.
        Binh.Manager.VoiceClient.CallRequest(CallStatus.CALL_YES, anSession, trap, 0, Binh.Manager.GetDataCall(0));
        // A status outside the known set. The log text awaited below says 106, so CALL_STOP is 6.
        Binh.Manager.VoiceClient.CallRequest(CallStatus.CALL_STOP + 100, anSession, 0, 0, "");
        // Waiting for the log lines proves that the signals have arrived; without it the unchanged
        // phase below could just mean that they were still on their way.
        Rig.FrameUntil(() => log.Contains("is not this call's private channel", LogLevel.Warning) && log.Contains("status 106"), "the refusals");
        Rig.Advance(0.5);

        Assert.Equal(CallPhase.RingingOut, An.Phase);
        // An is still in the root channel with the microphone off, so neither acceptance opened
        // An's sound to anyone.
        Assert.Equal(0u, An.Manager.GetMyChannelId());
        Assert.False(An.Manager.MyMumbleMic!.IsRecording);
        Assert.True(log.Contains("Ignored CALL_YES from session " + Chi.Manager.VoiceClient.GetOurSession()));

        An.Screen.BtnCallCancel.Click();
        // The cancelled call also writes a row for An, and waiting for it keeps it out of the next
        // test's counts.
        Rig.FrameUntil(() => Binh.Phase == CallPhase.Idle && An.Manager.KelvoUI.PendingCallLogs == 0, "the call cancelled");
    }

    [Fact]
    public void Signals_from_anyone_but_the_peer_leave_a_running_call_alone()
    {
        Rig.CallFromConversation(An, Binh, fixture.AnBinh);
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "Binh's phone to ring");
        Binh.Screen.BtnAnswerYes.Click();
        Rig.FrameUntil(() => An.Phase == CallPhase.Talking && Binh.Phase == CallPhase.Talking, "both talking");

        // Each status goes to both ends of the call with Chi's own well-formed data, so the sender
        // is the only thing wrong with it.
        foreach (var status in new[] { CallStatus.CALL_CANCEL, CallStatus.CALL_NO, CallStatus.CALL_STOP, CallStatus.STOP_COMMUNICATION })
        {
            Chi.Manager.VoiceClient.CallRequest(status, An.Manager.VoiceClient.GetOurSession(), 0, 0, Chi.Manager.GetDataCall(0));
            Chi.Manager.VoiceClient.CallRequest(status, Binh.Manager.VoiceClient.GetOurSession(), 0, 0, Chi.Manager.GetDataCall(0));
        }
        // No log line is awaited here; half a second of running call gives the eight signals time
        // to arrive and take effect.
        Rig.Play(0.5);

        Assert.Equal(CallPhase.Talking, An.Phase);
        Assert.Equal(CallPhase.Talking, Binh.Phase);
        An.Screen.BtnCallStop.Click();
        Rig.FrameUntil(() => Rig.Users.All(u => u.Phase == CallPhase.Idle && u.Manager.GetMyChannelId() == 0 && u.Manager.KelvoUI.PendingCallLogs == 0), "both idle");
    }

    /// <summary>
    /// Pairs the data sent with a fragment of the warning it must cause. The cases go from no data,
    /// through broken JSON and wrong member types, to oversized values and finally valid JSON with
    /// a missing or false user. "spoof" is only a marker, which the test replaces with real data.
    /// </summary>
    public static TheoryData<string, string> BadCallData => new()
    {
        { "", "no call data" },
        { "{", "not JSON" },
        { "[1,2]", "not a JSON object" },
        { "{\"Username\":5}", "member Username" },
        { "{\"AccountId\":\"x\",\"Username\":\"1\"}", "member AccountId" },
        { "{\"Username\":\"" + new string('9', 70) + "\"}", "member Username" },
        { "{\"Username\":\"1\",\"DisplayName\":\"" + new string('a', 3000) + "\"}", "characters (at most" },
        { "{\"DisplayName\":\"Binh\"}", "names no user" },
        { "spoof", "names another user" },
    };

    [Theory]
    [MemberData(nameof(BadCallData))]
    public void Malformed_or_false_call_data_is_dropped_with_a_reason_and_the_next_signal_still_rings(string data, string reason)
    {
        using var log = LogCapture.Start();
        var binhSession = Binh.Manager.VoiceClient.GetOurSession();
        // "spoof": well-formed data that names An while Chi sends it.
        if (data == "spoof")
            data = new DataCall(An.AccountId, An.Username, 0, fixture.AnBinh, "An").ToJson();

        // The order matters: the bad signal goes first and the good one second from the same
        // client, so once the second rings, the first has been dealt with and its warning can be
        // checked without another wait.
        Chi.Manager.VoiceClient.CallRequest(CallStatus.CALL, binhSession, 0, 0, data);
        Chi.Manager.VoiceClient.CallRequest(CallStatus.CALL, binhSession, 0, 0, Chi.Manager.GetDataCall(fixture.ChiBinh));
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "the well-formed call to ring");

        // In the "spoof" case this also shows which signal rang, because the false one would have
        // put An's name on the screen.
        Assert.Equal("Chi", Binh.Screen.PeerName);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Dropped a call from session", StringComparison.Ordinal) && l.Text.Contains(reason, StringComparison.Ordinal));
        Binh.Screen.BtnAnswerNo.Click();
        Rig.FrameUntil(() => Binh.Phase == CallPhase.Idle, "Binh idle");
    }

    /// <summary>
    /// Binh counts as busy while his phone is merely ringing. Of 20 calls sent in one burst, one is
    /// answered with busy and the other 19 are logged as dropped.
    /// </summary>
    [Fact]
    public void A_caller_who_keeps_calling_a_busy_user_is_answered_busy_once_a_second()
    {
        using var log = LogCapture.Start();
        Rig.CallFromConversation(An, Binh, fixture.AnBinh);
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "Binh's phone to ring");
        var binhSession = Binh.Manager.VoiceClient.GetOurSession();
        var chiSession = Chi.Manager.VoiceClient.GetOurSession();

        for (var i = 0; i < 20; i++)
            Chi.Manager.VoiceClient.CallRequest(CallStatus.CALL, binhSession, 0, 0, Chi.Manager.GetDataCall(fixture.ChiBinh));
        Rig.FrameUntil(() => log.Lines.Count(l => l.Text.StartsWith("Call from session " + chiSession + " dropped", StringComparison.Ordinal)) == 19, "the flood to arrive");
        // Gives any surplus busy answers time to reach Chi before they are counted, while staying
        // well below a second, after which another answer would be due.
        Rig.Play(0.3);

        // Chi has no call of its own because the signals were sent directly, so Chi's client logs
        // each busy answer as ignored. Counting that line counts the answers Binh sent.
        Assert.Equal(1, log.Lines.Count(l => l.Text == "Ignored CALL_BUSY from session " + binhSession + ": not the peer of a call here"));
        Assert.Equal(CallPhase.RingingIn, Binh.Phase);
        Assert.Equal("An", Binh.Screen.PeerName);
        An.Screen.BtnCallCancel.Click();
        Rig.FrameUntil(() => Binh.Phase == CallPhase.Idle && An.Manager.KelvoUI.PendingCallLogs == 0, "the call cancelled");
    }

    [Fact]
    public void A_call_the_hub_cannot_check_ends_at_once_as_not_reachable()
    {
        An.Manager.ChatHub.Reset();
        Rig.FrameUntil(() => !An.Manager.ChatHub.IsInit, "An's hub closed");
        try
        {
            Rig.CallFromConversation(An, Binh, fixture.AnBinh);
            // Two single frames instead of FrameUntil: the call has to end at once, and a longer
            // wait would hide a caller that hangs until a time-out.
            Rig.Frame();
            Rig.Frame();
            Assert.Equal(CallPhase.Idle, An.Phase);
            Assert.Equal(An.Manager.Phrases[Kelvo.Client.Ui.PanelCalling.PHRASE_NOT_REACHABLE], An.Screen.StatusText);
            Assert.Equal(CallPhase.Idle, Binh.Phase);
        }
        finally
        {
            // Later tests need An's hub, so it is reopened even after a failure, and the wait
            // lasts until the row of the failed call has been taken as well.
            An.Manager.ChatHub.Init();
            Rig.FrameUntil(() => An.Manager.ChatHub.IsInit && An.Manager.KelvoUI.PendingCallLogs == 0, "An's hub back");
        }
    }

    [Fact]
    public void Mute_and_sound_off_outlive_a_voice_reconnect()
    {
        An.Manager.SetMute(true);
        An.Manager.SetDeaf(true);
        try
        {
            An.Manager.VoiceClient.Close();
            An.Manager.OnConnectToServerVoice();
            Rig.FrameUntil(() => An.Manager.VoiceState == VoiceConnectionState.Connected, "An reconnected");
            // This state belongs to the new voice session, so the values can be right only if the
            // settings were sent again after the reconnect.
            Assert.True(An.Manager.VoiceClient.OurUserState!.Mute);
            Assert.True(An.Manager.VoiceClient.OurUserState.Deaf);
        }
        finally
        {
            // Mute and deaf were set outside a call, where no hang-up resets them, so they are
            // cleared here for the next test.
            An.Manager.SetMute(false);
            An.Manager.SetDeaf(false);
        }
    }

    [Fact]
    public async Task A_peer_the_hub_has_online_but_not_yet_on_voice_rings_once_it_logs_in_there()
    {
        // Real time: the caller's wait for the peer's voice log-in is seconds, not frames.
        await using var rig = await CallRig.StartAsync(new StopwatchClock(), "An", "Binh");
        var (an, binh) = (rig["An"], rig["Binh"]);
        var conversation = await rig.ConversationAsync(an, binh);
        // The session number is read before closing, since it is needed afterwards to tell when
        // An's client has dropped Binh.
        var session = binh.Manager.VoiceClient.GetOurSession();
        binh.Manager.VoiceClient.Close();
        rig.FrameUntil(() => an.Manager.VoiceClient.GetUserFromSession(session) is null, "An to see Binh leave voice");

        rig.CallFromConversation(an, binh, conversation);
        rig.Play(0.5);
        // After half a second An is still Checking and has not given up, although no voice session
        // exists for Binh. Once he logs in, the same call rings without a second click.
        Assert.Equal(CallPhase.Checking, an.Phase);
        binh.Manager.OnConnectToServerVoice();
        rig.FrameUntil(() => binh.Phase == CallPhase.RingingIn && an.Phase == CallPhase.RingingOut, "Binh's phone to ring");
    }
}
