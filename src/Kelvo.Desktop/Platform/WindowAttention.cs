using Kelvo.Client.Platform;
using Kelvo.Desktop.Window;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// The desktop's way of getting the user's attention: the window comes to the front and flashes,
/// and while it is not focused a desktop notification (notify-send) says why.
/// </summary>
internal sealed class WindowAttention(DesktopWindow window, Func<string, string, bool> notify) : IUserAttention
{
    public void RequestAttention(string title, string body)
    {
        var focused = window.HasInputFocus;
        window.RequestAttention();
        if (focused)
            return;
        if (!notify(title, body))
            Log.Info("No desktop notification shown: there is no notifier");
    }
}
