/*
 * Turns the controller's state into the record that answers a "state" request. Each call reads the
 * manager afresh and builds a new record, so nothing is cached between requests.
 */
using Kelvo.Client.Controller;

namespace Kelvo.Desktop.Automation;

/// <summary>The application controller's state as the automation channel answers "state".</summary>
internal sealed class ControllerStateSource(KelvoManager manager) : IAutomationStateSource
{
    public AutomationState GetAutomationState()
    {
        var state = manager.GetState();
        // Layout comes from the UI object, the other values from the one state snapshot taken
        // above. The hub state arrives as text, and a text other than the two named here reads as
        // Disconnected.
        return new AutomationState
        {
            SignedIn = state.SignedIn,
            Layout = manager.KelvoUI.LayoutName,
            User = state.User,
            Voice = Link(state.Voice),
            Hub = state.Hub switch
            {
                "connected" => AutomationLink.Connected,
                "reconnecting" => AutomationLink.Reconnecting,
                _ => AutomationLink.Disconnected,
            },
            Channel = state.Channel,
            Call = state.Call,
            Peer = state.Peer,
            Screen = state.Screen,
            Language = state.Language,
            VoiceReconnects = state.VoiceReconnects,
        };
    }

    /// <summary>
    /// VoiceConnectionState values without an arm of their own also become Disconnected.
    /// </summary>
    private static AutomationLink Link(VoiceConnectionState voice) => voice switch
    {
        VoiceConnectionState.Connecting => AutomationLink.Connecting,
        VoiceConnectionState.Connected => AutomationLink.Connected,
        VoiceConnectionState.Reconnecting => AutomationLink.Reconnecting,
        _ => AutomationLink.Disconnected,
    };
}
