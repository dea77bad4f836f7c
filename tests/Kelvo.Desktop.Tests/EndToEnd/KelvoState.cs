namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>The application's state as the automation channel's "state" reports it.</summary>
/// <param name="Voice">"disconnected", "connecting", "connected" or "reconnecting"; the hub likewise.</param>
/// <param name="Call">"idle" when there is no call.</param>
public sealed record KelvoState(bool SignedIn, string? User, string Voice, string Hub, string? Channel, string Call)
{
    /// <summary>The other party of the call, by display name.</summary>
    public string? Peer { get; init; }

    /// <summary>The screen on top ("Start/Register", "Main/PanelMessages", …).</summary>
    public string? Screen { get; init; }

    public string? Language { get; init; }

    /// <summary>Voice reconnect tasks the application started in this run.</summary>
    public int VoiceReconnects { get; init; }

    /// <summary>The window's title ("Kelvo", "(3) Kelvo").</summary>
    public string? Title { get; init; }

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool? WindowFocused { get; init; }

    /// <summary>The path of the field that has the keyboard; null when none has.</summary>
    public string? Focus { get; init; }
}
