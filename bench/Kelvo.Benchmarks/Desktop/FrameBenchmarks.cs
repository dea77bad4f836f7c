using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kelvo.Client.Platform;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Rendering;
using Kelvo.Desktop.Window;

namespace Kelvo.Benchmarks.Desktop;

/// <summary>
/// Cost of one frame of a 450 × 800 window showing a 100-row list (the demo layout): a frame
/// where something changed (layout of the whole tree, paint and upload of the whole frame to the
/// window's texture), a frame where one control changed (only its region painted and uploaded),
/// and a frame where nothing changed (the frame loop polls, runs empty queues and skips
/// painting). Target: at most 6 ms median for the first, close to nothing for the last.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private SkiaTextEngine _text = null!;
    private FrameRenderer _renderer = null!;
    private DesktopWindow _window = null!;
    private DesktopAppHost _host = null!;
    private ViewRoot _root = null!;
    private TextElement _changing = null!;
    private SliderElement _slider = null!;
    private int _tick;

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(5).WithIterationCount(15));
    }

    [GlobalSetup]
    public void Setup()
    {
        DesktopWindow.UseOffscreenDriver();
        _text = SkiaTextEngine.CreateShipped();
        _renderer = new FrameRenderer(_text);
        _window = new DesktopWindow("Kelvo benchmark", 450, 800);
        _root = new ViewRoot(_text);
        var screen = LayoutLoader.LoadLayout("demo", LayoutLoader.LoadTheme());
        _root.AddChild(screen);
        var content = screen.Get("Body/ScrollList/Content");
        var template = content.Get<ButtonElement>("RowSample");
        for (var i = 0; i < 100; i++)
        {
            var row = template.Clone<ButtonElement>(content);
            row.Name = $"Row{i}";
            row.Get<TextElement>("TxtName").Text = $"Nguyễn Văn {i} · សុខ";
            row.Get<TextElement>("TxtInfo").Text = $"Cuộc gọi lúc {i % 24:00}:{i * 7 % 60:00}";
            row.SetActive(true);
        }
        _changing = screen.Get<TextElement>("Header/TxtTitle");
        _slider = screen.Get<SliderElement>("Body/SliderVolume");
        _host = new DesktopAppHost(_window, _renderer, _root, new StopwatchClock());
        _host.Start(new IdleApp());
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Stop();
        _window.Dispose();
        _renderer.Dispose();
        _text.Dispose();
    }

    /// <summary>A text changes: the whole tree is laid out again, painted and uploaded.</summary>
    [Benchmark]
    public void ChangedFrame()
    {
        _changing.Text = (_tick++ & 1) == 0 ? "Kelvo" : "Kelvo ·";
        _root.MarkDirty(layout: true);
        _host.RunFrame();
    }

    /// <summary>A slider moves: only its part of the frame is painted and uploaded, without a layout.</summary>
    [Benchmark]
    public void PaintOnlyFrame()
    {
        _slider.Value = (_tick++ & 1) == 0 ? 30 : 70;
        _host.RunFrame();
    }

    /// <summary>Nothing changes: events, queues and tasks run, nothing is painted or uploaded.</summary>
    [Benchmark]
    public void UnchangedFrame() => _host.RunFrame();

    private sealed class IdleApp : IAppLifecycle
    {
        public void OnStart()
        {
        }

        public void OnFrame()
        {
        }

        public void OnFocusChanged(bool hasFocus)
        {
        }

        public void OnPause(bool paused)
        {
        }

        public void OnDisable()
        {
        }

        public void OnQuit()
        {
        }
    }
}
