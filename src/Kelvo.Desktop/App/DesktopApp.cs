using System.Runtime.InteropServices;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.View;
using Kelvo.Desktop.Automation;
using Kelvo.Desktop.Platform;
using Kelvo.Desktop.Platform.Notifications;
using Kelvo.Desktop.Rendering;
using Kelvo.Desktop.Screens;
using Kelvo.Desktop.Window;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.App;

/// <summary>Another process runs Kelvo on the same profile.</summary>
internal sealed class ProfileInUseException(string message) : Exception(message);

/// <summary>
/// The desktop shell: the window, the view tree with the application's screens (or a developer
/// screen named on the command line) and the overlays above them, and the frame loop. The
/// application itself is the controller, <see cref="KelvoManager"/>; this class builds its
/// environment from the window and the profile and passes the frame loop's callbacks on to it.
/// </summary>
internal sealed class DesktopApp : IAppLifecycle, IDisposable
{
    /// <summary>The application, as opposed to the developer screens.</summary>
    public const string APP_SCREEN = "app";

    private static readonly Lazy<IReadOnlyDictionary<string, IDesktopScreenFactory>> s_screens = new(FindScreens);

    /// <summary>Names of the screens <c>--screen</c> can open: the application first, then the developer screens.</summary>
    public static IReadOnlyCollection<string> SCREENS => [APP_SCREEN, .. s_screens.Value.Keys];

    private readonly DesktopWindow _window;
    private readonly SkiaTextEngine _text;
    private readonly FrameRenderer _renderer;
    private IDesktopScreen? _screen;
    private readonly IDesktopScreenFactory? _screenFactory;
    private readonly ProfileLock _profileLock;
    private readonly InstanceChannel? _instance;
    private readonly string _profileDirectory;
    private KelvoManager? _manager;
    private readonly DesktopNotices _notices;
    private readonly WindowAttention _attention;
    // Automation channel (src/Kelvo.Desktop/Automation): null unless --automation names a socket.
    private readonly AutomationChannel? _automation;

    public DesktopApp(AppOptions options, IClock? clock = null)
    {
        Options = options;
        _screenFactory = options.Screen == APP_SCREEN ? null
            : s_screens.Value.TryGetValue(options.Screen, out var factory) ? factory
            : throw new ArgumentException($"Unknown screen '{options.Screen}'; screens: {string.Join(", ", SCREENS)}");
        var profileDir = ProfileDirectory.For(options.Profile, options.ConfigHome);
        _profileLock = ProfileLock.TryAcquire(profileDir)
            ?? throw new ProfileInUseException($"Profile '{options.Profile}' is in use by another running Kelvo; use --profile to pick another");
        _text = SkiaTextEngine.CreateShipped();
        _renderer = new FrameRenderer(_text);
        // The developer screens are one phone-wide column; the application opens as a desktop window.
        var (width, height) = options.WindowSize
            ?? (_screenFactory is null ? (DesktopWindow.DEFAULT_WIDTH, DesktopWindow.DEFAULT_HEIGHT) : (DesktopWindow.PHONE_WIDTH, DesktopWindow.PHONE_HEIGHT));
        _window = new DesktopWindow("Kelvo", width, height);
        _profileDirectory = profileDir;
        // A screenshot is the default window, whatever size the user left theirs at or the display
        // offers (it is a picture, on no screen); a size asked for on the command line wins over
        // the kept one too. Only the desktop-sized default can be too large for a display.
        if (options.ScreenshotPath is null && options.WindowSize is null)
        {
            if (WindowPlacement.Load(profileDir) is { } placement)
                _window.Place(placement);
            else if (_screenFactory is null)
                _window.FitToDisplay();
        }
        Root = new ViewRoot(_text);
        // The host first: it makes the main-thread queue that the platform facilities answer through.
        Host = new DesktopAppHost(_window, _renderer, Root, clock);
        Platform = new DesktopPlatform(options, Host.MainThreadQueue.QueueEvent);
        Host.AudioDeviceChanged = Platform.Devices.OnDeviceEvent;
        // A second start of this profile raises this window (a screenshot run is nobody's window).
        if (options.ScreenshotPath is null)
            _instance = InstanceChannel.Listen(profileDir, () => Host.MainThreadQueue.QueueEvent(_window.RequestAttention));
        Theme = LayoutLoader.LoadTheme();
        Root.ApplyTheme(Theme);
        var overlays = LayoutLoader.LoadLayout("overlay", Theme);
        Loading = new LoadingManager(overlays.Get("LoadingOverlay"), Host.Tasks);
        var flash = overlays.Get("FlashMessage");
        Flash = new FlashMessageManager(flash, flash.Get<TextElement>("TxtContent"), Host.Tasks);
        Overlays = overlays;
        _notices = new DesktopNotices(Platform.NoticeBus,
            windowFocused: () => _window.HasInputFocus && !_window.IsMinimized,
            noticesWanted: () => Platform.Settings.GetString(Kelvo.Client.Ui.PanelSetting.NOTIFY_KEY) != "0",
            raiseWindow: () => _window.Raise(),
            flashWindow: _window.Flash,
            toMainThread: Host.MainThreadQueue.QueueEvent);
        _attention = new WindowAttention(_window, _notices, () => _manager);
        // Last, so that nothing after it can fail and leave the socket behind.
        if (options.AutomationPath is { } socket)
            _automation = AutomationChannel.Open(socket, Host, _window, () => AutomationState);
    }

    /// <summary>What the automation channel's "state" request reports; the application registers its own.</summary>
    public IAutomationStateSource AutomationState { get; set; } = SignedOutStateSource.Instance;

    public DesktopPlatform Platform { get; }

    public AppOptions Options { get; }

    public ViewRoot Root { get; }

    public DesktopAppHost Host { get; }

