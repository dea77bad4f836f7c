namespace Kelvo.Desktop.App;

/// <summary>How the application was asked to run, from the command line.</summary>
/// <param name="ConfigHome">Where profiles live instead of the XDG config directory (tests).</param>
internal sealed record AppOptions(string Profile, string Screen = DesktopApp.APP_SCREEN, string? ScreenshotPath = null, string? ContactsFile = null, string? ConfigHome = null);
