using Kelvo.Client.Controller;
using Kelvo.Client.Platform;

namespace Kelvo.Services.Tests;

/// <summary>
/// A main thread for tests that await the client's callbacks: a thread of its own that runs a
/// main-thread queue frame after frame, as the application's frame loop does (at a faster pace),
/// so callbacks run there and never on the network thread that completed them.
/// </summary>
internal sealed class TestMainLoop : IDisposable
{
    private const int FRAME_MS = 5;

    private readonly Thread _thread;
    private volatile bool _stop;

    public TestMainLoop()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public EventProcessor Queue { get; } = new();

    public bool IsMainThread => Thread.CurrentThread == _thread;

    /// <summary>Runs <paramref name="action"/> on the main thread; the task ends once it ran.</summary>
    public Task RunAsync(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue.QueueEvent(() =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        while (!_stop)
        {
            Queue.Update();
            Thread.Sleep(FRAME_MS);
        }
    }
}
