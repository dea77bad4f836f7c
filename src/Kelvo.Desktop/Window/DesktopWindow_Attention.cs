using Kelvo.Desktop.Rendering;
using Kelvo.Diagnostics;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Kelvo.Desktop.Window;

/// <summary>
/// How the window draws the user's eye: its title with the unread count, the urgency hint, being
/// raised for an incoming call or a clicked notice, and Kelvo's icon. Main thread only.
/// </summary>
internal sealed unsafe partial class DesktopWindow
{
    /// <summary>The application id the desktop knows Kelvo by (WM_CLASS, the .desktop entry's name).</summary>
    public const string APP_ID = "kelvo";

    public const string APP_NAME = "Kelvo";

    private bool _attentionFailureLogged;
    private string _title = APP_NAME;

    // As the window's focus events last said: the same events a desktop sends reach the
    // application, so the two never disagree (the automation channel's focus changes included).
    private bool _focused;

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool HasInputFocus => _window != null && _focused;

    public bool IsMinimized => _window != null && (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;

    /// <summary>The title as the window manager shows it.</summary>
    public string Title => _title;

    /// <summary>"Kelvo", or "(3) Kelvo" while three lines are unread.</summary>
    public static string TitleFor(int unread) => unread > 0 ? $"({unread}) {APP_NAME}" : APP_NAME;

    /// <summary>Sets the title; a title that did not change costs nothing.</summary>
    public void SetTitle(string title)
    {
        if (_window == null || title == _title)
            return;
        _title = title;
        SDL_SetWindowTitle(_window, title);
    }

    /// <summary>Restores a minimised window, raises it above the others and flashes its taskbar entry until it is focused.</summary>
    public void RequestAttention()
    {
        if (_window == null)
            return;
        var ok = Raise();
        // Some window managers (and the offscreen driver) cannot flash; raising is still worth it.
        ok &= SDL_FlashWindow(_window, SDL_FlashOperation.SDL_FLASH_UNTIL_FOCUSED);
        LogUnlessOk(ok);
    }

    /// <summary>Sets the urgency hint (the taskbar entry is marked) without raising the window.</summary>
    public void Flash()
    {
        if (_window != null)
            LogUnlessOk(SDL_FlashWindow(_window, SDL_FlashOperation.SDL_FLASH_UNTIL_FOCUSED));
    }

    /// <summary>Brings the window to the front, restored if it was minimised; false where the window manager refused.</summary>
    public bool Raise()
    {
        if (_window == null)
            return false;
        var ok = true;
        if (IsMinimized)
            ok &= SDL_RestoreWindow(_window);
        ok &= SDL_RaiseWindow(_window);
        return ok;
    }

    /// <summary>The name and id the desktop groups Kelvo's windows by; before SDL's video starts.</summary>
    private static void SetAppMetadata()
    {
        var version = typeof(DesktopWindow).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        SDL_SetAppMetadata(APP_NAME, version, APP_ID);
        // X11 takes WM_CLASS from the app id; without it the class is the executable's, "dotnet".
        SDL_SetHint(SDL_HINT_APP_ID, APP_ID);
    }

    /// <summary>Kelvo's icon in the title bar and the task switcher.</summary>
    private void SetIcon()
    {
        using var bitmap = AppIcon.Render(64);
        var surface = SDL_CreateSurfaceFrom(bitmap.Width, bitmap.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, bitmap.GetPixels(), bitmap.RowBytes);
        if (surface == null)
        {
            Log.Info("No window icon: " + SDL_GetError());
            return;
        }
        if (!SDL_SetWindowIcon(_window, surface))
            Log.Info("No window icon: " + SDL_GetError());
        SDL_DestroySurface(surface);
    }

    private void LogUnlessOk(bool ok)
    {
        if (ok || _attentionFailureLogged)
            return;
        _attentionFailureLogged = true;
        Log.Info("The window manager does not raise or flash windows: " + SDL_GetError());
    }
}
