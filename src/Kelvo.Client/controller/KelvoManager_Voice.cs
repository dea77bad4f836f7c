using Kelvo.Client.Audio;
using Kelvo.Client.Platform;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Client.Controller;

/// <summary>The voice-server session: connecting, reconnecting, the speaker views and the audio switches.</summary>
public sealed partial class KelvoManager
{
    public const double RECONNECT_SECONDS = 3.0;
    public const string RECONNECT_TASK_KIND = "voice-reconnect";
    public const string CONNECT_WAIT_TASK_KIND = "voice-connect-wait";

    /// <summary>The portal of every voice user name this client uses.</summary>
    public const string VOICE_NAME_PREFIX = "0|";

    /// <summary>Shown when the voice server refuses our log-in: the session has to be opened again.</summary>
    public const string PHRASE_SESSION_ENDED = "me-46";

    private MumbleClient _mumbleClient;
    private string _hostName = "";
    private int _port = DEFAULT_VOICE_PORT;
    private string _username = "";
    private string _password;
    private string? _dataToken;
    private MainThreadTask? _reconnectTask;
    private bool _connectAttemptOpen;
    private bool _voiceSynchronised;
    private bool _mute;
    private bool _deaf;
    private readonly List<VoicePlayer> _listUser = [];

    /// <summary>The current voice client; every connect replaces it.</summary>
    public MumbleClient VoiceClient => _mumbleClient;

    /// <summary>The voice server host and port from the configuration.</summary>
    public (string Host, int Port) VoiceServer => (_hostName, _port);

    /// <summary>The per-speaker views, in creation order.</summary>
    internal IReadOnlyList<VoicePlayer> SpeakerViews => _listUser;

    public bool IsReconnecting => _reconnectTask is { IsRunning: true };

    /// <summary>Reconnect tasks started in this run; for diagnostics (one outage, one task).</summary>
    public int ReconnectTasksStarted { get; private set; }

    public VoiceConnectionState VoiceState =>
        _voiceSynchronised && _mumbleClient.IsConnected() ? VoiceConnectionState.Connected
        : IsReconnecting ? VoiceConnectionState.Reconnecting
        : _connectAttemptOpen ? VoiceConnectionState.Connecting
        : VoiceConnectionState.Disconnected;

    /// <summary>The voice user name of an account: portal 0, "|", its user name.</summary>
    public static string VoiceUserName(string? accountUserName) => VOICE_NAME_PREFIX + (accountUserName ?? "");

    /// <summary>Connects the voice client for the signed-in account; does nothing while signed out.</summary>
    public void OnConnectToServerVoice()
    {
        if (MainAccountData is not { } account)
            return;
        Log.Info("ConnectVoice");
        Connect(VoiceUserName(account.Username), _password, account.AccessToken ?? "");
    }

    /// <summary>Replaces the voice client with a new one and connects it.</summary>
    public void Connect(string user, string pass, string token)
    {
        // A new voice session means new session ids: a call of the old one cannot go on.
        OnVoiceLostForCall();
        var settings = new VoiceClientSettings
        {
            ServerCertificatePin = string.IsNullOrEmpty(Deployment.VoiceCertificatePin) ? null : ServerCertificatePin.Parse(Deployment.VoiceCertificatePin),
            OutputSampleRate = _env.Output.SampleRate,
            OutputChannelCount = _env.Output.ChannelCount,
            ForceTunnel = _env.ForceVoiceTunnel,
        };
        var events = new VoiceEvents(this);
        var client = new MumbleClient(_hostName, _port, CreateMumbleAudioPlayerFromPrefab, DestroyMumbleAudioPlayer,
            ConnectAsyncronously, SpeakerCreationMode.IN_ROOM_NOT_ROOT, DebuggingVariables, events, _env.Host.MainThreadQueue.QueueEvent, settings);
        events.Client = client;
        var previous = _mumbleClient;
        _mumbleClient = client;
        previous.Close();
        // The speakers of the old connection are not the new one's: their views and outputs go with it.
        foreach (var view in _listUser)
            view.Destroy();
        _listUser.Clear();
        _voiceSynchronised = false;
        _connectAttemptOpen = true;

        _username = user;
        _password = pass;
        _dataToken = new DataToken(0, token).ToJson();

        if (ConnectAsyncronously)
        {
            Host.Tasks.StartUnique(CONNECT_WAIT_TASK_KIND, ConnectWhenReady(client));
            return;
        }
        client.Connect(_username, _password, _dataToken);
        AttachMicrophone(client);
    }

