using Kelvo.Client.Platform;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Call;

/// <summary>
/// The one-to-one call on this side: its phase, who the peer is (name, account, voice sessions),
/// the call's private channel, and the call's one clock. The clock is a single task: while a call
/// rings it counts down the time-out (and after it, the busy view's seconds) and raises
/// <see cref="Expired"/> or <see cref="BusyViewEnded"/>; while a call runs it counts the seconds
/// talked. The session decides the transitions: what a signal of the peer, a time-out, a hang-up or
/// a lost peer does is a <see cref="CallStep"/> the controller carries out (what is sent, logged
/// and played), and every change raises <see cref="Changed"/> so the call screen shows the state
/// it is in. Main thread only.
/// </summary>
internal sealed class CallSession
{
    /// <summary>Seconds a call rings before it is given up, on either side.</summary>
    public const int RING_SECONDS = 20;

    public const string TASK_KIND = "call-timeout";

    /// <summary>History results: the callee was not reachable, a call that ran, a call cancelled or declined.</summary>
    public const int LOG_NOT_REACHABLE = 1;
    public const int LOG_TALKED = 2;
    public const int LOG_CANCELLED = 3;

    private readonly TaskRunner _tasks;
    private MainThreadTask? _clock;
    private bool _busyView;

    public CallSession(TaskRunner tasks)
    {
        _tasks = tasks;
    }

    /// <summary>The phase, the peer, the countdown or the talk time changed.</summary>
    public event Action? Changed;

    /// <summary>The countdown of a call reached 0.</summary>
    public event Action? Expired;

    /// <summary>The busy view's seconds are over: the call screen goes.</summary>
    public event Action? BusyViewEnded;

    public CallPhase Phase { get; private set; }

    /// <summary>This side placed the call.</summary>
    public bool IsMyCall { get; private set; }

    /// <summary>Counts every call begun and ended, so an answer for an earlier one is known as late.</summary>
    public int Attempt { get; private set; }

    /// <summary>The name shown for the peer.</summary>
    public string PeerName { get; private set; } = "";

    /// <summary>The peer's account user name.</summary>
    public string PeerUserName { get; private set; } = "";

    public long PeerAccountId { get; private set; }

    /// <summary>The conversation the call is logged under.</summary>
    public long GroupId { get; private set; }

    /// <summary>Caller: the callee's voice user name.</summary>
    public string ToUserName { get; private set; } = "";

    /// <summary>Caller: the callee's voice session.</summary>
    public uint ToUserCallSession { get; private set; }

    /// <summary>Callee: the caller's voice session.</summary>
    public uint FromUserCallSession { get; private set; }

    /// <summary>The peer's voice session on either side (0 without a call).</summary>
    public uint PeerSession { get; private set; }

    /// <summary>The call's private channel (0 until the callee has it).</summary>
    public uint ChannelId { get; private set; }

    /// <summary>When the call started to run (local time).</summary>
    public DateTime BeginCallTime { get; private set; }

    /// <summary>Seconds left of the countdown; <see cref="RING_SECONDS"/> while none runs.</summary>
    public float SecondsLeft { get; private set; } = RING_SECONDS;

    /// <summary>Seconds talked in the running call.</summary>
    public int TalkSeconds { get; private set; }

    /// <summary>The busy view's seconds are counting down (no call any more).</summary>
    public bool IsBusyView => _busyView;

    /// <summary>Caller: a call begins by asking whether the peer is reachable.</summary>
    public void BeginOutgoing(string peerName, string peerUserName, long peerAccountId, long groupId)
    {
        Attempt++;
        Phase = CallPhase.Checking;
        IsMyCall = true;
        PeerName = peerName;
        PeerUserName = peerUserName;
        PeerAccountId = peerAccountId;
        GroupId = groupId;
        Changed?.Invoke();
    }

    /// <summary>Caller: the callee is addressed by its voice user name.</summary>
    public void Address(string toUserName) => ToUserName = toUserName;

    /// <summary>Caller: <c>CALL</c> went to the callee's session.</summary>
    public void RingOut(uint session)
    {
        ToUserCallSession = session;
        PeerSession = session;
        Phase = CallPhase.RingingOut;
        Changed?.Invoke();
    }

    /// <summary>Callee: a call rings here.</summary>
    public void BeginIncoming(uint fromSession, ZRGroupData caller)
    {
        Attempt++;
        Phase = CallPhase.RingingIn;
        IsMyCall = false;
        FromUserCallSession = fromSession;
        PeerSession = fromSession;
        PeerName = caller.DisplayName ?? "";
        PeerUserName = caller.Username ?? "";
        PeerAccountId = caller.AccountId;
        GroupId = caller.GroupID;
        Changed?.Invoke();
    }

