using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Client.Voice;

/// <summary>
/// Requests the controller makes of the server (main thread) and queries over the user and
/// channel tables. Each request is one control message sent on the control channel.
/// </summary>
public sealed partial class MumbleClient
{
    public const string PRIVATE_CHANNEL_PREFIX = "CHANNEL_ZR_";
    public const string PRIVATE_CHANNEL_DESCRIPTION = "CREATE_PRIVATE_CHAT";

    public bool JoinChannel(uint channelId)
    {
        var our = _ourUserState;
        if (our is null)
            return false;
        Log.Info("Attempting to join channel Id: " + channelId);
        Send(MessageType.UserState, new UserState { ChannelId = channelId, Actor = our.Session, Session = our.Session });
        return true;
    }

    /// <summary>Joins the first channel with exactly this name; the root channel when there is none.</summary>
    public bool JoinChannel(string channelName) => _ourUserState is not null && JoinChannel(GetChannelIdByName(channelName));

    /// <summary>
    /// Asks for the temporary two-user channel of a call with <paramref name="fromUserSession"/>,
    /// named after both voice user names with '.' replaced by '-'.
    /// </summary>
    public void CreatePrivateChannel(uint fromUserSession, uint channelParent)
    {
        var ourName = _ourUserState?.Name;
        var fromName = GetUserName(fromUserSession);
        if (ourName is null || fromName is null)
        {
            Log.Error("Cannot name the private channel: session " + fromUserSession + " or our own user is unknown");
            return;
        }

        Send(MessageType.ChannelState, new ChannelState
        {
            Parent = channelParent,
            Name = PrivateChannelName(ourName, fromName),
            Description = PRIVATE_CHANNEL_DESCRIPTION,
            Position = 0,
            Temporary = true,
            MaxUsers = 2,
        });
    }

    /// <summary>The private channel of a call that <paramref name="ourName"/> makes for <paramref name="fromName"/> (voice user names).</summary>
    public static string PrivateChannelName(string ourName, string fromName) =>
        PRIVATE_CHANNEL_PREFIX + ourName.Replace('.', '-') + "_" + fromName.Replace('.', '-');

    public void CreateChannel(string name, string description) =>
        Send(MessageType.ChannelState, new ChannelState
        {
            Parent = 0,
            Name = name,
            Description = description,
            Position = 0,
            Temporary = false,
        });

    public void SendTextMessage(string textMessage)
    {
        var our = _ourUserState;
        var sync = ServerSync;
        if (our is null || sync is null)
            return;
        Log.Info("Msg to Channel: " + textMessage);
        Send(MessageType.TextMessage, new TextMessage { Message = textMessage, ChannelId = { our.ChannelId }, Actor = sync.Session });
    }

    public void SendPrivateTextMessage(uint toUserSession, string textMessage)
    {
        var sync = ServerSync;
        if (_ourUserState is null || sync is null)
            return;
        Log.Info("Msg private: " + textMessage);
        Send(MessageType.TextMessage, new TextMessage { Message = textMessage, Session = { toUserSession }, Actor = sync.Session });
    }

    /// <summary>Call signalling: <paramref name="callStatus"/> is a call-status code, relayed to the target session.</summary>
    public void CallRequest(uint callStatus, uint targetSession, uint channelId, uint portalId, string data)
    {
        var sync = ServerSync;
        if (sync is null)
            return;
        Log.Info("CallRequest: " + callStatus);
        Send(MessageType.UserCall, new UserCall
        {
            Status = callStatus,
            Session = targetSession,
            Actor = sync.Session,
            ChannelId = channelId,
            PortalId = portalId,
            Data = data ?? "",
        });
    }

    /// <summary>Sent when the server reports our record without a registered user id.</summary>
    public void Register(uint userSession) => Send(MessageType.UserState, new UserState { Session = userSession });

    public uint GetUserSession(string username)
    {
        lock (_tablesLock)
        {
            foreach (var user in _allUsers.Values)
            {
                if (user.Name == username)
                    return user.Session;
            }
        }

        return 0;
    }

    /// <summary>Any thread: a copy of the user's record as it is now, or null for an unknown session.</summary>
    public UserState? GetUserFromSession(uint session)
    {
        lock (_tablesLock)
            return _allUsers.GetValueOrDefault(session)?.Clone();
    }

    public string? GetUserName(uint session)
    {
        lock (_tablesLock)
            return _allUsers.GetValueOrDefault(session)?.Name;
    }

    public uint GetChannelIdByName(string name)
    {
        lock (_tablesLock)
        {
            uint? found = null;
            foreach (var channel in _channels.Values)
            {
                if (channel.Name == name && (found is null || channel.ChannelId < found))
                    found = channel.ChannelId;
            }

            return found ?? 0;
        }
    }

    public uint GetOurSession() => _ourUserState?.Session ?? 0;

    public string? GetCurrentChannel()
    {
        var our = _ourUserState;
        if (our is null)
            return null;
        lock (_tablesLock)
        {
            if (_channels.TryGetValue(our.ChannelId, out var channel))
                return channel.Name;
        }

        Log.Error("Could not get current channel");
        return null;
    }

    /// <summary>Any thread: copies of every user record as they are now, for views that list users.</summary>
    public UserState[] GetUsers()
    {
        lock (_tablesLock)
            return [.. _allUsers.Values.Select(user => user.Clone())];
    }

    /// <summary>Any thread: copies of every channel record as they are now.</summary>
    public ChannelState[] GetChannels()
    {
        lock (_tablesLock)
            return [.. _channels.Values.Select(channel => channel.Clone())];
    }

    private void Send(MessageType type, Google.Protobuf.IMessage message)
    {
        try
        {
            _tcpConnection?.SendMessage(type, message);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or NotSupportedException)
        {
            // The reader sees the broken connection and raises the disconnect notice; the caller
            // (the main thread) must not be taken down by it.
            Log.Error("Error sending " + type + ": " + e.Message);
        }
    }

    /// <summary>
    /// Main thread. Our own mute and deaf flags: local switches (nothing is sent to the server) that
    /// stop our voice being sent and others' voice being played.
    /// </summary>
    public void SetLocalMuteAndDeaf(bool mute, bool deaf)
    {
        // Our own table record, not a copy: the voice paths read these two flags from it.
        lock (_tablesLock)
        {
            if (_ourUserState is not { } our)
                return;
            our.Mute = mute;
            our.Deaf = deaf;
        }
    }
}
