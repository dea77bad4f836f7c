using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform.Notifications;

/// <summary>
/// What the desktop says outside the window: one notice per conversation while the window is not
/// focused, replaced as lines arrive and closed once the conversation is read; the ringing call's
/// notice with its Accept and Decline actions. Main thread, except the bus's answers and signals,
/// which come back through <c>toMainThread</c>.
/// </summary>
internal sealed class DesktopNotices : IDesktopNotices, IDisposable
{
    internal const string ACTION_OPEN = "default";
    internal const string ACTION_ACCEPT = "accept";
    internal const string ACTION_DECLINE = "decline";

    /// <summary>A notice shows this much of a line; the window has the rest.</summary>
    internal const int PREVIEW_LENGTH = 160;

    private readonly NotificationBus _bus;
    private readonly Func<bool> _windowFocused;
    private readonly Func<bool> _noticesWanted;
    private readonly Action<Action> _toMainThread;
    private readonly Action _raiseWindow;
    private readonly Action _flashWindow;

    // Per conversation: the show (or chain of replacing shows) in flight or done, whose result is
    // the notice's id. A second line waits for the first's id so it replaces that notice instead
    // of adding one beside it.
    private readonly Dictionary<long, Task<uint>> _shown = new();
    private readonly Dictionary<uint, (long GroupId, Action Open)> _opens = new();
    private Task<uint>? _call;
    private Action? _accept;
    private Action? _decline;

    public DesktopNotices(NotificationBus bus, Func<bool> windowFocused, Func<bool> noticesWanted, Action raiseWindow, Action flashWindow, Action<Action> toMainThread)
    {
        _flashWindow = flashWindow;
        _bus = bus;
        _windowFocused = windowFocused;
        _noticesWanted = noticesWanted;
        _raiseWindow = raiseWindow;
        _toMainThread = toMainThread;
        _bus.ActionInvoked += (id, key) => _toMainThread(() => OnAction(id, key));
        _bus.Closed += id => _toMainThread(() => OnClosed(id));
    }

    public void LineArrived(long groupId, string title, string preview, Action open)
    {
        if (_windowFocused())
            return;
        // The taskbar entry is marked whatever the notices setting says: that stays inside Kelvo's own window.
        _flashWindow();
        if (!_noticesWanted())
            return;
        var body = preview.Length > PREVIEW_LENGTH ? preview[..(PREVIEW_LENGTH - 1)] + "…" : preview;
        var previous = _shown.GetValueOrDefault(groupId);
        var show = ShowAfterAsync(previous, title, body, [(ACTION_OPEN, title)], urgent: false);
        _shown[groupId] = show;
        show.ContinueWith(t => _toMainThread(() =>
        {
            if (t.IsCompletedSuccessfully && t.Result != 0 && _shown.GetValueOrDefault(groupId) == show)
                _opens[t.Result] = (groupId, open);
        }), TaskScheduler.Default);
    }

    public void ConversationRead(long groupId)
    {
        if (!_shown.Remove(groupId, out var show))
            return;
        _ = CloseAfterAsync(show);
    }

    /// <summary>A call rings while the window is not focused: its notice answers it.</summary>
    public void CallRinging(string title, string body, string acceptLabel, string declineLabel, Action accept, Action decline)
    {
        _accept = accept;
        _decline = decline;
        _call = ShowAfterAsync(_call, title, body, [(ACTION_OPEN, title), (ACTION_ACCEPT, acceptLabel), (ACTION_DECLINE, declineLabel)], urgent: true);
    }

    /// <summary>The ringing ended (answered, declined, missed): its notice goes.</summary>
    public void CallEnded()
    {
        if (_call is not { } call)
            return;
        _call = null;
        _accept = _decline = null;
        _ = CloseAfterAsync(call);
    }

    /// <summary>The window got the focus with <paramref name="openConversation"/> on screen: its notice is read.</summary>
    public void OnFocused(long? openConversation)
    {
        if (openConversation is { } id)
            ConversationRead(id);
    }

    public void Dispose() => _bus.Dispose();

    private async Task<uint> ShowAfterAsync(Task<uint>? previous, string title, string body, IReadOnlyList<(string, string)> actions, bool urgent)
    {
        var replaces = previous is null ? 0u : await previous.ConfigureAwait(false);
        return await _bus.NotifyAsync(replaces, title, body, actions, urgent).ConfigureAwait(false);
    }

    private async Task CloseAfterAsync(Task<uint> show)
    {
        var id = await show.ConfigureAwait(false);
        _toMainThread(() => _opens.Remove(id));
        await _bus.CloseAsync(id).ConfigureAwait(false);
    }

    private void OnAction(uint id, string key)
    {
        if (_call is { IsCompletedSuccessfully: true } call && call.Result == id)
        {
            var answer = key switch
            {
                ACTION_ACCEPT => _accept,
                ACTION_DECLINE => _decline,
                _ => null,
            };
            _raiseWindow();
            answer?.Invoke();
            return;
        }
        if (key != ACTION_OPEN || !_opens.Remove(id, out var target))
            return;
        Log.Info("Desktop notice opened: conversation " + target.GroupId);
        _raiseWindow();
        // Opening reads the conversation, which closes the notice (a service that keeps clicked
        // notices would otherwise leave it).
        target.Open();
    }

    private void OnClosed(uint id)
    {
        // Dismissed on the desktop: the next line shows a new notice.
        if (!_opens.Remove(id, out var target))
            return;
        if (_shown.TryGetValue(target.GroupId, out var show) && show.IsCompletedSuccessfully && show.Result == id)
            _shown.Remove(target.GroupId);
    }
}
