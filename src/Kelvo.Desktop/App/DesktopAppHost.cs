using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;
using Kelvo.Desktop.Platform;
using Kelvo.Desktop.Rendering;
using Kelvo.Desktop.Window;
using Kelvo.Diagnostics;
using static SDL.SDL3;

namespace Kelvo.Desktop.App;

/// <summary>
/// The application frame loop on the desktop. Each frame, in order: window events (input goes
/// to the view tree), the actions other threads queued on its <see cref="MainThreadQueue"/>, the
/// per-frame steps (playback checks) and the application's own frame
/// callback, the main-thread tasks, a repaint when something in the view tree changed, and the
/// steps that look at the painted frame. Then it sleeps until the next frame is due: 24 frames
/// a second, vertical sync off, so an idle window costs a poll and a sleep. The host makes the
/// application's main-thread queue when it is built, so that everything built after it can be
/// handed the queue, and ends it when its loop stops.
/// </summary>
internal sealed class DesktopAppHost : IAppHost, IWindowEventSink
{
    private readonly DesktopWindow _window;
    private readonly FrameRenderer _renderer;
    private readonly List<Action> _frameSteps = [];
    private readonly List<Action> _paintedSteps = [];
    private IAppLifecycle? _app;
    // Set from the signal handler's thread as well as the main thread.
    private volatile bool _quit;
    private bool _focused = true;
    private bool _backKeyThisFrame;
    private bool _backKeyPending;
    private bool _presentAgain;
    private int _targetFrameRate = 24;
    private int _vSyncCount;
    private bool _screenSleepAllowed = true;
    private ViewRect _imeCaret;

    public DesktopAppHost(DesktopWindow window, FrameRenderer renderer, ViewRoot root, IClock? clock = null)
    {
        _window = window;
        _renderer = renderer;
        Root = root;
        Clock = clock ?? new StopwatchClock();
        Tasks = new TaskRunner(Clock);
        MainThreadQueue = EventProcessor.CreateApplicationInstance();
        root.Clipboard ??= new SdlClipboard();
        window.SetVSync(0);
        Resize();
    }

    public ViewRoot Root { get; }

