namespace Kelvo.Client.Platform;

/// <summary>
/// Opens a link from a chat line with the desktop's own handler (the browser, the mail program).
/// Callers pass only what <c>UrlFinder.IsOpenable</c> accepts; an implementation checks it again
/// and hands the address over as one argument, never through a shell.
/// </summary>
public interface IUrlOpener
{
    /// <summary>Main thread; returns at once. False when the address was refused or the handler could not be started.</summary>
    bool Open(string url);
}
