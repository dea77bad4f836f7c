using System.Diagnostics;
using Kelvo.Client.Platform;
using Kelvo.Client.Text;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Opens a link with the desktop's handler: <c>xdg-open URL</c>, the address as the one argument
/// of a program started directly (no shell reads it), and only for web and mail addresses — a
/// line is another user's text, and xdg-open would hand any scheme to whatever program claims it.
/// <see cref="HANDLER_VARIABLE"/> names another program to run the same way (tests record the
/// addresses with one; a user may prefer a browser of their own).
/// </summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>The environment variable naming the program that opens links instead of xdg-open.</summary>
    public const string HANDLER_VARIABLE = "KELVO_URL_HANDLER";

    private const string DEFAULT_HANDLER = "xdg-open";

    private readonly string _handler;

    public DesktopUrlOpener(string? handler = null)
    {
        _handler = handler is { Length: > 0 } ? handler : Environment.GetEnvironmentVariable(HANDLER_VARIABLE) is { Length: > 0 } named ? named : DEFAULT_HANDLER;
    }

    public bool Open(string url)
    {
        if (!UrlFinder.IsOpenable(url))
            return false;
        var start = new ProcessStartInfo(_handler)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(url);
        try
        {
            // The handler outlives nothing of ours: the runtime reaps it when it exits, and the
            // window never waits for the browser.
            using var process = Process.Start(start);
            if (process is null)
                return false;
            Log.Info($"Link opened with {Path.GetFileName(_handler)}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Link handler {Path.GetFileName(_handler)} could not start: {e.Message}");
            return false;
        }
    }
}