    /// <summary>The voice server has confirmed our session.</summary>
    public void AuthenSuccess(UserState user)
    {
        _connectAttemptOpen = false;
        _voiceSynchronised = true;
        HideLoading();
        HideReconnecting();
        _mumbleClient.SetLocalMuteAndDeaf(_mute, _deaf);
        if (user.ChannelId != 0)
            _mumbleClient.JoinChannel(0);
        Log.Info("AuthenSuccess");
    }

    /// <summary>The current client's control channel is gone: reconnect every 3 seconds while signed in.</summary>
    public void ReconnectToServerVoice()
    {
        OnVoiceLostForCall();
        _connectAttemptOpen = false;
        _voiceSynchronised = false;
        if (MainAccountData is null)
            return;
        if (IsRefused(_mumbleClient))
        {
            CheckVoiceRefusal();
            return;
        }
        if (!IsReconnecting)
        {
            ReconnectTasksStarted++;
            _reconnectTask = Host.Tasks.StartUnique(RECONNECT_TASK_KIND, Reconnect());
        }
        ShowReconnecting();
    }

    /// <summary>Disconnect on request (log-out): communication stops, the client closes, queued notices go.</summary>
    public void DisConnectByClient()
    {
        StopCommunication();
        StopVoiceTasks();
        foreach (var view in _listUser)
            view.Destroy();
        _listUser.Clear();
        _mumbleClient.Close();
        _voiceSynchronised = false;
        _connectAttemptOpen = false;
        _env.Host.MainThreadQueue.RemoveAllEvent();
        MyMumbleMic?.StopSendingAudio();
        HideReconnecting();
    }

    /// <summary>Our own channel id (0, the root, when unknown).</summary>
    public uint GetMyChannelId() => _mumbleClient.OurUserState?.ChannelId ?? 0;

    public uint GetPortalId() => 0;

    /// <summary>Mute: nothing we say is sent. The choice outlives a reconnect.</summary>
    public void SetMute(bool mute)
    {
        _mute = mute;
        _mumbleClient.SetLocalMuteAndDeaf(_mute, _deaf);
    }

    /// <summary>Deaf: nothing others say is played. The choice outlives a reconnect.</summary>
    public void SetDeaf(bool deaf)
    {
        _deaf = deaf;
        _mumbleClient.SetLocalMuteAndDeaf(_mute, _deaf);
    }

    public void OnOffTalk(bool isTalk) => SetMute(!isTalk);

    public void OnOffVoice(bool isVoice) => SetDeaf(!isVoice);

    public bool IsMuted => _mute;

    public bool IsDeaf => _deaf;

    /// <summary>The application gained or lost focus.</summary>
    public void OnApplicationFocus(bool isFocus)
    {
        _isSystemPause = !isFocus;
        RequestWhenAppFocus();
        if (isFocus)
            KelvoUI.RereadAddressBookIfChanged();
        if (!isFocus || MainAccountData is not { } account)
            return;
        // A client within its own attempt is left to finish it; the reconnect task owns the rest.
        if (!_mumbleClient.IsConnected() && !_connectAttemptOpen && !IsReconnecting)
            Connect(_username.Length > 0 ? _username : VoiceUserName(account.Username), _password, account.AccessToken ?? "");
        if (!ChatHub.IsInit && !ChatHub.IsReconnecting)
            ChatHub.Init();
    }

