using Kelvo.Client.Call;
using Kelvo.Client.Platform;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Tests.Call;

public sealed class CallSessionTests
{
    private readonly ManualClock _clock = new();
    private readonly TaskRunner _tasks;
    private readonly CallSession _call;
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
        for (var i = 0; i < Math.Round(seconds * 24); i++)
        {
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
        Assert.Equal(1, _call.SecondsLeft);

        RunSeconds(1);
        Assert.Equal(["expired"], _ends);

        // The call ended as busy: the busy view counts on the same clock, and only it ends.
        _call.End();
        _call.ShowBusyView(3);
        Assert.True(_call.IsBusyView);
        RunSeconds(3.5);
        Assert.Equal(["expired", "busy view ended"], _ends);
        Assert.False(_call.IsBusyView);
        Assert.Equal(0, _tasks.Count);
    }

    [Fact]
    public void A_new_call_during_the_busy_view_replaces_its_countdown_instead_of_running_beside_it()
    {
        _call.ShowBusyView(3);
        _call.BeginIncoming(5, new ZRGroupData { DisplayName = "An", Username = "84912000222", GroupID = 9 });
        _call.RunCountdown(CallSession.RING_SECONDS);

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
        RunSeconds(CallSession.RING_SECONDS + 2.5);
        Assert.Empty(_ends);
        Assert.Equal(CallSession.RING_SECONDS + 2, _call.TalkSeconds);
        Assert.Equal(CallSession.RING_SECONDS, _call.SecondsLeft);
        Assert.True(changes >= CallSession.RING_SECONDS + 2);

        _call.End();
        RunSeconds(2);
        Assert.Equal((CallPhase.Idle, 0, 0u, ""), (_call.Phase, _call.TalkSeconds, _call.PeerSession, _call.PeerName));
        Assert.Equal(0, _tasks.Count);
    }
}
