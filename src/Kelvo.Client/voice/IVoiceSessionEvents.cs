using MumbleProto;

namespace Kelvo.Client.Voice;

/// <summary>
/// What the voice session client tells the application controller. Every member is called on the
/// main thread (the client queues the call on the main-thread queue), in the order the causes
/// happened, except <see cref="ShowUserTalking"/> for our own voice, which the client calls
/// directly from the main thread. Every record passed is a copy made for that notice when the
/// client queued it: it shows the state at that moment, no other thread changes it afterwards, and
/// changing it changes nothing in the client. The client's own tables are read through its query
/// methods, which return copies as well.
/// </summary>
public interface IVoiceSessionEvents
{
    /// <summary>The portal this client belongs to; sent in <c>Authenticate</c>. Always 0 here.</summary>
    uint GetPortalId();

    /// <summary>Log-in complete: the server's <c>ServerSync</c> named our session.</summary>
    void AuthenSuccess(UserState ourUserState);

    /// <summary>An already known user changed.</summary>
    void UpdateUserInfo(UserState user);

    /// <summary>Another known user changed while in our channel.</summary>
    void OtherJoinChannel(UserState user);

    /// <summary>We were moved; the argument is our new channel.</summary>
    void ChannelChanged(ChannelState channel);

    /// <summary>A user left, or does not qualify for playback.</summary>
    void RemoveUser(uint session);

    /// <summary>A channel was created or changed.</summary>
    void HasNewChannelCreated(ChannelState channel);

    void ReceiveTextMessage(TextMessage message);

    /// <summary>A call-signalling message from another user.</summary>
    void ReceiveCallResponse(UserCall userCall);

    void ShowUserTalking(uint session, bool talking);

    /// <summary>The control channel is gone: the controller builds a new client.</summary>
    void ReconnectToServerVoice();

    /// <summary>Show the loading overlay with a phrase (the server closed our connection).</summary>
    void ShowLoadingCommand(string phraseKey, Action? callback);
}
