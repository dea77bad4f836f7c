using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Desktop.Platform.Notifications;
using Kelvo.Desktop.Window;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// The desktop's way of getting the user's attention: the window comes to the front and flashes
/// for an incoming call, and while it is not focused the call's desktop notice answers it; every
/// frame the title carries the unread count and a call's notice goes once it stops ringing.
/// Main thread.
/// </summary>
internal sealed class WindowAttention(DesktopWindow window, DesktopNotices notices, Func<KelvoManager?> manager) : IUserAttention
{
    public const string PHRASE_ACCEPT = "ui.call.accept";
    public const string PHRASE_DECLINE = "ui.call.decline";

    private bool _callNoticeShown;

    public void RequestAttention(string title, string body)
    {
        var focused = window.HasInputFocus;
        window.RequestAttention();
        if (focused || manager() is not { } app)
            return;
        _callNoticeShown = true;
        notices.CallRinging(title, body, app.Phrases[PHRASE_ACCEPT], app.Phrases[PHRASE_DECLINE],
            () => app.KelvoUI.PanelCalling.OnClickAnswerYes(),
            () => app.KelvoUI.PanelCalling.OnClickAnswerNo());
    }

    public void OnFrame()
    {
        if (manager() is not { } app)
            return;
        window.SetTitle(DesktopWindow.TitleFor(app.KelvoUI.PanelMessages.TotalUnread));
        if (_callNoticeShown && !app.KelvoUI.PanelCalling.IsRingingIn)
        {
            _callNoticeShown = false;
            notices.CallEnded();
        }
    }

    /// <summary>The window got the focus: the notice of the conversation on screen is read.</summary>
    public void OnFocused()
    {
        if (manager() is { } app && app.KelvoUI.OpenConversationId is { } open)
            notices.OnFocused(open);
    }
}
