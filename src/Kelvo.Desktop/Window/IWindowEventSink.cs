using Kelvo.Client.View;

namespace Kelvo.Desktop.Window;

/// <summary>What the window reports while its events are polled, already in layout units where it matters.</summary>
internal interface IWindowEventSink
{
    ViewRoot Root { get; }

    void OnQuitRequested();

    void OnFocusChanged(bool focused);

    void OnMinimized(bool minimized);

    /// <summary>Escape that the view tree did not use: the Back key.</summary>
    void OnBackKey();

    /// <summary>The window needs its last frame again (exposed, resized).</summary>
    void OnNeedsRepaint();
}
