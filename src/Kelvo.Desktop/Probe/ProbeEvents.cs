using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.Voice;
using MumbleProto;

namespace Kelvo.Desktop.Probe;

/// <summary>
/// The probe's stand-in for the application controller: it receives the voice client's notices
/// on the probe's loop thread and reports the ones a person debugging a connection cares about.
/// The probe's loop is its main thread, with a queue of its own: the probe is not the application,
/// so its queue is not the application's.
/// </summary>
internal sealed class ProbeEvents(ProbeReporter reporter) : IVoiceSessionEvents
{
    private readonly HashSet<uint> _talking = [];

    /// <summary>The probe's main-thread queue, handed to the voice client.</summary>
    public EventProcessor MainThread { get; } = new();

    public UserState? OurUser { get; private set; }

    public bool ReconnectRequested { get; private set; }

    public bool ServerClosedConnection { get; private set; }

    public uint? JoinedChannel { get; private set; }

    /// <summary>Loop thread: runs what was queued, in order.</summary>
    public void RunQueued() => MainThread.Update();

    public uint GetPortalId() => 0;

    public void AuthenSuccess(UserState ourUserState)
    {
        OurUser = ourUserState;
        reporter.Event("session", ("session", ourUserState.Session), ("name", ourUserState.Name), ("channel", ourUserState.ChannelId));
    }

    public void UpdateUserInfo(UserState user)
    {
    }

    public void OtherJoinChannel(UserState user) =>
        reporter.Event("user-update", ("session", user.Session), ("name", user.Name), ("channel", user.ChannelId), ("self-mute", user.SelfMute), ("mute", user.Mute));

    public void ChannelChanged(ChannelState channel)
    {
        JoinedChannel = channel.ChannelId;
        reporter.Event("joined", ("channel", channel.ChannelId), ("name", channel.Name));
    }

    public void RemoveUser(uint session)
    {
    }

    public void HasNewChannelCreated(ChannelState channel)
    {
        if (OurUser is not null)
            reporter.Event("channel", ("id", channel.ChannelId), ("name", channel.Name), ("parent", channel.Parent));
    }

    public void ReceiveTextMessage(TextMessage message) =>
        reporter.Event("text", ("from", message.Actor), ("length", message.Message.Length));

    public void ReceiveCallResponse(UserCall userCall) =>
        reporter.Event("call", ("from", userCall.Actor), ("status", userCall.Status), ("channel", userCall.ChannelId));

    public void ShowUserTalking(uint session, bool talking)
    {
        if (session == OurUser?.Session)
            return;
        if (talking ? _talking.Add(session) : _talking.Remove(session))
            reporter.Event(talking ? "talking" : "silent", ("session", session));
    }

    public void ReconnectToServerVoice() => ReconnectRequested = true;

    public void ShowLoadingCommand(string phraseKey, Action? callback) => ServerClosedConnection = true;
}
