using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Window;
using Kelvo.Services;
using static SDL.SDL3;

namespace Kelvo.Benchmarks.Desktop;

/// <summary>
/// The application's own screens in a 450 × 800 window: one frame of the registration page and
/// of the settings screen after a change (the whole tree laid out, painted and uploaded).
/// Target: at most 6 ms median each.
/// </summary>
[Config(typeof(Config))]
[MedianColumn]
[MemoryDiagnoser]
public class AppScreenFrameBenchmarks
{
    private AppDriver _driver = null!;
    private TextElement _changing = null!;
    private int _tick;

    /// <summary>
    /// BenchmarkDotNet runs setup and cleanup separately for each value. Setup compares only with
    /// "settings"; another value would land on the registration page.
    /// </summary>
    [Params("start-register", "settings")]
    public string Screen { get; set; } = "";

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(5).WithIterationCount(15));
    }

    [GlobalSetup]
    public void Setup()
    {
        _driver = AppDriver.Start();
        if (Screen == "settings")
        {
            // The settings are reached from the messages panel, which appears only after sign-up,
            // so this branch registers an account first.
            _driver.SignUp("0987000001", "Lan");
            _driver.Click("Main/PanelMessages/Header/BtnMenu");
            _driver.Click("Main/PanelMessages/PanelMenu/Container/Content/BtnSetting");
            _driver.FramesUntil(() => _driver.IsShown("Main/PanelSetting"), "the settings");
            _changing = _driver.Root.Get<TextElement>("Main/PanelSetting/Header/MainUserInfo/TxtNickname");
        }
        else
        {
            _driver.Click("Start/Start/BtnStart");
            _driver.FramesUntil(() => _driver.IsShown("Start/Register/IfPhone"), "the registration page");
            _changing = _driver.Root.Get<TextElement>("Start/Register/TxtTitle");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _driver.Dispose();

    [Benchmark]
    public void ChangedFrame()
    {
        // Alternates two texts of different length so that each frame differs from the last: tick
        // 0 gives the first, tick 1 the second, tick 2 the first again. The parity test still
        // alternates after the counter overflows.
        _changing.Text = (_tick++ & 1) == 0 ? "Nguyễn Thị Lan" : "Nguyễn Thị Lan ·";
        _driver.Root.MarkDirty(layout: true);
        // Runs the host's frame directly, because AppDriver.Frame would add its sleep to the
        // measured time.
        _driver.App.Host.RunFrame();
    }
}

/// <summary>
/// Start of an already registered profile to signed in with the voice server connected: a new
/// window, the configuration fetched, the silent login, the hub and the voice session up. The
/// local services run in this process on loopback. Target: at most 2 s median.
/// </summary>
[Config(typeof(Config))]
[MedianColumn]
public class SignedInStartBenchmark
{
    private string _home = "";
    private KelvoServicesHost _services = null!;
    private string _data = "";

    private sealed class Config : ManualConfig
    {
        /// <summary>
        /// One invocation per iteration with no unrolling makes each of the ten results the time of
        /// a single complete start.
        /// </summary>
        public Config() => AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
            .WithWarmupCount(1).WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1));
    }

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("kelvo-bench-services-").FullName;
        _home = Directory.CreateTempSubdirectory("kelvo-bench-home-").FullName;
        _services = KelvoServicesHost.StartAsync(new KelvoServicesOptions { DataDirectory = _data, HttpPort = 0, VoicePort = 0 }).GetAwaiter().GetResult();
        // Registers the profile that the benchmark later finds under _home. Since services and
        // home are passed in, disposing of this driver at the end of setup closes the window but
        // leaves both in place.
        using var first = AppDriver.Start(_services, _home);
        first.SignUp("0987000002", "Minh");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Services stop before their data folder is deleted from under them.
        _services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_home, recursive: true);
    }

    [Benchmark]
    public void StartToSignedInWithVoice()
    {
        // The driver is disposed of when the method returns, so closing the window counts in the
        // measured time as well.
        using var app = AppDriver.Start(_services, _home, realTime: true);
        var manager = app.App.Manager!;
        app.FramesUntil(() => manager.VoiceState == VoiceConnectionState.Connected && manager.MainAccountData is not null, "signed in with voice");
    }
}

/// <summary>The real application in an offscreen window, driven through its view tree as a user would.</summary>
internal sealed class AppDriver : IDisposable
{
    /// <summary>
    /// Null when running in real time; Frame chooses its pacing by this.
    /// </summary>
    private readonly ManualClock? _clock;
    /// <summary>
    /// This and the two folders below are set only when Start created them. Null means the caller
    /// owns them and Dispose leaves them alone.
    /// </summary>
    private readonly KelvoServicesHost? _ownServices;
    private readonly string? _ownHome;
    private readonly string? _ownData;

