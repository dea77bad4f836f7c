using System.Runtime.InteropServices;
using Kelvo.Client.Platform;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Window;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Tests;

/// <summary>The real application window on SDL's offscreen driver, stepped frame by frame, with helpers that push real SDL events.</summary>
internal sealed unsafe class SdlTestApp : IDisposable
{
    private readonly List<nint> _strings = [];

    private readonly string _home;
    private readonly bool _ownsHome;

    /// <param name="home">A profile home to reuse (a second start of the same profile); a fresh one by default.</param>
    /// <param name="servicesReady">The local services' start, as the application command hands it over; none by default.</param>
    public SdlTestApp(string screen = "demo", Kelvo.Client.Server.DeploymentSettings? deployment = null, string? home = null, string? contactsFile = null,
        Task? servicesReady = null, (int Width, int Height)? windowSize = null)
    {
        _ownsHome = home is null;
        _home = home ?? Directory.CreateTempSubdirectory("kelvo-app-").FullName;
        DesktopWindow.UseOffscreenDriver();
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        Clock = new ManualClock();
        App = new DesktopApp(new AppOptions("test", screen, ContactsFile: contactsFile, ConfigHome: _home)
        {
            Deployment = deployment,
            // The phone-shaped window the screen tests were written for, unless a test asks for
            // another or KELVO_WINDOW_SIZE ("1280x800") names one (how docs/screens shows each size).
            WindowSize = windowSize ?? SizeFromEnvironment() ?? (DesktopWindow.PHONE_WIDTH, DesktopWindow.PHONE_HEIGHT),
        }, Clock)
        {
            ServicesReady = servicesReady,
        };
        App.Host.Start(App);
        Frame();
    }

    public DesktopApp App { get; }

    private static (int, int)? SizeFromEnvironment() =>
        Environment.GetEnvironmentVariable("KELVO_WINDOW_SIZE") is { Length: > 0 } text
            ? Kelvo.Desktop.Commands.AppCommand.ParseWindowSize(text) ?? throw new ArgumentException($"KELVO_WINDOW_SIZE '{text}' is not WxH")
            : null;

    public ManualClock Clock { get; }

    public ViewRoot Root => App.Root;

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/>
    /// of real time, the manual clock going no faster than real time meanwhile (<see cref="RealTimeSteps"/>).
    /// </summary>
    public void FrameUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var steps = new RealTimeSteps(1.0 / 24);
        Eventually.Until(condition, what, TimeSpan.FromSeconds(seconds), step: () =>
        {
            Thread.Sleep(2);
            Frame(steps.Next());
        });
    }

    /// <summary>
    /// Saves the window as NAME.png into the folder KELVO_SCREENSHOTS names, when it names one
    /// (how docs/screens is made); does nothing otherwise.
    /// </summary>
    public void Shot(string name)
    {
        if (Environment.GetEnvironmentVariable("KELVO_SCREENSHOTS") is not { Length: > 0 } folder)
            return;
        Directory.CreateDirectory(folder);
        Frame();
        App.Host.SaveScreenshot(Path.Combine(folder, name + ".png"));
    }

    /// <summary>True when the element at <paramref name="path"/> exists and is shown.</summary>
    public bool IsShown(string path) => Root.Find(path) is { ActiveInHierarchy: true };

    /// <summary>Clicks <paramref name="path"/> once no loading view covers the window, as a person waits for it.</summary>
    public void Click(string path)
    {
        FrameUntil(() => !IsShown("Overlays/LoadingOverlay/Loading"), "the loading view to go");
        PushClick(path);
        Frame();
    }

    /// <summary>Clicks the field at <paramref name="path"/> and types <paramref name="text"/> into it, as a user would.</summary>
    public void TypeInto(string path, string text)
    {
        Click(path);
        PushText(text);
        Frame();
    }

    /// <summary>Runs <paramref name="count"/> frames of 1/24 s each on the manual clock, as fast as they go.</summary>
    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
            Frame(1.0 / 24);
    }

    private void Frame(double seconds)
    {
        Clock.Advance(seconds);
        App.Host.RunFrame();
        foreach (var s in _strings)
            Marshal.FreeCoTaskMem(s);
        _strings.Clear();
    }

    /// <summary>A left click at the centre of the element at <paramref name="path"/>, as SDL mouse events in window coordinates.</summary>
    public void PushClick(string path)
    {
        var e = Root.Get(path);
        var k = App.Window.UnitsPerPoint;
        PushMouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, e.Bounds.CenterX / k, e.Bounds.CenterY / k);
        PushMouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, e.Bounds.CenterX / k, e.Bounds.CenterY / k);
    }

    /// <summary>A click of the secondary button at the centre of the element at <paramref name="path"/> (its context menu), then a frame.</summary>
    public void ContextClick(string path)
    {
        FrameUntil(() => !IsShown("Overlays/LoadingOverlay/Loading"), "the loading view to go");
        var e = Root.Get(path);
        var k = App.Window.UnitsPerPoint;
        PushMouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, e.Bounds.CenterX / k, e.Bounds.CenterY / k, SDL_BUTTON_RIGHT);
        PushMouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, e.Bounds.CenterX / k, e.Bounds.CenterY / k, SDL_BUTTON_RIGHT);
        Frame();
    }

    public void PushText(string text)
    {
        // SDL hands the pointer over as it is: the UTF-8 bytes must live until the event is polled.
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        _strings.Add(utf8);
        SDL_Event e = default;
        e.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.windowID = (SDL_WindowID)App.Window.Id;
        e.text.text = (byte*)utf8;
        Push(&e);
    }

    public void PushKey(SDL_Keycode key, SDL_Keymod mod = SDL_Keymod.SDL_KMOD_NONE)
    {
        SDL_Event e = default;
        e.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.windowID = (SDL_WindowID)App.Window.Id;
        e.key.key = key;
        e.key.mod = mod;
        e.key.down = true;
        Push(&e);
    }

    public void PushWindowEvent(SDL_EventType type)
    {
        SDL_Event e = default;
        e.window.type = type;
        e.window.windowID = (SDL_WindowID)App.Window.Id;
        Push(&e);
    }

    public void Dispose()
    {
        App.Dispose();
        foreach (var s in _strings)
            Marshal.FreeCoTaskMem(s);
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        if (_ownsHome)
            Directory.Delete(_home, recursive: true);
    }

    private void PushMouse(SDL_EventType type, float x, float y, int button = SDL_BUTTON_LEFT)
    {
        SDL_Event e = default;
        e.button.type = type;
        e.button.windowID = (SDL_WindowID)App.Window.Id;
        e.button.button = (byte)button;
        e.button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        e.button.clicks = 1;
        e.button.x = x;
        e.button.y = y;
        Push(&e);
    }

    private static void Push(SDL_Event* e)
    {
        if (!SDL_PushEvent(e))
            throw new InvalidOperationException($"SDL_PushEvent failed: {SDL_GetError()}");
    }
}