    /// <summary>The application was minimised or restored.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        _isSystemPause = pauseStatus;
        RequestWhenAppFocus();
    }

    private bool _isSystemPause;

    /// <summary>Reports the user active or not to the hub, unless the user is typing a chat line.</summary>
    private void RequestWhenAppFocus()
    {
        if (ChatHub.IsInit && !KelvoUI.IsFocusChat())
            ChatHub.ActiveUser(!_isSystemPause);
    }

    /// <summary>The audio-player creator handed to each voice client.</summary>
    public MumbleAudioPlayer? CreateMumbleAudioPlayerFromPrefab(UserState user)
    {
        if (user.Name == "SuperUser")
            return null;
        var player = new MumbleAudioPlayer(_env.Output)
        {
            Filter = new Kelvo.Client.Audio.Filters.PlaybackFilterChain(_env.PlaybackFilters, _env.Output.SampleRate, _env.Output.ChannelCount),
        };
        var view = new VoicePlayer(KelvoUI.CloneSpeakerView(), user.Name, user.Session, user.ChannelId, player);
        _listUser.Add(view);
        return view.Player;
    }

    /// <summary>The audio-player remover handed to each voice client.</summary>
    public void DestroyMumbleAudioPlayer(uint session, MumbleAudioPlayer player)
    {
        var index = _listUser.FindIndex(v => v.Session == session);
        if (index >= 0)
        {
            var view = _listUser[index];
            OnSpeakerLeaving(view);
            _listUser.RemoveAt(index);
            view.Destroy();
        }
        else
        {
            player.Dispose();
        }
        OnSpeakerRemoved(session);
    }

    /// <summary>Copies the user's channel into every speaker view of its session.</summary>
    public void UpdateUserInfo(UserState user)
    {
        foreach (var view in _listUser)
        {
            if (view.Session == user.Session)
                view.ChannelId = user.ChannelId;
        }
    }

    /// <summary>Removes and destroys every speaker view of the session.</summary>
    public void RemoveUser(uint session)
    {
        for (var i = _listUser.Count - 1; i >= 0; i--)
        {
            if (_listUser[i].Session != session)
                continue;
            _listUser[i].Destroy();
            _listUser.RemoveAt(i);
        }
        OnVoiceUserRemoved(session);
    }

    /// <summary>
    /// A call-signalling message from another user: group announcements go to the groups model,
    /// everything else to the call state machine.
    /// </summary>
    public void ReceiveCallResponse(UserCall call)
    {
        if (call.Status == ADD_TO_GROUP_STATUS)
            OnAddToGroup(call);
        else
            OnCallSignal(call);
    }

    /// <summary>Our own channel changed.</summary>
    public void ChannelChanged(ChannelState channel)
    {
        OnChannelChangedForCall(channel);
        OnChannelChangedForGroup(channel);
    }

    /// <summary>A voice call status that announces a new group to its members.</summary>
    public const uint ADD_TO_GROUP_STATUS = 100;

    // The seams the call signalling (KelvoManager_Call*.cs) and the contacts and groups model
    // (KelvoManager_Contacts*.cs) fill in; each has exactly one owner.

    /// <summary>Calls: a call-signalling message (every status but the group announcement).</summary>
    partial void OnCallSignal(UserCall call);

    /// <summary>Groups: a member announced a new group to us.</summary>
    partial void OnAddToGroup(UserCall call);

    /// <summary>Calls: our channel changed (an accepted call's channel, the return to the root).</summary>
    partial void OnChannelChangedForCall(ChannelState channel);

    /// <summary>Groups: our channel changed (a group voice channel joined or left).</summary>
    partial void OnChannelChangedForGroup(ChannelState channel);

    /// <summary>Group voice: another user changed while in our channel (joined it).</summary>
    partial void OnOtherJoinChannel(UserState user);

    /// <summary>Groups: a channel was created or changed (the channel of a group being created).</summary>
    partial void OnNewChannelCreated(ChannelState channel);

    /// <summary>Group voice: a speaker of a joined group is leaving; the group's chat box says so.</summary>
    partial void OnSpeakerLeaving(VoicePlayer view);

    /// <summary>Calls: a speaker's playback is gone; a call whose peer it was ends.</summary>
    partial void OnSpeakerRemoved(uint session);

    /// <summary>Calls: a user left the server or stopped qualifying for playback; a call whose peer is gone ends.</summary>
    partial void OnVoiceUserRemoved(uint session);

    /// <summary>Calls: the voice connection is gone; a call in progress cannot go on.</summary>
    partial void OnVoiceLostForCall();

    private void HideSpeakerTemplate() => KelvoUI.HideSpeakerTemplate();

    private IEnumerable<Wait> ConnectWhenReady(MumbleClient client)
    {
        while (!client.ReadyToConnect)
        {
            if (!ReferenceEquals(client, _mumbleClient))
                yield break;
            yield return Wait.NextFrame;
        }
        client.Connect(_username, _password, _dataToken ?? "");
        yield return Wait.NextFrame;
        AttachMicrophone(client);
    }

    private void AttachMicrophone(MumbleClient client)
    {
        if (MyMumbleMic is { } mic && ReferenceEquals(client, _mumbleClient))
            client.AddMumbleMic(mic);
    }

    private IEnumerable<Wait> Reconnect()
    {
        while (MainAccountData is not null && !_mumbleClient.IsConnected())
        {
            yield return Wait.ForSeconds(RECONNECT_SECONDS);
            // The last round's attempt may have come through during the wait: that connection stays.
            // A client still within its own connect attempt is not replaced; the next round looks again.
            if (MainAccountData is not null && !_mumbleClient.IsConnected() && !_connectAttemptOpen)
                OnConnectToServerVoice();
        }
    }

    private void StopVoiceTasks()
    {
        Host.Tasks.StopKind(RECONNECT_TASK_KIND);
        Host.Tasks.StopKind(CONNECT_WAIT_TASK_KIND);
        _reconnectTask = null;
    }

    private static bool IsRefused(MumbleClient client) => client.TcpConnection?.Failure.Failure == VoiceConnectFailure.Rejected;

    /// <summary>
    /// Every frame: a log-in the voice server refused (wrong password, a token it no longer
    /// takes) does not get better by asking again, and the voice client raises no disconnect for
    /// it; the session ends here with the phrase instead of a reconnect loop.
    /// </summary>
    private void CheckVoiceRefusal()
    {
        if (MainAccountData is null || !IsRefused(_mumbleClient))
            return;
        Log.Warning("Voice server refused the log-in: " + _mumbleClient.TcpConnection?.RejectMessage?.Type);
        KelvoUI.Logout();
        ShowLoadingCommand(Phrases[PHRASE_SESSION_ENDED], null);
    }

    /// <summary>
    /// The voice client's notices, bound to the one client that raises them: once that client has
    /// been replaced or closed, what it still reports is dropped, so a replaced connection's
    /// disconnect starts no reconnect.
    /// </summary>
    private sealed class VoiceEvents(KelvoManager manager) : IVoiceSessionEvents
    {
        public MumbleClient? Client { get; set; }

        private bool IsCurrent => Client is not null && ReferenceEquals(Client, manager._mumbleClient);

        public uint GetPortalId() => 0;

        public void AuthenSuccess(UserState ourUserState)
        {
            if (IsCurrent)
                manager.AuthenSuccess(ourUserState);
        }

        public void UpdateUserInfo(UserState user)
        {
            if (IsCurrent)
                manager.UpdateUserInfo(user);
        }

        public void OtherJoinChannel(UserState user)
        {
            if (IsCurrent)
                manager.OnOtherJoinChannel(user);
        }

        public void ChannelChanged(ChannelState channel)
        {
            if (IsCurrent)
                manager.ChannelChanged(channel);
        }

        public void RemoveUser(uint session)
        {
            if (IsCurrent)
                manager.RemoveUser(session);
        }

        public void HasNewChannelCreated(ChannelState channel)
        {
            if (IsCurrent)
                manager.OnNewChannelCreated(channel);
        }

        // Voice-channel text messages carry nothing the application shows.
        public void ReceiveTextMessage(TextMessage message)
        {
        }

        public void ReceiveCallResponse(UserCall userCall)
        {
            if (IsCurrent)
                manager.ReceiveCallResponse(userCall);
        }

        // The talking indicator has no visible effect.
        public void ShowUserTalking(uint session, bool talking)
        {
        }

        public void ReconnectToServerVoice()
        {
            if (IsCurrent)
                manager.ReconnectToServerVoice();
        }

        public void ShowLoadingCommand(string phraseKey, Action? callback)
        {
            if (IsCurrent)
                manager.ShowLoadingCommand(manager.Phrases.GetText(phraseKey) ?? phraseKey, callback);
        }
    }
}
