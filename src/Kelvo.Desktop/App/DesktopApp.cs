using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;
using Kelvo.Desktop.Platform;
using Kelvo.Desktop.Rendering;
using Kelvo.Desktop.Screens;
using Kelvo.Desktop.Window;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.App;

/// <summary>Another process runs Kelvo on the same profile.</summary>
internal sealed class ProfileInUseException(string message) : Exception(message);

/// <summary>
/// The desktop shell: the window, the view tree with the chosen screen and the overlays above
/// it, and the frame loop. It stands where the application controller will start; until then
/// it opens the screen named on the command line.
/// </summary>
internal sealed class DesktopApp : IAppLifecycle, IDisposable
{
    private static readonly Lazy<IReadOnlyDictionary<string, IDesktopScreenFactory>> s_screens = new(FindScreens);

    /// <summary>Names of the screens <c>--screen</c> can open.</summary>
    public static IReadOnlyCollection<string> SCREENS => s_screens.Value.Keys.ToArray();

    private readonly DesktopWindow _window;
    private readonly SkiaTextEngine _text;
    private readonly FrameRenderer _renderer;
    private IDesktopScreen? _screen;
    private readonly IDesktopScreenFactory _screenFactory;
    private readonly ProfileLock _profileLock;

    public DesktopApp(AppOptions options, IClock? clock = null, Task<EmbeddedServicesResult>? services = null)
    {
        Options = options;
        Services = services ?? EmbeddedServices.NotNeeded;
        _screenFactory = s_screens.Value.TryGetValue(options.Screen, out var factory)
            ? factory
            : throw new ArgumentException($"Unknown screen '{options.Screen}'; screens: {string.Join(", ", SCREENS)}");
        var profileDir = ProfileDirectory.For(options.Profile, options.ConfigHome);
        _profileLock = ProfileLock.TryAcquire(profileDir)
            ?? throw new ProfileInUseException($"Profile '{options.Profile}' is in use by another running Kelvo; use --profile to pick another");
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
        Host.AddPlatformStep(Platform.AudioCapture.Pump);
    }

    public DesktopPlatform Platform { get; }

    /// <summary>
    /// The local services' start (complete at once when none are run). Until it completes the
    /// client's deployment settings may still change: fetch the configuration from
    /// <see cref="WhenServicesReady"/>, never by waiting on this task, which would hold the frames.
    /// </summary>
    public Task<EmbeddedServicesResult> Services { get; }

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
    public static int Run(AppOptions options, Task<EmbeddedServicesResult>? services = null)
    {
        using var app = new DesktopApp(options, services: services);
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
        _screen = _screenFactory.Create(this);
        Root.AddChild(_screen.View);
        Root.AddChild(Overlays);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread, in the first frame after the local
    /// services' start finished (in this frame when it already has); frames go on meanwhile.
    /// </summary>
    public MainThreadTask WhenServicesReady(Action<EmbeddedServicesResult> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Host.Tasks.Start(AfterServices(action));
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
        _profileLock.Dispose();
    }

    private IEnumerable<Wait> AfterServices(Action<EmbeddedServicesResult> action)
    {
        while (!Services.IsCompleted)
            yield return Wait.NextFrame;
        action(Services.Result);
    }

    private static IReadOnlyDictionary<string, IDesktopScreenFactory> FindScreens() =>
        typeof(DesktopApp).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IDesktopScreenFactory).IsAssignableFrom(t))
            .Select(t => (IDesktopScreenFactory)Activator.CreateInstance(t)!)
            .OrderBy(f => f.Name == "demo" ? 0 : 1)
            .ThenBy(f => f.Name, StringComparer.Ordinal)
            .ToDictionary(f => f.Name, StringComparer.Ordinal);
}
