using Kelvo.Diagnostics;
using MumbleProto;

namespace Kelvo.Client.Voice;

/// <summary>
/// What the control-channel reader hands over (reader thread): the server's view of users and
/// channels merged into the tables, and the notices for the controller queued for the main thread.
/// </summary>
public sealed partial class MumbleClient
{
    public const string PHRASE_OTHER_DEVICE = "me9";

    public void SetServerSync(ServerSync sync)
    {
        Log.Info("Authen");
        ServerSync = sync;
        UserState? our;
        lock (_tablesLock)
            our = AllUsers.GetValueOrDefault(sync.Session);
        // The server sends our own UserState before ServerSync; without it there is no session to
        // speak for, and the reader's error path ends the connection.
        _ourUserState = our ?? throw new InvalidDataException("ServerSync names session " + sync.Session + ", which the server never reported");
        ReevaluateAllDecodingBuffers();
        if (our.Session == sync.Session)
        {
            _queue(() =>
            {
                Log.Info("Authen1");
                Events.AuthenSuccess(our);
            });
        }
    }

    public void AddUser(UserState newUserState)
    {
        var session = newUserState.Session;
        UserState user;
        bool known;
        lock (_tablesLock)
        {
            known = AllUsers.TryGetValue(session, out var stored);
            if (known)
            {
                MergeUserState(stored!, newUserState);
                user = stored!;
            }
            else
            {
                AllUsers[session] = newUserState;
                user = newUserState;
            }
        }

        var our = OurUserState;
        if (known)
        {
            _queue(() => Events.UpdateUserInfo(user));
            if (our is not null)
            {
                if (!ReferenceEquals(user, our) && user.ChannelId == our.ChannelId)
                {
                    _queue(() => Events.OtherJoinChannel(user));
                }
                else if (ReferenceEquals(user, our) && newUserState.HasChannelId)
                {
                    var channelId = newUserState.ChannelId;
                    Log.Info("Our Channel changed! #" + channelId);
                    ChannelState? channel;
                    lock (_tablesLock)
                        channel = Channels.GetValueOrDefault(channelId);
                    if (channel is not null)
                        _queue(() => Events.ChannelChanged(channel));
                    ReevaluateAllDecodingBuffers();
                }
            }
        }

        if (our is null)
            return;
        if (QualifiesForPlayback(user))
        {
            AddDecodingBuffer(user);
        }
        else
        {
            RemoveDecodingBuffer(session);
            _queue(() => Events.RemoveUser(session));
        }
    }

    private static void MergeUserState(UserState stored, UserState update)
    {
        if (update.HasActor) stored.Actor = update.Actor;
        if (update.HasName) stored.Name = update.Name;
        if (update.HasMute) stored.Mute = update.Mute;
        if (update.HasDeaf) stored.Deaf = update.Deaf;
        if (update.HasSuppress) stored.Suppress = update.Suppress;
        if (update.HasSelfMute) stored.SelfMute = update.SelfMute;
        if (update.HasSelfDeaf) stored.SelfDeaf = update.SelfDeaf;
        if (update.HasComment) stored.Comment = update.Comment;
        if (update.HasChannelId) stored.ChannelId = update.ChannelId;
        if (update.HasUserId) stored.UserId = update.UserId;
    }

    public void RemoveUser(uint session)
    {
        lock (_tablesLock)
            AllUsers.Remove(session);
        RemoveDecodingBuffer(session);
        _queue(() => Events.RemoveUser(session));
    }

    public void AddChannel(ChannelState channelState)
    {
        lock (_tablesLock)
        {
            if (Channels.TryGetValue(channelState.ChannelId, out var old))
            {
                if (string.IsNullOrEmpty(channelState.Name) && old.HasName)
                    channelState.Name = old.Name;
                if (string.IsNullOrEmpty(channelState.Description) && old.HasDescription)
                    channelState.Description = old.Description;
            }

            Channels[channelState.ChannelId] = channelState;
        }

        _queue(() => Events.HasNewChannelCreated(channelState));
    }

    public void RemoveChannel(uint channelId)
    {
        if (OurUserState is { } our && our.ChannelId == channelId)
            Log.Warning("Removed current channel");
        lock (_tablesLock)
            Channels.Remove(channelId);
    }

    public void ReceiveTextMessage(TextMessage message) => _queue(() => Events.ReceiveTextMessage(message));

    public void CallResponse(UserCall userCall) => _queue(() => Events.ReceiveCallResponse(userCall));

    internal void OnPermissionDenied(PermissionDenied denied) => LastPermissionDenied = denied;

    /// <summary>The server's full <c>CryptSetup</c> arrived: key the cipher and start UDP voice.</summary>
    public void ConnectUdp() => _udpConnection?.Connect();

    /// <summary>Any thread: the control channel ended; the main thread decides about reconnecting.</summary>
    public void OnDisconnect() =>
        _queue(() =>
        {
            if (_closedByOwner || (_tcpConnection is { } tcp && tcp.IsConnected()))
                return;
            Log.Info("Dis");
            Events.ReconnectToServerVoice();
        });

    /// <summary>The server closed our control channel, typically because we signed in elsewhere.</summary>
    public void NotifyOnOtherDevice() =>
        _queue(_showOtherDevice ??= () => Events.ShowLoadingCommand(PHRASE_OTHER_DEVICE, null));

    // One shared action: repeated notices queue the same overlay request.
    private Action? _showOtherDevice;
}
