using Kelvo.Client.Call;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.Text;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;
using MumbleProto;

namespace Kelvo.Client.Controller;

/// <summary>
/// One-to-one calls: the signalling, carried out as the call session (<see cref="CallSession"/>)
/// decides each transition. Signals are <c>UserCall</c> messages relayed
/// by the voice server to the peer's session; the voice flows in a temporary private channel
/// that the callee creates when it accepts. Every way a call ends goes through
/// <see cref="EndCall"/>, which returns this side to <see cref="CallPhase.Idle"/> with every
/// flag, the microphone, the sounds and the call switches reset. The caller writes the call's
/// one history row; the callee writes none (it sees the caller's row in their shared
/// conversation).
/// </summary>
public sealed partial class KelvoManager
{
    /// <summary>Seconds a call rings before it is given up, on either side.</summary>
    public const int CALL_TIMEOUT_SECONDS = CallSession.RING_SECONDS;

    /// <summary>Seconds the caller waits, after <c>CALL_YES</c>, to be moved into the call's channel.</summary>
    public const int CALL_JOIN_TIMEOUT_SECONDS = 5;

    /// <summary>A session that keeps calling while we are busy is answered at most once in this many seconds.</summary>
    public const double BUSY_REPLY_INTERVAL_SECONDS = 1;

    /// <summary>Task kind of the wait for the voice log-in of a peer the hub reports online.</summary>
    public const string CALL_PEER_VOICE_TASK_KIND = "call-peer-voice";

    /// <summary>
    /// How long a caller waits for the peer to appear on the voice server after the hub has said
    /// it is online: the two are separate servers, a peer's voice log-in may finish after its hub
    /// connection, and the voice server passes other users' log-ins on within a moment.
    /// </summary>
    public const double PEER_VOICE_WAIT_SECONDS = 3;

    public const string PHRASE_NOT_REGISTERED_FOR_CALLS = "quib45";

    /// <summary>Call log results: the callee was not reachable, a call that ran, a call cancelled or declined.</summary>
    public const int CALL_LOG_NOT_REACHABLE = CallSession.LOG_NOT_REACHABLE;
    public const int CALL_LOG_TALKED = CallSession.LOG_TALKED;
    public const int CALL_LOG_CANCELLED = CallSession.LOG_CANCELLED;

    private readonly Dictionary<uint, double> _lastBusyReply = [];

    /// <summary>The call's state and its one clock.</summary>
    internal CallSession Call => _call;

    /// <summary>A call is being checked, placed, is ringing, or is running.</summary>
    public bool IsCall => _call.Phase != CallPhase.Idle;

    /// <summary>The call is an incoming one.</summary>
    public bool HasCall => !_call.IsMyCall && _call.Phase is CallPhase.RingingIn or CallPhase.Answering or CallPhase.Talking;

    internal CallPhase CallPhase => _call.Phase;

    /// <summary>This side placed the current call.</summary>
    public bool IsMyCall => _call.IsMyCall;

    /// <summary>The call state's name, as the automation channel reports it.</summary>
    public string CallStateName => CallPhaseNames.Of(_call.Phase);

    /// <summary>The name shown for the peer of the current call; null without a call.</summary>
    public string? CallPeerName => _call.Phase == CallPhase.Idle ? null : _call.PeerName;

    /// <summary>When the running call started to run (local time).</summary>
    public DateTime BeginCallTime => _call.BeginCallTime;

    /// <summary>Conversation id of the last call placed from this device.</summary>
    public long GroupIdCall { get; private set; }

    /// <summary>Seconds left of the running call time-out.</summary>
    public float CallTimeWait => _call.SecondsLeft;

    // Placing a call

    /// <summary>
    /// The caller's flow from a conversation or the history: the outgoing screen shows at once
    /// while the hub is asked whether the peer is reachable; only then is <c>CALL</c> sent.
    /// </summary>
    public void PlaceCall(string userName, string title, long groupId, long accountId)
    {
        Log.Info($"OnClick Call: {accountId}, {groupId}, {userName}");
        if (IsCall)
        {
            // The running call's screen covers every call button; this is a second request.
            Log.Info("Call to " + userName + " not placed: a call is in progress");
            return;
        }
        if (MainAccountData is null || string.IsNullOrEmpty(userName))
            return;
        _call.BeginOutgoing(title, userName, accountId, groupId);
        GroupIdCall = groupId;
        KelvoUI.PanelCalling.ShowCallingTo(title);
        // Bounds a hub that never answers as well as an unanswered ring.
        RunTimeOut(CALL_TIMEOUT_SECONDS);
        var attempt = _call.Attempt;
        ChatHub.AskOnline(accountId, groupId, userName, "OK",
            code => OnReachability(attempt, code),
            () => OnReachability(attempt, null));
    }