    /// <summary>Callee: accepted, waiting for the private channel.</summary>
    public void Answer()
    {
        Phase = CallPhase.Answering;
        Changed?.Invoke();
    }

    /// <summary>The call's private channel is known.</summary>
    public void UseChannel(uint channelId)
    {
        ChannelId = channelId;
        Changed?.Invoke();
    }

    /// <summary>Both are in the call's channel: the countdown gives way to the talk time.</summary>
    public void Talk(DateTime now)
    {
        Phase = CallPhase.Talking;
        BeginCallTime = now;
        TalkSeconds = 0;
        StopCountdown();
        _clock = _tasks.StartUnique(TASK_KIND, TalkClock());
        Changed?.Invoke();
    }

    /// <summary>Back to no call: every member reset, the clock stopped.</summary>
    public void End()
    {
        StopCountdown();
        Phase = CallPhase.Idle;
        IsMyCall = false;
        ToUserName = "";
        ToUserCallSession = 0;
        FromUserCallSession = 0;
        PeerSession = 0;
        ChannelId = 0;
        PeerName = "";
        PeerUserName = "";
        PeerAccountId = 0;
        GroupId = 0;
        TalkSeconds = 0;
        Attempt++;
        Changed?.Invoke();
    }

    /// <summary>(Re)starts the countdown: <see cref="Expired"/> once <paramref name="seconds"/> have passed.</summary>
    public void RunCountdown(int seconds)
    {
        _busyView = false;
        _clock = _tasks.StartUnique(TASK_KIND, Countdown(seconds));
    }

    /// <summary>The busy view shows for <paramref name="seconds"/>, then <see cref="BusyViewEnded"/>.</summary>
    public void ShowBusyView(int seconds)
    {
        _clock = _tasks.StartUnique(TASK_KIND, Countdown(seconds));
        _busyView = true;
    }

    /// <summary>Stops whatever the clock counts.</summary>
    public void StopCountdown()
    {
        _tasks.Stop(_clock);
        _clock = null;
        _busyView = false;
        SecondsLeft = RING_SECONDS;
    }

    private IEnumerable<Wait> Countdown(int seconds)
    {
        SecondsLeft = seconds;
        while (SecondsLeft > 0)
        {
            yield return Wait.ForSeconds(1);
            SecondsLeft -= 1;
            Changed?.Invoke();
        }
        _clock = null;
        var busy = _busyView;
        _busyView = false;
        if (busy)
            BusyViewEnded?.Invoke();
        else
            Expired?.Invoke();
    }

    private IEnumerable<Wait> TalkClock()
    {
        while (Phase == CallPhase.Talking)
        {
            yield return Wait.ForSeconds(1);
            if (Phase != CallPhase.Talking)
                yield break;
            TalkSeconds++;
            Changed?.Invoke();
        }
    }

    // The transitions

    /// <summary>
    /// A signal from <paramref name="from"/> other than <c>CALL</c>: only the peer of the call here
    /// is heard, and only with a signal that fits the phase.
    /// </summary>
    public CallStep OnPeerSignal(uint status, uint from)
    {
        if (status is < CallStatus.CALL_CANCEL or > CallStatus.STOP_COMMUNICATION)
            return new CallStep { Ignored = "Ignored call signal " + CallStatus.Name(status) + " from session " + from };
        if (Phase == CallPhase.Idle || from == 0 || from != PeerSession)
            return new CallStep { Ignored = "Ignored " + CallStatus.Name(status) + " from session " + from + ": not the peer of a call here" };
        switch (status)
        {
            case CallStatus.CALL_CANCEL when !IsMyCall && Phase is CallPhase.RingingIn or CallPhase.Answering or CallPhase.Talking:
                return new CallStep { EndWhy = "cancelled by the caller" };
            case CallStatus.CALL_YES when IsMyCall && Phase == CallPhase.RingingOut && ChannelId == 0:
                return new CallStep { AcceptChannel = true };
            case CallStatus.CALL_NO when IsMyCall && Phase == CallPhase.RingingOut:
                return new CallStep { LogResult = LOG_CANCELLED, EndWhy = "declined by the callee" };
            case CallStatus.CALL_BUSY when IsMyCall && Phase == CallPhase.RingingOut && ChannelId == 0:
                return new CallStep { LogResult = LOG_NOT_REACHABLE, EndWhy = "the callee is busy", Busy = CallBusyView.Busy };
            case CallStatus.CALL_STOP when Phase is CallPhase.Talking or CallPhase.RingingOut or CallPhase.Answering:
                return new CallStep
                {
                    LogResult = !IsMyCall ? 0 : Phase == CallPhase.Talking ? LOG_TALKED : LOG_CANCELLED,
                    EndWhy = "hung up by the peer",
                };
            default:
                return new CallStep { Ignored = "Ignored " + CallStatus.Name(status) + " from session " + from + " while " + CallPhaseNames.Of(Phase) };
        }
    }

