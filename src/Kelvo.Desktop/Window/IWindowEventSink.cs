using Kelvo.Client.View;

namespace Kelvo.Desktop.Window;

/// <summary>What the window reports while its events are polled, already in layout units where it matters.</summary>
internal interface IWindowEventSink
{
    ViewRoot Root { get; }

    /// <summary>The system asks the application to end (a signal, the session ending): it ends.</summary>
    void OnQuitRequested();

    /// <summary>The user closed the window: the application may ask first.</summary>
    void OnCloseRequested();

    void OnFocusChanged(bool focused);

    void OnMinimized(bool minimized);

    /// <summary>Escape that the view tree did not use: the Back key.</summary>
    void OnBackKey();

    /// <summary>SDL added or removed a sound device (<paramref name="recording"/>: a microphone).</summary>
    void OnAudioDevice(SDL.SDL_AudioDeviceID which, bool recording, bool added);

    /// <summary>The window needs its last frame again (exposed, resized).</summary>
    void OnNeedsRepaint();
}
