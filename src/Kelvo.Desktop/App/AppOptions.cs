namespace Kelvo.Desktop.App;

/// <summary>How the application was asked to run, from the command line.</summary>
/// <param name="ConfigHome">Where profiles live instead of the XDG config directory (tests).</param>
/// <param name="AutomationPath">Unix socket of the automation channel; null (the default) opens none.</param>
internal sealed record AppOptions(string Profile, string Screen = DesktopApp.APP_SCREEN, string? ScreenshotPath = null, string? ContactsFile = null, string? ConfigHome = null,
    string? AutomationPath = null)
{
    /// <summary>A WAV file the microphone hears in a loop instead of a sound device.</summary>
    public string? MicFile { get; init; }

    /// <summary>A WAV file the speakers' mix is written to as it plays, instead of a sound device.</summary>
    public string? SpeakerFile { get; init; }

    /// <summary>The microphone file also hears the speakers this much later and quieter, through a short tail (a simulated room).</summary>
    public (int DelayMilliseconds, double GainDecibels)? RoomEcho { get; init; }

    /// <summary>White noise at this level (dBFS RMS) added to the microphone file (a simulated room).</summary>
    public double? RoomNoiseDecibels { get; init; }

    /// <summary>The window's size in window coordinates (--window-size), before any kept placement; null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Voice through the control channel only, never by UDP.</summary>
    public bool VoiceTunnel { get; init; }

    /// <summary>Deployment settings to use instead of the process-wide ones (tests that run their own services).</summary>
    public Kelvo.Client.Server.DeploymentSettings? Deployment { get; init; }
}