    /// <summary>
    /// The countdown reached 0 (or the busy view's seconds are over). A caller that rang tells the
    /// callee and logs the call cancelled; a callee stops ringing. Without a call only the sounds stop.
    /// </summary>
    public CallStep OnTimeOut()
    {
        switch (Phase)
        {
            case CallPhase.Idle:
                StopCountdown();
                return new CallStep { StopSounds = true };
            case CallPhase.Checking:
                return new CallStep { LogResult = LOG_NOT_REACHABLE, EndWhy = "no answer from the hub in time" };
            case CallPhase.RingingOut:
                return new CallStep
                {
                    Signal = ChannelId != 0 ? CallStatus.CALL_STOP : CallStatus.CALL_CANCEL,
                    SignalTo = ToUserCallSession,
                    LogResult = LOG_CANCELLED,
                    EndWhy = ChannelId != 0 ? "never moved into the call's channel" : "not answered in time",
                };
            case CallPhase.RingingIn:
                return new CallStep { EndWhy = "not answered in time" };
            case CallPhase.Answering:
                // The private channel never came: the caller is told, in case it still waits.
                return new CallStep { Signal = CallStatus.CALL_NO, SignalTo = FromUserCallSession, EndWhy = "the call's channel never came" };
            default:
                return default;
        }
    }

    /// <summary>The caller gives up (cancel button, or quitting while it rings).</summary>
    public CallStep Cancel()
    {
        if (!IsMyCall || Phase is not (CallPhase.Checking or CallPhase.RingingOut))
            return default;
        // After CALL_YES the callee already counts the call as running.
        var signal = Phase != CallPhase.RingingOut ? 0 : ChannelId != 0 ? CallStatus.CALL_STOP : CallStatus.CALL_CANCEL;
        return new CallStep { Signal = signal, SignalTo = ToUserCallSession, LogResult = LOG_CANCELLED, EndWhy = "cancelled by this side" };
    }

    /// <summary>The callee declines (or gives up answering).</summary>
    public CallStep Decline()
    {
        if (IsMyCall || Phase is not (CallPhase.RingingIn or CallPhase.Answering))
            return default;
        return new CallStep { Signal = CallStatus.CALL_NO, SignalTo = FromUserCallSession, EndWhy = "declined by this side" };
    }

    /// <summary>Hangs up: a running call ends with <c>CALL_STOP</c>; one still ringing is cancelled or declined.</summary>
    public CallStep HangUp() => Phase switch
    {
        CallPhase.Checking => Cancel(),
        CallPhase.RingingOut when IsMyCall => Cancel(),
        CallPhase.RingingIn or CallPhase.Answering => Decline(),
        CallPhase.Talking => new CallStep { Signal = CallStatus.CALL_STOP, SignalTo = PeerSession, LogResult = EndingRow(), EndWhy = "hung up by this side" },
        _ => default,
    };

    /// <summary>We were moved out of the running call's channel: the call cannot go on.</summary>
    public CallStep LeftCallChannel() =>
        new() { Signal = CallStatus.CALL_STOP, SignalTo = PeerSession, LogResult = EndingRow(), EndWhy = "left the call's channel" };

    /// <summary>Our voice connection is gone: the peer's session means nothing any more, so the call ends here.</summary>
    public CallStep VoiceLost() =>
        Phase == CallPhase.Idle ? default : new CallStep { LogResult = EndingRow(), EndWhy = "the voice connection was lost" };

    /// <summary>The peer's session is gone: one ending signal (the server drops it when the session has gone) and at most one row.</summary>
    public CallStep PeerGone()
    {
        var talked = Phase == CallPhase.Talking;
        return new CallStep
        {
            Signal = talked ? CallStatus.CALL_STOP : IsMyCall ? CallStatus.CALL_CANCEL : CallStatus.CALL_NO,
            SignalTo = PeerSession,
            LogResult = EndingRow(),
            EndWhy = "the peer is gone",
        };
    }

    /// <summary>The caller could not reach the callee (offline, or no voice session).</summary>
    public static CallStep NotReachable(string why) =>
        new() { LogResult = LOG_NOT_REACHABLE, EndWhy = "not reachable: " + why, Busy = CallBusyView.NotReachable };

    /// <summary>The row a call ending now leaves: only the caller writes one, talked or cancelled.</summary>
    private int EndingRow() => !IsMyCall ? 0 : Phase switch
    {
        CallPhase.Talking => LOG_TALKED,
        CallPhase.RingingOut => LOG_CANCELLED,
        _ => 0,
    };
}
