namespace Kelvo.Desktop.App;

/// <summary>How the application was asked to run, from the command line.</summary>
internal sealed record AppOptions(string Profile, string Screen = "demo", string? ScreenshotPath = null, string? ContactsFile = null);
