/*
 * Checks how CallSession counts time and how it answers events, without real waiting. The timing
 * tests move a ManualClock and step the TaskRunner that carries the countdowns, then look at which
 * end events fired. The transition tests use Reach to bring a call into a phase and Do to raise
 * one event, and compare the returned CallStep with a table row. The step names the signal to
 * send, the log row to write and the reason for the end.
 */
using Kelvo.Client.Call;
using Kelvo.Client.Platform;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Tests.Call;

public sealed class CallSessionTests
{
    private readonly ManualClock _clock = new();
    private readonly TaskRunner _tasks;
    private readonly CallSession _call;
    /// <summary>
    /// Both end events write to this one list, so a repeated, missing or misplaced end shows up in
    /// a single comparison.
    /// </summary>
    private readonly List<string> _ends = [];

    public CallSessionTests()
    {
        _tasks = new TaskRunner(_clock);
        _call = new CallSession(_tasks);
        _call.Expired += () => _ends.Add("expired");
        _call.BusyViewEnded += () => _ends.Add("busy view ended");
    }

    // Frames of 1/24 s, as the frame loop runs them.
    private void RunSeconds(double seconds)
    {
        // Rounds to whole frames, so 0.5 s is 12 frames and a product just below a whole number
        // does not lose one.
        for (var i = 0; i < Math.Round(seconds * 24); i++)
        {
            // The clock moves first, so that the step already sees the time of its own frame.
            _clock.Advance(1.0 / 24);
            _tasks.Step();
        }
    }

    [Fact]
    public void A_ringing_call_expires_once_after_its_seconds_and_the_busy_view_that_follows_has_its_own_end()
    {
        _call.BeginOutgoing("Bình", "84912000111", 2, 7);
        _call.RunCountdown(CallSession.RING_SECONDS);
        RunSeconds(CallSession.RING_SECONDS - 0.5);
        Assert.Empty(_ends);
        // Half a second remains and SecondsLeft says 1: a second that has begun to run still
        // counts as left.
        Assert.Equal(1, _call.SecondsLeft);

        // Carries the clock half a second past the deadline. The list then holds one entry, so the
        // expiry did not repeat in the frames after it.
        RunSeconds(1);
        Assert.Equal(["expired"], _ends);

        // The call ended as busy: the busy view counts on the same clock, and only it ends.
        _call.End();
        _call.ShowBusyView(3);
        Assert.True(_call.IsBusyView);
        RunSeconds(3.5);
        Assert.Equal(["expired", "busy view ended"], _ends);
        Assert.False(_call.IsBusyView);
        // An empty runner shows that neither the ring countdown nor the busy view left a task
        // behind.
        Assert.Equal(0, _tasks.Count);
    }

    [Fact]
    public void A_new_call_during_the_busy_view_replaces_its_countdown_instead_of_running_beside_it()
    {
        _call.ShowBusyView(3);
        _call.BeginIncoming(5, new ZRGroupData { DisplayName = "An", Username = "84912000222", GroupID = 9 });
        _call.RunCountdown(CallSession.RING_SECONDS);

        // Five seconds is past the 3 s of the busy view, so its end would be in the list if its
        // countdown were still running. The single task in the runner is the ring countdown.
        RunSeconds(5);
        Assert.Empty(_ends);
        Assert.Equal(1, _tasks.Count);
        Assert.Equal(CallSession.RING_SECONDS - 5, _call.SecondsLeft);
    }

    [Fact]
    public void Talking_stops_the_countdown_and_counts_the_seconds_talked_until_the_call_ends()
    {
        var changes = 0;
        _call.Changed += () => changes++;
        _call.BeginOutgoing("Bình", "84912000111", 2, 7);
        _call.RunCountdown(CallSession.RING_SECONDS);
        RunSeconds(4);

        _call.Talk(new DateTime(2027, 1, 3, 9, 41, 0, DateTimeKind.Local));
        // With the 4 s already rung, this runs well past the ring deadline, yet no expiry may
        // come. TalkSeconds counts completed seconds only, so the extra 2.5 s add 2, and
        // SecondsLeft is back at its full value instead of 4 lower.
        RunSeconds(CallSession.RING_SECONDS + 2.5);
        Assert.Empty(_ends);
        Assert.Equal(CallSession.RING_SECONDS + 2, _call.TalkSeconds);
        Assert.Equal(CallSession.RING_SECONDS, _call.SecondsLeft);
        Assert.True(changes >= CallSession.RING_SECONDS + 2);

        // End has to stop the talk count as well: two more seconds pass and TalkSeconds stays 0,
        // with the peer's session and name cleared.
        _call.End();
        RunSeconds(2);
        Assert.Equal((CallPhase.Idle, 0, 0u, ""), (_call.Phase, _call.TalkSeconds, _call.PeerSession, _call.PeerName));
        Assert.Equal(0, _tasks.Count);
    }

    // The caller rings session 5; the callee is rung by session 5.
    private void Reach(string where)
    {
        // Each case starts from a fresh call, since xUnit builds a new test object per table row.
        // RingOut and BeginIncoming both make 5 the peer session, which is why Do sends the peer's
        // signals from 5 and a stranger's from 6.
        switch (where)
        {
            case "caller ringing":
                _call.BeginOutgoing("Bình", "84912000111", 2, 7);
                _call.RingOut(5);
                break;
            case "caller ringing, channel known":
                _call.BeginOutgoing("Bình", "84912000111", 2, 7);
                _call.RingOut(5);
                _call.UseChannel(40);
                break;
            case "caller talking":
                _call.BeginOutgoing("Bình", "84912000111", 2, 7);
                _call.RingOut(5);
                _call.UseChannel(40);
                _call.Talk(DateTime.Now);
                break;
            case "callee ringing":
                _call.BeginIncoming(5, new ZRGroupData { DisplayName = "An", Username = "84912000222", GroupID = 9 });
                break;
            case "callee talking":
                _call.BeginIncoming(5, new ZRGroupData { DisplayName = "An", Username = "84912000222", GroupID = 9 });
                _call.Answer();
                _call.UseChannel(40);
                _call.Talk(DateTime.Now);
                break;
        }
    }

