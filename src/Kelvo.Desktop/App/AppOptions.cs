namespace Kelvo.Desktop.App;

/// <summary>How the application was asked to run, from the command line.</summary>
/// <param name="ConfigHome">Where profiles live instead of the XDG config directory (tests).</param>
/// <param name="AutomationPath">Unix socket of the automation channel; null (the default) opens none.</param>
internal sealed record AppOptions(string Profile, string Screen = DesktopApp.APP_SCREEN, string? ScreenshotPath = null, string? ContactsFile = null, string? ConfigHome = null,
    string? AutomationPath = null)
{
    /// <summary>Deployment settings to use instead of the process-wide ones (tests that run their own services).</summary>
    public Kelvo.Client.Server.DeploymentSettings? Deployment { get; init; }
}