    private AppDriver(DesktopApp app, ManualClock? clock, KelvoServicesHost? ownServices, string? ownHome, string? ownData)
    {
        App = app;
        _clock = clock;
        _ownServices = ownServices;
        _ownHome = ownHome;
        _ownData = ownData;
    }

    public DesktopApp App { get; }

    public ViewRoot Root => App.Root;

    /// <summary>A window on services of its own, or on <paramref name="services"/> with the profile under <paramref name="home"/>.</summary>
    /// <param name="realTime">Frames at the real frame rate on the real clock (what a start costs); a fast manual clock otherwise.</param>
    /// <param name="windowSize">The window in window coordinates: the phone-shaped one unless a benchmark asks for another.</param>
    public static AppDriver Start(KelvoServicesHost? services = null, string? home = null, bool realTime = false, (int Width, int Height)? windowSize = null)
    {
        string? ownData = null;
        KelvoServicesHost? own = null;
        if (services is null)
        {
            ownData = Directory.CreateTempSubdirectory("kelvo-bench-services-").FullName;
            own = services = KelvoServicesHost.StartAsync(new KelvoServicesOptions { DataDirectory = ownData, HttpPort = 0, VoicePort = 0 }).GetAwaiter().GetResult();
        }
        var ownHome = home is null ? Directory.CreateTempSubdirectory("kelvo-bench-home-").FullName : null;
        DesktopWindow.UseOffscreenDriver();
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        var clock = realTime ? null : new ManualClock();
        var app = new DesktopApp(new AppOptions("bench", ConfigHome: home ?? ownHome)
        {
            Deployment = EmbeddedServices.SettingsFor(services),
            WindowSize = windowSize ?? (DesktopWindow.PHONE_WIDTH, DesktopWindow.PHONE_HEIGHT),
        }, clock);
        app.Host.Start(app);
        return new AppDriver(app, clock, own, ownHome, ownData);
    }

    /// <summary>
    /// False both when the path finds nothing and when the element or one of its ancestors is
    /// inactive.
    /// </summary>
    public bool IsShown(string path) => Root.Find(path) is { ActiveInHierarchy: true };

    public void Frame()
    {
        if (_clock is { } clock)
        {
            // Moves application time on by a full 24th of a second for about 1 ms of real time.
            // The short sleep gives other threads, such as those of the in-process services, a
            // chance to run.
            clock.Advance(1.0 / 24);
            App.Host.RunFrame();
            Thread.Sleep(1);
            return;
        }
        App.Host.RunFrame();
        // Integer division makes this 41 ms, slept on top of the frame's own work.
        Thread.Sleep(1000 / 24);
    }

    public void FramesUntil(Func<bool> condition, string what) =>
        Eventually.Until(condition, what, TimeSpan.FromSeconds(20), step: Frame);

    public void Click(string path)
    {
        // Waits for the loading overlay to go as well as for the target to appear, as the target
        // can be active beneath it.
        FramesUntil(() => IsShown(path) && !IsShown("Overlays/LoadingOverlay/Loading"), path);
        Root.ClickAt(path);
        // Lets the application process the click before the caller looks at the result.
        Frame();
    }

    public void Type(string path, string text)
    {
        FramesUntil(() => IsShown(path) && !IsShown("Overlays/LoadingOverlay/Loading"), path);
        // Replaces the whole content of the field and runs no frame itself; the next Click or wait
        // does.
        Root.Get<InputFieldElement>(path).Text = text;
    }

    /// <summary>
    /// Expects a fresh profile on the start page and walks through registration, activation and
    /// naming. It returns only once the messages panel is shown and voice is connected, so callers
    /// can go straight on to the main screen.
    /// </summary>
    public void SignUp(string phone, string firstName)
    {
        Click("Start/Start/BtnStart");
        Type("Start/Register/IfCountryCode", "+84");
        Type("Start/Register/IfPhone", phone);
        Click("Start/Register/BtnRegisterDone");
        Click("Start/Active/LocalInbox/BtnUseCode");
        Click("Start/Active/BtnDone");
        Type("Start/UpdateAccount/IfFirstname", firstName);
        Click("Start/UpdateAccount/BtnDone");
        var manager = App.Manager!;
        FramesUntil(() => IsShown("Main/PanelMessages") && manager.VoiceState == VoiceConnectionState.Connected, "signed in");
    }

    public void Dispose()
    {
        // The application closes first while its services still answer, then the services stop,
        // and only then are the folders they used deleted.
        App.Dispose();
        _ownServices?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_ownData is not null)
            Directory.Delete(_ownData, recursive: true);
        if (_ownHome is not null)
            Directory.Delete(_ownHome, recursive: true);
    }
}