    private void OnReachability(int attempt, int? code)
    {
        if (attempt != _call.Attempt || _call.Phase != CallPhase.Checking)
            return;
        Log.Info("Call Status: " + (code?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no answer"));
        if (code is not { } answer || answer < 0)
        {
            EndAsNotReachable(code is null ? "the hub gave no answer" : "the peer is offline");
            return;
        }
        CallSend(_call.PeerUserName, _call.GroupId);
    }

    /// <summary>
    /// Sends <c>CALL</c> to the voice session of <paramref name="toUserName"/>, waiting up to
    /// <see cref="PEER_VOICE_WAIT_SECONDS"/> for it to appear; a peer without one is not reachable.
    /// </summary>
    public void CallSend(string toUserName, long groupId)
    {
        if (_call.Phase != CallPhase.Checking)
            return;
        _call.Address(VoiceUserName(toUserName));
        if (VoiceState == VoiceConnectionState.Connected && _mumbleClient.GetUserSession(_call.ToUserName) == 0)
            Host.Tasks.StartUnique(CALL_PEER_VOICE_TASK_KIND, AwaitPeerVoice(_call.Attempt, groupId));
        else
            SendCall(groupId);
    }

    private IEnumerable<Wait> AwaitPeerVoice(int attempt, long groupId)
    {
        for (var waited = 0.0; waited < PEER_VOICE_WAIT_SECONDS; waited += 0.1)
        {
            yield return Wait.ForSeconds(0.1);
            if (attempt != _call.Attempt || _call.Phase != CallPhase.Checking)
                yield break;
            if (VoiceState != VoiceConnectionState.Connected || _mumbleClient.GetUserSession(_call.ToUserName) != 0)
                break;
        }
        SendCall(groupId);
    }

    private void SendCall(long groupId)
    {
        var session = VoiceState == VoiceConnectionState.Connected ? _mumbleClient.GetUserSession(_call.ToUserName) : 0;
        if (session == 0 || session == _mumbleClient.GetOurSession())
        {
            EndAsNotReachable("no voice session for " + _call.ToUserName);
            return;
        }
        _call.RingOut(session);
        SendCallSignal(CallStatus.CALL, session, 0, GetDataCall(groupId));
        Log.Info("Call: " + _call.ToUserName);
        Sound?.SoundCalling.Play();
        RunTimeOut(CALL_TIMEOUT_SECONDS);
    }

    /// <summary>Caller gives up (cancel button, or quitting while it rings).</summary>
    public void CallCancel() => Apply(_call.Cancel());

    // Answering

    /// <summary>Callee accepts: asks for the call's private channel; the call runs once we are in it.</summary>
    public void OnClickAnswerYes()
    {
        if (_call.Phase != CallPhase.RingingIn)
            return;
        var our = _mumbleClient.OurUserState;
        if (our is null || our.UserId == 0)
        {
            // Not registered on the voice server yet: it would refuse the channel. The call keeps ringing.
            ShowNotify(Phrases[PHRASE_NOT_REGISTERED_FOR_CALLS]);
            return;
        }
        if (_mumbleClient.GetUserFromSession(_call.FromUserCallSession) is null)
        {
            EndCall("the caller is gone");
            return;
        }
        _call.Answer();
        Sound?.StopSound();
        KelvoUI.PanelCalling.ShowAnswering(_call.PeerName);
        _mumbleClient.CreatePrivateChannel(_call.FromUserCallSession, 0);
    }

    /// <summary>Callee, from inside its new private channel: tells the caller where to come.</summary>
    public void CallAnswerYes(uint channelToJoin)
    {
        if (_call.Phase != CallPhase.Answering)
            return;
        _call.UseChannel(channelToJoin);
        SendCallSignal(CallStatus.CALL_YES, _call.FromUserCallSession, channelToJoin, GetDataCall(0));
        StartTalking();
    }

    /// <summary>Callee declines (or gives up answering).</summary>
    public void CallAnswerNo() => Apply(_call.Decline());

    /// <summary>Answers a second caller while a call is in progress; the running call is not touched.</summary>
    public void CallAnswerBusy(uint fromUserCall)
    {
        var now = Host.Clock.NowSeconds;
        if (_lastBusyReply.TryGetValue(fromUserCall, out var last) && now - last < BUSY_REPLY_INTERVAL_SECONDS)
        {
            Log.Info("Call from session " + fromUserCall + " dropped: answered busy a moment ago");
            return;
        }
        // Bounded: only sessions that called within the interval are remembered.
        foreach (var old in _lastBusyReply.Where(p => now - p.Value >= BUSY_REPLY_INTERVAL_SECONDS).Select(p => p.Key).ToList())
            _lastBusyReply.Remove(old);
        _lastBusyReply[fromUserCall] = now;
        SendCallSignal(CallStatus.CALL_BUSY, fromUserCall, 0, GetDataCall(0));
    }

    // Ending

    /// <summary>Hangs up: a running call ends with <c>CALL_STOP</c>; one still ringing is cancelled or declined.</summary>
    public void CallingStop() => Apply(_call.HangUp());

    /// <summary>
    /// The call time-out expired (or the busy view's countdown ended). A caller that rang tells
    /// the callee and logs the call cancelled; a callee stops ringing. Without a call only the
    /// sounds stop.
    /// </summary>
    public void CallStopTimeOut() => Apply(_call.OnTimeOut());

    /// <summary>Sends <c>STOP_COMMUNICATION</c> to the current peer (no flow of the application uses it).</summary>
    public void CallStopCommunication() =>
        SendCallSignal(CallStatus.STOP_COMMUNICATION, _call.PeerSession, 0, GetDataCall(0));

    /// <summary>Log-out, quit, or the controller going away: one ending signal and at most one row.</summary>
    partial void StopCallCommunication()
    {
        ChatType = EChatType.None;
        CallingStop();
        LeaveGroupVoice();
    }

    /// <summary>The call data of the signed-in account; <paramref name="groupId"/> only for <c>CALL</c>.</summary>
    public string GetDataCall(long groupId)
    {
        var account = MainAccountData;
        return new DataCall(account?.AccountID ?? 0, account?.Username ?? "", 0, groupId,
            DisplayName(account?.Firstname, account?.Lastname)).ToJson();
    }

    /// <summary>(Re)starts the call time-out: <see cref="CallStopTimeOut"/> once <paramref name="seconds"/> have passed.</summary>
    public void RunTimeOut(int seconds) => _call.RunCountdown(seconds);

    private void StopTimeOut() => _call.StopCountdown();

    /// <summary>The busy view's seconds are over: the call screen goes, and the sounds with it.</summary>
    private void OnBusyViewEnded()
    {
        KelvoUI.PanelCalling.HideAll();
        CallStopTimeOut();
    }

    // Signals from the peer

    /// <summary>Every call signal but the group announcement, in the order the voice client received them.</summary>
    partial void OnCallSignal(UserCall call)
    {
        var status = call.Status;
        var from = call.Actor;
        if (status == CallStatus.CALL)
        {
            OnIncomingCall(call);
            return;
        }
        var step = _call.OnPeerSignal(status, from);
        if (step.AcceptChannel)
            OnCallAccepted(call);
        else
            Apply(step);
    }

    private void OnIncomingCall(UserCall call)
    {
        var from = call.Actor;
        if (IsCall)
        {
            if (from != _call.PeerSession)
                CallAnswerBusy(from);
            return;
        }
        if (MainAccountData is null)
            return;
        var data = DataCall.TryParse(call.Data, out var reason);
        if (data is null)
        {
            Log.Warning("Dropped a call from session " + from + ": " + reason);
            return;
        }
        // The voice server vouches for the sender's session and its user name; the call data is
        // only what the sender says about itself, so the two must agree.
        var sender = _mumbleClient.GetUserFromSession(from);
        if (sender is null || sender.Name != VoiceUserName(data.Username))
        {
            Log.Warning("Dropped a call from session " + from + ": its call data names another user");
            return;
        }
        var contact = ContactBook.ByUsername(data.Username);
        var shown = CallerName.Shown(contact is not null, contact is null ? "" : DisplayName(contact.Firstname, contact.Lastname), data.Username, Phrases);
        var record = new ZRGroupData
        {
            GroupID = data.GroupId,
            AccountId = data.AccountId,
            Username = data.Username,
            DisplayName = shown,
            Type = 2,
        };
        CallReceive(from, record, data.AccountType);
    }

    /// <summary>An incoming call starts ringing.</summary>
    public void CallReceive(uint fromUserSession, ZRGroupData data, int accountType)
    {
        _call.BeginIncoming(fromUserSession, data);
        KelvoUI.ShowCallFrom(VoiceUserName(data.Username), EMessageType.NormalUser, data);
        RunTimeOut(CALL_TIMEOUT_SECONDS);
    }

    /// <summary>
    /// <c>CALL_YES</c> from our callee: accepted only for the temporary private channel named for
    /// this pair, so a peer cannot move us, microphone on, into some other channel.
    /// </summary>
    private void OnCallAccepted(UserCall call)
    {
        var channelId = call.ChannelId;
        var ourName = _mumbleClient.OurUserState?.Name;
        var channel = _mumbleClient.GetChannels().FirstOrDefault(c => c.ChannelId == channelId);
        if (ourName is null || channel is null || channelId == 0
            || channel.Name != MumbleClient.PrivateChannelName(_call.ToUserName, ourName)
            || channel.Description != MumbleClient.PRIVATE_CHANNEL_DESCRIPTION || !channel.Temporary)
        {
            Log.Warning("Ignored CALL_YES from session " + call.Actor + ": channel " + channelId + " is not this call's private channel");
            return;
        }
        _call.UseChannel(channelId);
        Sound?.StopSound();
        JoinChanel(channelId);
        RunTimeOut(CALL_JOIN_TIMEOUT_SECONDS);
    }

    /// <summary>Our channel changed: the callee's new private channel, or the caller's arrival in it.</summary>
    partial void OnChannelChangedForCall(ChannelState channel)
    {
        OnChannelChangedForGroupVoice(channel);
        switch (_call.Phase)
        {
            case CallPhase.Answering:
                var ourName = _mumbleClient.OurUserState?.Name;
                var callerName = _mumbleClient.GetUserName(_call.FromUserCallSession);
                if (ourName is not null && callerName is not null && channel.Description == MumbleClient.PRIVATE_CHANNEL_DESCRIPTION
                    && channel.Name == MumbleClient.PrivateChannelName(ourName, callerName))
                {
                    CallAnswerYes(channel.ChannelId);
                }
                return;
            case CallPhase.RingingOut when _call.ChannelId != 0 && channel.ChannelId == _call.ChannelId:
                StartTalking();
                return;
            case CallPhase.Talking when channel.ChannelId != _call.ChannelId:
                Apply(_call.LeftCallChannel());
                return;
        }
    }

    /// <summary>A speaker's playback went: when it was the peer of the running call, the call ends from here.</summary>
    partial void OnSpeakerRemoved(uint session)
    {
        if (session == 0 || session != _call.PeerSession || _call.Phase != CallPhase.Talking)
            return;
        EndPeerGone();
    }

    /// <summary>A user left the server, or stopped qualifying for playback; only a peer that is really gone ends the call.</summary>
    partial void OnVoiceUserRemoved(uint session)
    {
        if (session == 0 || session != _call.PeerSession || !IsCall || _mumbleClient.GetUserFromSession(session) is not null)
            return;
        EndPeerGone();
    }

    /// <summary>Our voice connection is gone: the peer's session means nothing any more, so the call ends here.</summary>
    partial void OnVoiceLostForCall() => Apply(_call.VoiceLost());

    private void EndPeerGone() => Apply(_call.PeerGone());

    private void StartTalking()
    {
        _call.Talk(DateTime.Now);
        Sound?.StopSound();
        // The test holds the microphone and the speakers: the call takes them.
        StopDeviceTest();
        MyMumbleMic?.StartSendingAudio();
        KelvoUI.PanelCalling.ShowTalking(_call.PeerName);
        Log.Info("Call running with session " + _call.PeerSession + " in channel " + _call.ChannelId);
    }

    private void EndAsNotReachable(string why) => Apply(CallSession.NotReachable(why));

    /// <summary>Carries out what the call session decided, in the step's order.</summary>
    private void Apply(CallStep step)
    {
        if (step.Ignored is { } note)
        {
            Log.Info(note);
            return;
        }
        if (step.StopSounds)
            Sound?.StopSound();
        if (step.Signal != 0)
            SendCallSignal(step.Signal, step.SignalTo, 0, GetDataCall(0));
        if (step.LogResult == CALL_LOG_TALKED)
            InsertLogTalked();
        else if (step.LogResult != 0)
            InsertLogNow(step.LogResult);
        if (step.EndWhy is { } why)
            EndCall(why, hideViews: step.Busy == CallBusyView.None);
        if (step.Busy != CallBusyView.None)
            ShowBusy(step.Busy == CallBusyView.Busy ? Ui.PanelCalling.PHRASE_BUSY : Ui.PanelCalling.PHRASE_NOT_REACHABLE);
    }

    private void ShowBusy(string phraseKey)
    {
        KelvoUI.PanelCalling.ShowCallBusy(phraseKey);
        _call.ShowBusyView(Ui.PanelCalling.BUSY_SECONDS);
        Sound?.SoundBusy.Play();
    }

    /// <summary>
    /// The one way out of a call: back to idle, whatever the phase. The time-out stops, the
    /// sounds stop, the microphone stops (unless a group channel still uses it), we leave the
    /// call's channel, and the mute and sound switches return to on for the next call.
    /// </summary>
    private void EndCall(string why, bool hideViews = true)
    {
        var phase = _call.Phase;
        StopTimeOut();
        Host.Tasks.StopKind(CALL_PEER_VOICE_TASK_KIND);
        Sound?.StopSound();
        if (phase == CallPhase.Talking && !InGroupVoice)
            MyMumbleMic?.StopSendingAudio();
        if (InCallChannel())
            JoinChanel(0);
        _call.End();
        TimeCall = "00:00:00";
        SetMute(false);
        SetDeaf(false);
        if (hideViews)
            KelvoUI.PanelCalling.HideAll();
        else
            KelvoUI.PanelCalling.ResetSwitches();
        if (phase != CallPhase.Idle)
            Log.Info("Call ended (" + CallPhaseNames.Of(phase) + "): " + why);
    }

    /// <summary>We sit in the call's channel, or (a callee whose CALL_YES is not out yet) in any private call channel.</summary>
    private bool InCallChannel()
    {
        var mine = GetMyChannelId();
        if (mine == 0)
            return false;
        if (mine == _call.ChannelId)
            return true;
        return _call.Phase == CallPhase.Answering
            && _mumbleClient.GetChannels().FirstOrDefault(c => c.ChannelId == mine)?.Description == MumbleClient.PRIVATE_CHANNEL_DESCRIPTION;
    }

    private void SendCallSignal(uint status, uint session, uint channelId, string data)
    {
        if (session == 0)
            return;
        _mumbleClient.CallRequest(status, session, channelId, GetPortalId(), data);
    }

    private void InsertLogNow(int status)
    {
        var now = DateTime.Now;
        KelvoUI.InsertLogCall(status, now, now, _call.GroupId);
    }

    private void InsertLogTalked() => KelvoUI.InsertLogCall(CALL_LOG_TALKED, BeginCallTime, DateTime.Now, _call.GroupId);

    /// <summary>Asks the voice client to move us into <paramref name="channelId"/>.</summary>
    public void JoinChanel(uint channelId)
    {
        Log.Info("Will attempt to join channel: " + channelId);
        _mumbleClient.JoinChannel(channelId);
    }

    /// <summary>What the call screen's quality line shows, read once a second.</summary>
    internal CallQuality GetCallQuality()
    {
        var udp = _mumbleClient.UdpConnection;
        var tcp = _mumbleClient.TcpConnection;
        var tunnel = udp is null || udp.UseTcp;
        var roundTrip = tunnel ? tcp?.LastPingRoundTrip : udp?.LastPingRoundTrip;
        var (good, late, lost) = udp?.CipherStatistics ?? (0, 0, 0);
        return new CallQuality(tunnel, roundTrip, good, late, lost);
    }
}
