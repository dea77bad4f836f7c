namespace Kelvo.Desktop.Automation;

/// <summary>How one of the application's server connections stands, as the "state" request reports it.</summary>
internal enum AutomationLink
{
    Disconnected,
    Connecting,
    Connected,
    Reconnecting,
}