    public EventProcessor MainThreadQueue { get; }

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Clamp(value, 1, 240);
    }

    public int VSyncCount
    {
        get => _vSyncCount;
        set
        {
            _vSyncCount = Math.Max(0, value);
            _window.SetVSync(_vSyncCount);
        }
    }

    public bool RunInBackground { get; set; } = true;

    public bool ScreenSleepAllowed
    {
        get => _screenSleepAllowed;
        set
        {
            _screenSleepAllowed = value;
            DesktopWindow.SetScreenSaverAllowed(value);
        }
    }

    public bool BackKeyPressed => _backKeyThisFrame;

    public IClock Clock { get; }

    public TaskRunner Tasks { get; }

    public long FrameCount { get; private set; }

    /// <summary>Frames that painted and uploaded a new picture.</summary>
    public long PaintedFrames { get; private set; }

    public bool IsQuitting => _quit;

    /// <summary>Adds a step that runs every frame after the queued actions (playback checks).</summary>
    public void AddFrameStep(Action step) => _frameSteps.Add(step);

    /// <summary>
    /// Adds a step that runs every frame once the frame has been painted and shown: whatever it
    /// looks at is what the window shows (the automation channel's screenshots and key answers).
    /// </summary>
    public void AddPaintedStep(Action step) => _paintedSteps.Add(step);

    public void Quit() => _quit = true;

    /// <summary>Any thread: the loop ends after the current frame, and the application quits as when its window closes.</summary>
    public void RequestQuit() => _quit = true;

    /// <summary>Runs frames until quit (or <paramref name="maxFrames"/> frames); returns the exit code.</summary>
    public int Run(IAppLifecycle app, long maxFrames = long.MaxValue)
    {
        Start(app);
        var frameTicks = 0UL;
        while (!_quit && FrameCount < maxFrames)
        {
            var start = SDL_GetTicksNS();
            RunFrame();
            frameTicks = 1_000_000_000UL / (ulong)_targetFrameRate;
            var spent = SDL_GetTicksNS() - start;
            if (!_quit && spent < frameTicks && FrameCount < maxFrames)
                SDL_DelayNS(frameTicks - spent);
        }
        Stop();
        return 0;
    }

    public void Start(IAppLifecycle app)
    {
        _app = app;
        Safely("start", app.OnStart);
    }

    /// <summary>One frame of the loop (tests step frames by hand).</summary>
    public void RunFrame()
    {
        FrameCount++;
        _window.PollEvents(this);
        _window.SetCursor(Root.Cursor);
        _backKeyThisFrame = _backKeyPending;
        _backKeyPending = false;
        if (_focused || RunInBackground)
        {
            Safely("queued actions", MainThreadQueue.Update);
            foreach (var step in _frameSteps)
                Safely("frame step", step);
            if (_app is { } app)
                Safely("frame", app.OnFrame);
            Tasks.Step();
        }
        Root.Update(Clock.NowSeconds);
        Paint();
        foreach (var step in _paintedSteps)
            Safely("painted step", step);
        _backKeyThisFrame = false;
    }

    /// <summary>Ends the run: the application's quit callbacks, the tasks, and the main-thread queue with the loop that ran it.</summary>
    public void Stop()
    {
        if (_app is { } app)
        {
            _app = null;
            Safely("quit", app.OnQuit);
            Safely("disable", app.OnDisable);
            Tasks.StopAll();
            if (!_screenSleepAllowed)
                DesktopWindow.SetScreenSaverAllowed(true);
        }

        MainThreadQueue.Destroy();
    }

    /// <summary>Paints the current tree now (even unchanged) and writes it as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        _renderer.Render(Root, force: true);
        _renderer.SavePng(path);
    }

    void IWindowEventSink.OnQuitRequested() => _quit = true;

    void IWindowEventSink.OnCloseRequested()
    {
        var close = true;
        if (_app is { } app)
            Safely("close request", () => close = app.OnCloseRequested());
        if (close)
            _quit = true;
    }

    void IWindowEventSink.OnFocusChanged(bool focused)
    {
        if (_focused == focused)
            return;
        _focused = focused;
        if (_app is { } app)
            Safely("focus change", () => app.OnFocusChanged(focused));
    }

    void IWindowEventSink.OnMinimized(bool minimized)
    {
        if (_app is { } app)
            Safely("pause", () => app.OnPause(minimized));
    }

    void IWindowEventSink.OnBackKey() => _backKeyPending = true;

    void IWindowEventSink.OnNeedsRepaint() => _presentAgain = true;

    /// <summary>Main thread: hears SDL's sound devices come and go (the platform's devices set it).</summary>
    public Action<SDL.SDL_AudioDeviceID, bool, bool>? AudioDeviceChanged { get; set; }

    void IWindowEventSink.OnAudioDevice(SDL.SDL_AudioDeviceID which, bool recording, bool added) => AudioDeviceChanged?.Invoke(which, recording, added);

    private void Paint()
    {
        try
        {
            PaintAndPresent();
        }
        catch (Exception e)
        {
            // A frame that cannot be painted or shown is skipped; the next change tries again.
            Log.Error($"Painting the frame failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void PaintAndPresent()
    {
        if (Resize())
            _presentAgain = true;
        if (_renderer.Render(Root))
        {
            // The input method shows its candidates at the caret: follow it as it moves.
            if (Root.FocusedField is { } field)
            {
                var caret = field.CaretRect(Root.Measurer);
                if (caret != _imeCaret)
                {
                    _imeCaret = caret;
                    _window.SetTextInputArea(caret);
                }
            }
            PaintedFrames++;
            _window.Present(_renderer);
            _presentAgain = false;
        }
        else if (_presentAgain)
        {
            _window.PresentAgain();
            _presentAgain = false;
        }
    }

    private bool Resize()
    {
        var (pw, ph) = _window.PixelSize;
        var (w, _) = _window.Size;
        // Before the canvas is resized: the screens choose their layout by the width in logical pixels.
        Root.PixelDensity = w > 0 ? pw / (float)w : 1;
        var changed = _renderer.Resize(Root, pw, ph);
        _window.UnitsPerPoint = w > 0 ? pw / (float)w / _renderer.Scale : 1 / _renderer.Scale;
        return changed;
    }

    private static void Safely(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"Application {what} callback failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