    /// <summary>
    /// The names are the keys used in the table below; an unknown one throws, so a misspelt row
    /// fails instead of testing nothing.
    /// </summary>
    private CallStep Do(string what) => what switch
    {
        "CALL_STOP from the peer" => _call.OnPeerSignal(CallStatus.CALL_STOP, 5),
        "CALL_STOP from another session" => _call.OnPeerSignal(CallStatus.CALL_STOP, 6),
        "CALL_CANCEL from the peer" => _call.OnPeerSignal(CallStatus.CALL_CANCEL, 5),
        "CALL_YES from the peer" => _call.OnPeerSignal(CallStatus.CALL_YES, 5),
        "CALL_NO from the peer" => _call.OnPeerSignal(CallStatus.CALL_NO, 5),
        "CALL_BUSY from the peer" => _call.OnPeerSignal(CallStatus.CALL_BUSY, 5),
        "time-out" => _call.OnTimeOut(),
        "hang-up" => _call.HangUp(),
        "peer gone" => _call.PeerGone(),
        "voice lost" => _call.VoiceLost(),
        _ => throw new ArgumentException(what),
    };

    // Signal 0: none sent; row 0: none written; end null: the call goes on.
    public static TheoryData<string, string, uint, int, string?> Transitions => new()
    {
        { "caller talking", "CALL_STOP from the peer", 0, CallSession.LOG_TALKED, "hung up by the peer" },
        { "caller talking", "CALL_STOP from another session", 0, 0, null },
        { "caller talking", "hang-up", CallStatus.CALL_STOP, CallSession.LOG_TALKED, "hung up by this side" },
        { "caller talking", "CALL_CANCEL from the peer", 0, 0, null },
        { "caller talking", "voice lost", 0, CallSession.LOG_TALKED, "the voice connection was lost" },
        { "caller ringing", "CALL_NO from the peer", 0, CallSession.LOG_CANCELLED, "declined by the callee" },
        { "caller ringing", "time-out", CallStatus.CALL_CANCEL, CallSession.LOG_CANCELLED, "not answered in time" },
        { "caller ringing", "hang-up", CallStatus.CALL_CANCEL, CallSession.LOG_CANCELLED, "cancelled by this side" },
        { "caller ringing", "peer gone", CallStatus.CALL_CANCEL, CallSession.LOG_CANCELLED, "the peer is gone" },
        { "caller ringing, channel known", "time-out", CallStatus.CALL_STOP, CallSession.LOG_CANCELLED, "never moved into the call's channel" },
        { "caller ringing, channel known", "hang-up", CallStatus.CALL_STOP, CallSession.LOG_CANCELLED, "cancelled by this side" },
        { "caller ringing, channel known", "CALL_BUSY from the peer", 0, 0, null },
        { "callee ringing", "hang-up", CallStatus.CALL_NO, 0, "declined by this side" },
        { "callee ringing", "time-out", 0, 0, "not answered in time" },
        { "callee ringing", "CALL_CANCEL from the peer", 0, 0, "cancelled by the caller" },
        { "callee ringing", "CALL_NO from the peer", 0, 0, null },
        { "callee talking", "peer gone", CallStatus.CALL_STOP, 0, "the peer is gone" },
        { "callee talking", "CALL_STOP from the peer", 0, 0, "hung up by the peer" },
    };

    /// <summary>
    /// The same event gives different signals by phase. A caller's time-out sends CALL_CANCEL while
    /// only ringing, but CALL_STOP once UseChannel has set the channel. In these rows an ending
    /// call writes a log row on the caller's side and none on the callee's, so the two sides do not
    /// both record it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_call_answers_each_event_with_the_signal_row_and_end_of_its_phase(string where, string what, uint signal, int row, string? end)
    {
        Reach(where);

        var step = Do(what);

        Assert.Equal((signal, row, end), (step.Signal, step.LogResult, step.EndWhy));
        // The receiver matters only when there is a signal to send, and it must be the peer.
        if (signal != 0)
            Assert.Equal(5u, step.SignalTo);
        // A step that neither ends the call nor accepts the channel has to say why the event was
        // ignored; the other steps must leave Ignored null.
        Assert.Equal(end is null && !step.AcceptChannel, step.Ignored is not null);
    }

    [Fact]
    public void A_busy_callee_ends_the_call_with_the_busy_view_and_CALL_YES_is_left_to_the_channel_check()
    {
        Reach("caller ringing");
        var busy = _call.OnPeerSignal(CallStatus.CALL_BUSY, 5);
        Assert.Equal((CallSession.LOG_NOT_REACHABLE, CallBusyView.Busy), (busy.LogResult, busy.Busy));

        // The busy answer was only returned as a step and End was not called, so the call is still
        // ringing here. CALL_YES ends nothing and sets AcceptChannel, leaving the move into the
        // channel to the code that handles the step.
        var yes = _call.OnPeerSignal(CallStatus.CALL_YES, 5);
        Assert.True(yes.AcceptChannel);
        Assert.Null(yes.EndWhy);
    }
}

