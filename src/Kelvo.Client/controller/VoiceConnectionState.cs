namespace Kelvo.Client.Controller;

/// <summary>Where the voice connection stands, as the automation channel and the screens report it.</summary>
public enum VoiceConnectionState
{
    Disconnected,
    Connecting,
    Connected,
    Reconnecting,
}
