using System.Diagnostics;
using Kelvo.Desktop.Rendering;
using Kelvo.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Window;

/// <summary>
/// The application window: an SDL3 window with the software renderer and one
/// streaming texture that receives each painted frame. Life cycle here; input in
/// DesktopWindow_Input.cs. Main thread only.
/// </summary>
internal sealed unsafe partial class DesktopWindow : IDisposable
{
    /// <summary>The application's first size on a profile with no placement kept: a desktop window, two panes wide.</summary>
    public const int DEFAULT_WIDTH = 1100;
    public const int DEFAULT_HEIGHT = 720;

    /// <summary>The phone-shaped size the developer screens open at (they are one column).</summary>
    public const int PHONE_WIDTH = 450;
    public const int PHONE_HEIGHT = 800;

    private SDL_Window* _window;
    private SDL_Renderer* _renderer;
    private SDL_Texture* _texture;
    private int _textureWidth;
    private int _textureHeight;
    private bool _disposed;
    private bool _shownOnce;

    public DesktopWindow(string title, int width = DEFAULT_WIDTH, int height = DEFAULT_HEIGHT)
    {
        // The software renderer with a plain framebuffer costs a quarter of the CPU that the
        // default OpenGL path on a software rasteriser does, and our frames are CPU-painted anyway.
        SDL_SetHint(SDL_HINT_RENDER_DRIVER, "software");
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        // The click that focuses an inactive window also acts, as on every desktop; without it
        // the first click into Kelvo after another window is lost.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        // Closing the window is a request the application may answer with a question (during a
        // call); SDL would otherwise add a quit event of its own that ends Kelvo regardless.
        SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "0");
        SetAppMetadata();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
            throw new InvalidOperationException($"Failed to initialise SDL video. SDL Error: {SDL_GetError()}");
        _window = SDL_CreateWindow(title, width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (_window == null)
        {
            var error = SDL_GetError();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
            throw new InvalidOperationException($"Failed to create SDL window. SDL Error: {error}");
        }
        _renderer = SDL_CreateRenderer(_window, (byte*)null);
        if (_renderer == null)
        {
            var error = SDL_GetError();
            SDL_DestroyWindow(_window);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
            throw new InvalidOperationException($"Failed to create SDL renderer. SDL Error: {error}");
        }
        SDL_SetRenderVSync(_renderer, 0);
        SDL_SetWindowMinimumSize(_window, 270, 480);
        // Text input stays on for the window's life: a desktop keyboard is always there, and
        // typed text only reaches a field that has the focus.
        SDL_StartTextInput(_window);
        SetIcon();
        _title = title;
        _focused = (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;
        NoteRestoredBounds();
        Id = (uint)SDL_GetWindowID(_window);
    }

    public uint Id { get; }

    public string VideoDriver => SDL_GetCurrentVideoDriver() ?? "";

    public string RendererName => SDL_GetRendererName(_renderer) ?? "";

    /// <summary>
    /// Shrinks the window to the usable part of its display when it was made larger (a 1100×720
    /// first start on a small screen) and centres it there; a window that fits is left as it is.
    /// </summary>
    public void FitToDisplay()
    {
        var display = SDL_GetDisplayForWindow(_window);
        SDL_Rect usable;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable) || usable.w <= 0 || usable.h <= 0)
            return;
        int w, h;
        if (!SDL_GetWindowSize(_window, &w, &h) || w <= usable.w && h <= usable.h)
            return;
        var width = Math.Min(w, usable.w);
        var height = Math.Min(h, usable.h);
        SDL_SetWindowSize(_window, width, height);
        SDL_SetWindowPosition(_window, usable.x + (usable.w - width) / 2, usable.y + (usable.h - height) / 2);
        NoteRestoredBounds();
    }

    /// <summary>Asks for a new size in window coordinates (the window manager may give another).</summary>
    public void Resize(int width, int height)
    {
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a window size");
        if (!SDL_SetWindowSize(_window, width, height))
            throw new InvalidOperationException($"Failed to resize the window. SDL Error: {SDL_GetError()}");
    }

    /// <summary>
    /// Puts the window where <paramref name="placement"/> says, kept on a display: a window left on
    /// a display that is gone comes back centred on the primary one, and one larger than its
    /// display shrinks to it.
    /// </summary>
    public void Place(Platform.WindowPlacement placement)
    {
        var center = new SDL_Point { x = placement.X + placement.Width / 2, y = placement.Y + placement.Height / 2 };
        var display = SDL_GetDisplayForPoint(&center);
        var onDisplay = display != 0;
        if (!onDisplay)
            display = SDL_GetPrimaryDisplay();
        SDL_Rect usable;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable))
            usable = new SDL_Rect { x = 0, y = 0, w = placement.Width, h = placement.Height };
        var width = Math.Min(placement.Width, usable.w);
        var height = Math.Min(placement.Height, usable.h);
        var x = onDisplay ? Math.Clamp(placement.X, usable.x, usable.x + usable.w - width) : usable.x + (usable.w - width) / 2;
        var y = onDisplay ? Math.Clamp(placement.Y, usable.y, usable.y + usable.h - height) : usable.y + (usable.h - height) / 2;
        SDL_SetWindowSize(_window, width, height);
        SDL_SetWindowPosition(_window, x, y);
        _restored = (x, y, width, height);
        if (placement.Maximized)
            SDL_MaximizeWindow(_window);
    }

    /// <summary>Where the window is, as <see cref="Place"/> takes it: its restored bounds while maximised.</summary>
    public Platform.WindowPlacement Placement
    {
        get
        {
            var maximized = (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0;
            if (!maximized && !IsMinimized)
                NoteRestoredBounds();
            var (x, y, w, h) = _restored;
            return new Platform.WindowPlacement(x, y, w, h, maximized);
        }
    }

    // The bounds of the window as it was last neither maximised nor minimised.
    private (int X, int Y, int Width, int Height) _restored;

    private void NoteRestoredBounds()
    {
        int x, y, w, h;
        SDL_GetWindowPosition(_window, &x, &y);
        SDL_GetWindowSize(_window, &w, &h);
        _restored = (x, y, w, h);
    }

    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(_window, &w, &h);
            return (w, h);
        }
    }

    public (int Width, int Height) Size
    {
        get
        {
            int w, h;
            SDL_GetWindowSize(_window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>
    /// Renders without a display (screenshots, tests). A hint rather than the environment
    /// variable: .NET's environment changes do not reach the native getenv that SDL reads.
    /// </summary>
    public static void UseOffscreenDriver() => SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");

    /// <summary>Vertical sync on the renderer: 0 off, 1 every refresh.</summary>
    public void SetVSync(int interval) => SDL_SetRenderVSync(_renderer, interval);

    public static void SetScreenSaverAllowed(bool allowed)
    {
        if (allowed)
            SDL_EnableScreenSaver();
        else
            SDL_DisableScreenSaver();
    }

    /// <summary>Uploads the rendered frame into the texture and shows it.</summary>
    public void Present(FrameRenderer frame)
    {
        if (frame.Pixels == 0)
            return;
        var fresh = EnsureTexture(frame.PixelWidth, frame.PixelHeight);
        var region = frame.LastRegion;
        bool uploaded;
        if (fresh || region.Width >= frame.PixelWidth && region.Height >= frame.PixelHeight)
        {
            uploaded = SDL_UpdateTexture(_texture, null, frame.Pixels, frame.RowBytes);
        }
        else
        {
            // Only the rows and columns that changed.
            var rect = new SDL_Rect { x = region.Left, y = region.Top, w = region.Width, h = region.Height };
            var first = frame.Pixels + region.Top * frame.RowBytes + region.Left * 4;
            uploaded = SDL_UpdateTexture(_texture, &rect, first, frame.RowBytes);
        }
        if (!uploaded)
            throw new InvalidOperationException($"Failed to upload the frame. SDL Error: {SDL_GetError()}");
        ShowTexture();
        if (!_shownOnce)
        {
            _shownOnce = true;
            // How long a user waits for the window: the start-up figure to keep small.
            using var process = Process.GetCurrentProcess();
            Log.Info($"First frame shown {(DateTime.Now - process.StartTime).TotalSeconds:0.00} s after the process started");
        }
    }

    /// <summary>Shows the last uploaded frame again (the window was exposed).</summary>
    public void PresentAgain()
    {
        if (_texture != null)
            ShowTexture();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_window != null)
            SDL_StopTextInput(_window);
        DestroyCursors();
        if (_texture != null)
            SDL_DestroyTexture(_texture);
        if (_renderer != null)
            SDL_DestroyRenderer(_renderer);
        if (_window != null)
            SDL_DestroyWindow(_window);
        _texture = null;
        _renderer = null;
        _window = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
    }

    private void ShowTexture()
    {
        SDL_RenderClear(_renderer);
        SDL_RenderTexture(_renderer, _texture, null, null);
        SDL_RenderPresent(_renderer);
    }

    /// <summary>True when the texture is new and needs a whole frame.</summary>
    private bool EnsureTexture(int width, int height)
    {
        if (_texture != null && _textureWidth == width && _textureHeight == height)
            return false;
        if (_texture != null)
            SDL_DestroyTexture(_texture);
        // Skia's premultiplied BGRA bytes are SDL's ARGB8888 on a little-endian machine; other
        // pairings swap the red and blue channels.
        _texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, width, height);
        if (_texture == null)
            throw new InvalidOperationException($"Failed to create the frame texture. SDL Error: {SDL_GetError()}");
        // Frames are opaque: no blending needed when copying them.
        SDL_SetTextureBlendMode(_texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
        _textureWidth = width;
        _textureHeight = height;
        return true;
    }
}
