namespace Kelvo.Desktop.Automation;

/// <summary>
/// What the "state" request answers: whether someone is signed in and as whom, how the voice and
/// chat hub connections stand, the voice channel and the call. A value taken on the main thread
/// and never changed afterwards, so the channel may hand it to its socket thread as it is.
/// </summary>
internal sealed record AutomationState
{
    /// <summary>Nobody signed in, nothing connected, no call.</summary>
    public static readonly AutomationState SignedOut = new();

    public bool SignedIn { get; init; }

    /// <summary>"wide" while the main screen is two panes, else "narrow" (the phone layout); null with no main screen (a developer screen).</summary>
    public string? Layout { get; init; }

    /// <summary>The signed-in account's user name (its phone number); null when signed out.</summary>
    public string? User { get; init; }

    public AutomationLink Voice { get; init; } = AutomationLink.Disconnected;

    public AutomationLink Hub { get; init; } = AutomationLink.Disconnected;

    /// <summary>Name of the voice channel the user is in; null when in none.</summary>
    public string? Channel { get; init; }

    /// <summary>The call's state in lower case ("idle" when there is no call); the call code names the others.</summary>
    public string Call { get; init; } = "idle";

    /// <summary>The display name of the other party of the call; null without a call.</summary>
    public string? Peer { get; init; }

    /// <summary>The screen on top, as "Start/Register" or "Main/PanelSetting"; null before the screens exist.</summary>
    public string? Screen { get; init; }

    /// <summary>The interface language ("English", "Vietnamese").</summary>
    public string? Language { get; init; }

    /// <summary>Voice reconnect tasks started in this run (support: one outage should show one).</summary>
    public int VoiceReconnects { get; init; }
}
