using Kelvo.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Window;

/// <summary>Bringing the window to the front: for an incoming call. Main thread only.</summary>
internal sealed unsafe partial class DesktopWindow
{
    private bool _attentionFailureLogged;

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool HasInputFocus => _window != null && (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;

    /// <summary>Restores a minimised window, raises it above the others and flashes its taskbar entry until it is focused.</summary>
    public void RequestAttention()
    {
        if (_window == null)
            return;
        var ok = true;
        if ((SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0)
            ok &= SDL_RestoreWindow(_window);
        ok &= SDL_RaiseWindow(_window);
        // Some window managers (and the offscreen driver) cannot flash; raising is still worth it.
        ok &= SDL_FlashWindow(_window, SDL_FlashOperation.SDL_FLASH_UNTIL_FOCUSED);
        if (!ok && !_attentionFailureLogged)
        {
            _attentionFailureLogged = true;
            Log.Info("The window manager does not raise or flash windows: " + SDL_GetError());
        }
    }
}
