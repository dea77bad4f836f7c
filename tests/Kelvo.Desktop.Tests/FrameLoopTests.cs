/*
 * Drives the desktop host's frame loop by hand, with an offscreen window and a manual clock, and
 * checks what reaches the application and in which order. Each test starts the host with an app
 * that records its callbacks by name, runs single frames, and compares the recorded list or
 * counter. The window, renderer and text engine are built anew for each test and released after
 * it, while the SDL event queue and EventProcessor.Instance are shared by the process.
 */
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Rendering;
using Kelvo.Desktop.Window;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because SDL's state belongs
/// to the whole process.
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed unsafe class FrameLoopTests : IDisposable
{
    private readonly SkiaTextEngine _text = SkiaTextEngine.CreateShipped();
    private readonly FrameRenderer _renderer;
    private readonly DesktopWindow _window;
    private readonly ManualClock _clock = new();
    private readonly DesktopAppHost _host;
    private readonly RecordingApp _app = new();

    public FrameLoopTests()
    {
        // The video driver has to be chosen before the first window is created.
        DesktopWindow.UseOffscreenDriver();
        _renderer = new FrameRenderer(_text);
        _window = new DesktopWindow("test");
        _host = new DesktopAppHost(_window, _renderer, new ViewRoot(_text), _clock);
    }

    public void Dispose()
    {
        // The host stops while the window and renderer it uses still exist, and the text engine
        // goes last because the renderer was built on it. Some tests have already stopped the
        // host, so Stop must bear a second call.
        _host.Stop();
        _window.Dispose();
        _renderer.Dispose();
        _text.Dispose();
    }

    [Fact]
    public void A_frame_runs_queued_actions_then_frame_steps_then_the_app_then_tasks()
    {
        _host.Start(_app);
        var order = _app.Calls;
        _host.AddFrameStep(() => order.Add("step"));
        _host.Tasks.Start(Task(order));
        _host.MainThreadQueue.QueueEvent(() => order.Add("queued"));
        // Drops the "start" entry that Start recorded, leaving only what the single frame adds.
        order.Clear();

        _clock.Advance(1.0 / 24);
        _host.RunFrame();

        Assert.Equal(["queued", "step", "frame", "task"], order);
    }

    [Fact]
    public void The_host_makes_the_application_queue_when_it_is_built_and_ends_it_when_it_stops()
    {
        Assert.Same(_host.MainThreadQueue, EventProcessor.Instance);
        var ran = 0;
        _host.MainThreadQueue.QueueEvent(() => ran++);
        _host.Start(_app);
        // Starting the host does not empty the queue; the action waits for the first frame.
        Assert.Equal(0, ran);

        _host.RunFrame();
        Assert.Equal(1, ran);

        using var log = Kelvo.Diagnostics.LogCapture.Start();
        _host.Stop();
        // Queued after the stop, this action must not run even when Update is called directly, so
        // the counter stays at 1.
        _host.MainThreadQueue.QueueEvent(() => ran++);
        _host.MainThreadQueue.Update();
        Assert.Equal(1, ran);
        Assert.Null(EventProcessor.Instance);
        // The next host's queue replaces no live one.
        var next = EventProcessor.CreateApplicationInstance();
        // The message would show that a live instance had been replaced, meaning Stop had left its
        // queue registered.
        Assert.False(log.Contains("Destroying EventProcessor!"));
        // Clears the process-wide instance so that the next test's host does not find this one.
        next.Destroy();
    }

    [Fact]
    public void Focus_minimise_restore_and_quit_reach_the_lifecycle_callbacks()
    {
        _host.Start(_app);
        Push(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
        Push(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED);
        Push(SDL_EventType.SDL_EVENT_WINDOW_RESTORED);
        Push(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED);
        // One frame handles all four pushed events, in the order they were pushed, before the
        // app's own frame callback.
        _host.RunFrame();
        _host.Stop();

        Assert.Equal(["start", "focus False", "pause True", "pause False", "focus True", "frame", "quit", "disable"], _app.Calls);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_loop_goes_on()
    {
        using var log = Kelvo.Diagnostics.LogCapture.Start();
        _app.ThrowOnFrame = true;
        _host.Start(_app);
        _host.RunFrame();
        _host.RunFrame();
        // The callback records "frame" before it throws, so a second entry proves that the loop
        // ran on after the first exception.
        Assert.Equal(2, _app.Calls.Count(c => c == "frame"));
        Assert.True(log.Contains("Application frame callback failed: InvalidOperationException"));
    }

    private static IEnumerable<Wait> Task(List<string> order)
    {
        // Gives control back once, so "task" is recorded only when the host resumes the task
        // during a frame.
        yield return Wait.NextFrame;
        order.Add("task");
    }

    private void Push(SDL_EventType type)
    {
        SDL_Event e = default;
        e.window.type = type;
        // Addresses the event to this test's window; the rest of the zeroed structure is left as
        // it is.
        e.window.windowID = (SDL_WindowID)_window.Id;
        SDL_PushEvent(&e);
    }

    private sealed class RecordingApp : IAppLifecycle
    {
        public List<string> Calls { get; } = [];

        public bool ThrowOnFrame { get; set; }

        public void OnStart() => Calls.Add("start");

        public void OnFrame()
        {
            Calls.Add("frame");
            if (ThrowOnFrame)
                throw new InvalidOperationException("boom");
        }

        public void OnFocusChanged(bool hasFocus) => Calls.Add($"focus {hasFocus}");

        public void OnPause(bool paused) => Calls.Add($"pause {paused}");

        public void OnDisable() => Calls.Add("disable");

        public void OnQuit() => Calls.Add("quit");
    }
}
