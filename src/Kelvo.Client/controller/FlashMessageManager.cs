using Kelvo.Client.Platform;
using Kelvo.Client.View;

namespace Kelvo.Client.Controller;

/// <summary>
/// A one-line message that shows for a while and hides itself. A message shown with time
/// value T and delay D stays T × 0.5 + D seconds. Main thread only.
/// </summary>
public sealed class FlashMessageManager
{
    private readonly ViewElement _element;
    private readonly TaskRunner _tasks;
    private MainThreadTask? _displayTask;

    /// <param name="element">The element shown and hidden (the flash line itself).</param>
    /// <param name="content">The text that shows the message; null leaves the manager inert until <see cref="Content"/> is set.</param>
    public FlashMessageManager(ViewElement element, TextElement? content, TaskRunner tasks)
    {
        _element = element;
        _tasks = tasks;
        Content = content;
        // Like every task that belongs to the element, the display task ends when it is hidden.
        _element.ActiveSelfChanged += active =>
        {
            if (!active)
                StopDisplayTask();
        };
    }

    internal TextElement? Content { get; set; }

    public ViewElement Element => _element;

    public void ShowMessage(string message, float timer, float delay)
    {
        if (string.IsNullOrEmpty(message) || Content is null)
            return;
        _element.SetActive(true);
        StopDisplayTask();
        if (_element.ActiveInHierarchy)
            _displayTask = _tasks.Start(Display(message, timer * 0.5 + delay));
    }

    /// <summary>Shows the message with no time limit.</summary>
    public void ShowMessageNotEffect(string message)
    {
        if (Content is null)
            return;
        StopDisplayTask();
        _element.SetActive(true);
        Content.Text = message;
    }

    public void Hide()
    {
        StopDisplayTask();
        _element.SetActive(false);
    }

    private void StopDisplayTask()
    {
        _tasks.Stop(_displayTask);
        _displayTask = null;
    }

    private IEnumerable<Wait> Display(string message, double seconds)
    {
        Content!.Text = message;
        yield return Wait.ForSeconds(Math.Max(0, seconds));
        _displayTask = null;
        _element.SetActive(false);
    }
}
