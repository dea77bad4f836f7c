/*
 * Implements the voice session callbacks as empty methods, with 0 as the one returned value, so
 * code that raises them can run without a controller or a null check.
 */
using MumbleProto;

namespace Kelvo.Client.Voice;

/// <summary>Stands in for the controller where nobody listens: an unconnected placeholder client, benchmarks.</summary>
internal sealed class NoVoiceSessionEvents : IVoiceSessionEvents
{
    /// <summary>
    /// Keeps no instance state, so clients on different threads can share it without locking.
    /// </summary>
    public static readonly NoVoiceSessionEvents Instance = new();

    public uint GetPortalId() => 0;

    public void AuthenSuccess(UserState ourUserState) { }

    public void UpdateUserInfo(UserState user) { }

    public void OtherJoinChannel(UserState user) { }

    public void ChannelChanged(ChannelState channel) { }

    public void RemoveUser(uint session) { }

    public void HasNewChannelCreated(ChannelState channel) { }

    public void ReceiveTextMessage(TextMessage message) { }

    public void ReceiveCallResponse(UserCall userCall) { }

    public void ShowUserTalking(uint session, bool talking) { }

    public void ReconnectToServerVoice() { }

    /// <summary>
    /// The callback is dropped, never invoked: work placed in it does not run with this
    /// implementation.
    /// </summary>
    public void ShowLoadingCommand(string phraseKey, Action? callback) { }
}