    public ViewTheme Theme { get; }

    public ViewElement Overlays { get; }

    public LoadingManager Loading { get; }

    public FlashMessageManager Flash { get; }

    public IDesktopScreen? Screen => _screen;

    /// <summary>The application controller; null on a developer screen.</summary>
    public KelvoManager? Manager => _manager;

    /// <summary>
    /// Completes when the local services this process starts are up (or at once when it starts
    /// none): until then the deployment settings may still change, so the controller fetches its
    /// configuration only after it, waiting frame by frame. Set before the frame loop starts.
    /// </summary>
    public Task? ServicesReady { get; set; }

    internal DesktopWindow Window => _window;

    /// <summary>
    /// Runs the application until the window closes (or, for a screenshot, a few frames);
    /// <paramref name="servicesReady"/> is the local services' start, still running beside the window.
    /// </summary>
    public static int Run(AppOptions options, Task? servicesReady = null)
    {
        using var app = new DesktopApp(options) { ServicesReady = servicesReady };
        Log.Info($"Kelvo window: video driver '{app._window.VideoDriver}', renderer '{app._window.RendererName}'");
        // SIGTERM and SIGINT quit the way closing the window does: a call in progress ends with
        // its signal and its row, and the speaker file is closed. Should that hang, the process
        // still ends a few seconds later.
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, app.QuitOnSignal);
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, app.QuitOnSignal);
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

    /// <summary>Seconds a signalled quit may take before the process ends anyway.</summary>
    public const int SIGNAL_QUIT_SECONDS = 5;

    private void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Host.RequestQuit();
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(SIGNAL_QUIT_SECONDS));
            Environment.Exit(128 + 15);
        })
        { IsBackground = true, Name = "Quit watchdog" };
        watchdog.Start();
    }

    public void OnStart()
    {
        // Requests run in frames, so the screen below is in place before the first one runs.
        _automation?.Start();
        Host.TargetFrameRate = 24;
        Host.VSyncCount = 0;
        Host.RunInBackground = true;
        Host.ScreenSleepAllowed = false;
        if (_screenFactory is null)
        {
            _manager = new KelvoManager(CreateEnvironment());
            AutomationState = new ControllerStateSource(_manager);
            // Tuned on the filter screen of another Kelvo while a call runs here.
            Platform.PlaybackFilters.Watch(Host.MainThreadQueue.QueueEvent);
            _manager.Start(ServicesReady);
        }
        else
        {
            _screen = _screenFactory.Create(this);
            Root.AddChild(_screen.View);
        }
        Root.AddChild(Overlays);
        Loading.ReconnectingChanged += MakeRoomForBanner;
    }

    /// <summary>Moves every screen down by the reconnecting banner's height while it shows, so it covers none of them.</summary>
    private void MakeRoomForBanner(bool shown)
    {
        var room = shown ? Loading.BannerHeight : 0;
        foreach (var screen in Root.Children)
        {
            if (!ReferenceEquals(screen, Overlays))
                screen.MarginTop = room;
        }
    }

    public void OnFrame()
    {
        _screen?.OnFrame();
        _manager?.OnFrame();
        _attention.OnFrame();
    }

    public void OnFocusChanged(bool hasFocus)
    {
        Log.Info(hasFocus ? "Window focused" : "Window lost focus");
        _manager?.OnApplicationFocus(hasFocus);
        if (hasFocus)
            _attention.OnFocused();
    }

    public void OnPause(bool paused)
    {
        Log.Info(paused ? "Window minimised" : "Window restored");
        _manager?.OnApplicationPause(paused);
    }

    public void OnDisable() => _manager?.OnDisable();

    public bool OnCloseRequested() => _manager?.OnCloseRequested() ?? true;

    public void OnQuit()
    {
        if (Options.ScreenshotPath is null)
            _window.Placement.Save(_profileDirectory);
        _manager?.OnQuit();
        _screen?.Dispose();
        _screen = null;
    }

    /// <summary>The deployment settings in force: the options' (tests), or the process's once its services are up.</summary>
    private DeploymentSettings Deployment() => Options.Deployment ?? DeploymentSettings.Current;

    private KelvoEnvironment CreateEnvironment()
    {
        return new KelvoEnvironment
        {
            Host = Host,
            Settings = Platform.Settings,
            Device = Platform.DeviceInfo,
            Permissions = Platform.Permissions,
            AddressBook = Platform.AddressBook,
            Push = Platform.Push,
            Capture = Platform.AudioCapture,
            Output = Platform.AudioOutput,
            Devices = Platform.Devices,
            Sound = Platform.Sound,
            Attention = _attention,
            Notices = _notices,
            Links = new DesktopUrlOpener(),
            ForceVoiceTunnel = Options.VoiceTunnel,
            PlaybackFilters = Platform.PlaybackFilters.Settings,
            Loading = Loading,
            Flash = Flash,
            ScreenRoot = Root,
            Theme = Theme,
            Deployment = Deployment,
            LocalCodeInbox = () => Deployment().LocalSmsOutbox is { Length: > 0 } outbox ? new OutboxCodeInbox(outbox) : null,
        };
    }

    public void Dispose()
    {
        _automation?.Dispose();
        _instance?.Dispose();
        Host.Stop();
        _screen?.Dispose();
        Platform.Dispose();
        _window.Dispose();
        _renderer.Dispose();
        _text.Dispose();
        _profileLock.Dispose();
    }

    private static IReadOnlyDictionary<string, IDesktopScreenFactory> FindScreens() =>
        typeof(DesktopApp).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IDesktopScreenFactory).IsAssignableFrom(t))
            .Select(t => (IDesktopScreenFactory)Activator.CreateInstance(t)!)
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToDictionary(f => f.Name, StringComparer.Ordinal);
}
