using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;
using Kelvo.Desktop.Rendering;
using Kelvo.Desktop.Screens;
using Kelvo.Desktop.Window;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.App;

/// <summary>
/// The desktop shell: the window, the view tree with the chosen screen and the overlays above
/// it, and the frame loop. It stands where the application controller will start; until then
/// it opens the screen named on the command line.
/// </summary>
internal sealed class DesktopApp : IAppLifecycle, IDisposable
{
    public static readonly string[] SCREENS = ["demo", "filters"];

    private readonly DesktopWindow _window;
    private readonly SkiaTextEngine _text;
    private readonly FrameRenderer _renderer;
    private IDesktopScreen? _screen;
    private readonly Func<DesktopApp, IDesktopScreen> _screenFactory;

    public DesktopApp(AppOptions options, IClock? clock = null)
    {
        Options = options;
        _screenFactory = ScreenFactory(options.Screen);
        _text = SkiaTextEngine.CreateShipped();
        _renderer = new FrameRenderer(_text);
        _window = new DesktopWindow("Kelvo");
        Platform = new DesktopPlatform(options);
        Root = new ViewRoot(_text);
        Host = new DesktopAppHost(_window, _renderer, Root, clock);
        Theme = LayoutLoader.LoadTheme();
        var overlays = LayoutLoader.LoadLayout("overlay", Theme);
        Loading = new LoadingManager(overlays.Get("LoadingOverlay"), Host.Tasks);
        var flash = overlays.Get("FlashMessage");
        Flash = new FlashMessageManager(flash, flash.Get<TextElement>("TxtContent"), Host.Tasks);
        Overlays = overlays;
        Host.AddFrameStep(Platform.AudioCapture.Pump);
    }

    public DesktopPlatform Platform { get; }

    public AppOptions Options { get; }

    public ViewRoot Root { get; }

    public DesktopAppHost Host { get; }

    public ViewTheme Theme { get; }

    public ViewElement Overlays { get; }

    public LoadingManager Loading { get; }

    public FlashMessageManager Flash { get; }

    public IDesktopScreen? Screen => _screen;

    internal DesktopWindow Window => _window;

    internal FrameRenderer Renderer => _renderer;

    /// <summary>Runs the application until the window closes (or, for a screenshot, a few frames).</summary>
    public static int Run(AppOptions options)
    {
        using var app = new DesktopApp(options);
        Log.Info($"Kelvo window: video driver '{app._window.VideoDriver}', renderer '{app._window.RendererName}'");
        if (options.ScreenshotPath is { } path)
        {
            // A few frames, so that start-up work queued for the next frame has shown.
            app.Host.Run(app, maxFrames: 3);
            app.Host.SaveScreenshot(path);
            Console.Error.WriteLine($"kelvo: wrote {Path.GetFullPath(path)}");
            return 0;
        }
        return app.Host.Run(app);
    }

    public void OnStart()
    {
        Host.TargetFrameRate = 24;
        Host.VSyncCount = 0;
        Host.RunInBackground = true;
        Host.ScreenSleepAllowed = false;
        _screen = _screenFactory(this);
        Root.AddChild(_screen.View);
        Root.AddChild(Overlays);
    }

    public void OnFrame() => _screen?.OnFrame();

    public void OnFocusChanged(bool hasFocus) => Log.Info(hasFocus ? "Window focused" : "Window lost focus");

    public void OnPause(bool paused) => Log.Info(paused ? "Window minimised" : "Window restored");

    public void OnDisable()
    {
    }

    public void OnQuit()
    {
        _screen?.Dispose();
        _screen = null;
    }

    public void Dispose()
    {
        Host.Stop();
        _screen?.Dispose();
        Platform.Dispose();
        _window.Dispose();
        _renderer.Dispose();
        _text.Dispose();
    }

    private static Func<DesktopApp, IDesktopScreen> ScreenFactory(string name) => name switch
    {
        "demo" => app => new DemoScreen(LayoutLoader.LoadLayout("demo", app.Theme), app.Host, app.Loading, app.Flash),
        "filters" => app => new FilterScreen(app),
        _ => throw new ArgumentException($"Unknown screen '{name}'; screens: {string.Join(", ", SCREENS)}"),
    };
}
