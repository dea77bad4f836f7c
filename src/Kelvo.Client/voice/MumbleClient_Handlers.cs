using Kelvo.Diagnostics;
using MumbleProto;

namespace Kelvo.Client.Voice;

/// <summary>
/// What the control-channel reader hands over (reader thread): the server's view of users and
/// channels merged into the tables, and the notices for the controller queued for the main thread.
/// A notice carries a copy of the record taken when it is queued: the reader goes on merging later
/// updates into the table records, and the controller must see each notice as it was.
/// </summary>
public sealed partial class MumbleClient
{
    public const string PHRASE_OTHER_DEVICE = "me9";

    public void SetServerSync(ServerSync sync)
    {
        Log.Info("Authen");
        ServerSync = sync;
        UserState? our;
        UserState? snapshot;
        lock (_tablesLock)
        {
            our = _allUsers.GetValueOrDefault(sync.Session);
            snapshot = our?.Clone();
        }

        // The server sends our own UserState before ServerSync; without it there is no session to
        // speak for, and the reader's error path ends the connection.
        _ourUserState = our ?? throw new InvalidDataException("ServerSync names session " + sync.Session + ", which the server never reported");
        ReevaluateAllDecodingBuffers();
        if (snapshot!.Session == sync.Session)
        {
            _queue(() =>
            {
                Log.Info("Authen1");
                Events.AuthenSuccess(snapshot);
            });
        }
    }

    public void AddUser(UserState newUserState)
    {
        var session = newUserState.Session;
        UserState user;
        UserState? updated = null;
        UserState? joined = null;
        bool known;
        var our = _ourUserState;
        lock (_tablesLock)
        {
            known = _allUsers.TryGetValue(session, out var stored);
            if (known)
            {
                MergeUserState(stored!, newUserState);
                user = stored!;
                updated = user.Clone();
                if (our is not null && !ReferenceEquals(user, our) && user.ChannelId == our.ChannelId)
                    joined = user.Clone();
            }
            else
            {
                // The message becomes the table record: the caller hands it over and keeps no hold on it.
                _allUsers[session] = newUserState;
                user = newUserState;
            }
        }

        if (known)
        {
            _queue(() => Events.UpdateUserInfo(updated!));
            if (joined is not null)
            {
                _queue(() => Events.OtherJoinChannel(joined));
            }
            else if (our is not null && ReferenceEquals(user, our) && newUserState.HasChannelId)
            {
                var channelId = newUserState.ChannelId;
                Log.Info("Our Channel changed! #" + channelId);
                ChannelState? channel;
                lock (_tablesLock)
                    channel = _channels.GetValueOrDefault(channelId)?.Clone();
                if (channel is not null)
                    _queue(() => Events.ChannelChanged(channel));
                ReevaluateAllDecodingBuffers();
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
            _allUsers.Remove(session);
        RemoveDecodingBuffer(session);
        _queue(() => Events.RemoveUser(session));
    }

    public void AddChannel(ChannelState channelState)
    {
        ChannelState snapshot;
        lock (_tablesLock)
        {
            if (_channels.TryGetValue(channelState.ChannelId, out var old))
            {
                if (string.IsNullOrEmpty(channelState.Name) && old.HasName)
                    channelState.Name = old.Name;
                if (string.IsNullOrEmpty(channelState.Description) && old.HasDescription)
                    channelState.Description = old.Description;
            }

            _channels[channelState.ChannelId] = channelState;
            snapshot = channelState.Clone();
        }

        _queue(() => Events.HasNewChannelCreated(snapshot));
    }

    public void RemoveChannel(uint channelId)
    {
        if (_ourUserState is { } our && our.ChannelId == channelId)
            Log.Warning("Removed current channel");
        lock (_tablesLock)
            _channels.Remove(channelId);
    }

    public void ReceiveTextMessage(TextMessage message)
    {
        var copy = message.Clone();
        _queue(() => Events.ReceiveTextMessage(copy));
    }

    public void CallResponse(UserCall userCall)
    {
        var copy = userCall.Clone();
        _queue(() => Events.ReceiveCallResponse(copy));
    }

    internal void OnPermissionDenied(PermissionDenied denied) => LastPermissionDenied = denied;

    /// <summary>The server's full <c>CryptSetup</c> arrived: key the cipher and start UDP voice.</summary>
    public void ConnectUdp() => _udpConnection?.Connect();

    /// <summary>
    /// Any thread: the control channel ended; the main thread decides about reconnecting. A client
    /// serves one connection, so it asks for a reconnect once at most, however many ways its
    /// connection was seen to end.
    /// </summary>
    public void OnDisconnect() =>
        _queue(() =>
        {
            if (_reconnectRequested || _closedByOwner || (_tcpConnection is { } tcp && tcp.IsConnected()))
                return;
            _reconnectRequested = true;
            Log.Info("Dis");
            Events.ReconnectToServerVoice();
        });

    // Main thread only.
    private bool _reconnectRequested;

    /// <summary>The server closed our control channel, typically because we signed in elsewhere.</summary>
    public void NotifyOnOtherDevice() =>
        _queue(_showOtherDevice ??= () => Events.ShowLoadingCommand(PHRASE_OTHER_DEVICE, null));

    // One shared action: repeated notices queue the same overlay request.
    private Action? _showOtherDevice;
}
