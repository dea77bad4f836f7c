using System.Collections.Concurrent;
using Kelvo.Diagnostics;
using Kelvo.TestSupport;

namespace Kelvo.Client.Platform;

/// <summary>
/// Stands in for the frame loop's main-thread queue: network, timer and audio threads
/// <see cref="Post"/> here, and only the main thread runs what was posted, so every callback runs
/// there and never on the thread that completed it. The main thread is either the test's own,
/// which runs the queue while it waits (<see cref="RunUntil"/>), or, for a test that awaits, a
/// thread of its own that runs the queue frame after frame (<see cref="RunOnOwnThread"/>).
/// </summary>
public sealed class TestMainThread
{
    // The own thread's frames: faster than a window's, so a test does not wait on the pace.
    private const int FRAME_MS = 5;
    private const int PUMP_MS = 2;

    private readonly ConcurrentQueue<Action> _queue = new();
    private volatile int _mainThreadId = Environment.CurrentManagedThreadId;
    private int _posted;

    /// <summary>
    /// From here a thread of its own is the main thread and runs the queue every few milliseconds,
    /// as the frame loop does, until the returned handle is disposed.
    /// </summary>
    public IDisposable RunOnOwnThread() => new OwnThread(this);

    /// <summary>How many actions were posted so far.</summary>
    public int PostedCount => Volatile.Read(ref _posted);

    /// <summary>True on the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Any thread: queues <paramref name="action"/> for the main thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Interlocked.Increment(ref _posted);
        _queue.Enqueue(action);
    }

    /// <summary>Main thread: runs what was posted, and what that posts, until the queue is empty.</summary>
    public void RunPending()
    {
        while (_queue.TryDequeue(out var action))
            action();
    }

    /// <summary>
    /// Main thread: runs the queue (and <paramref name="eachFrame"/>, when given) until
    /// <paramref name="condition"/> holds; see <see cref="Eventually"/> for the time-out.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? timeout = null, Func<string>? seen = null, Action? eachFrame = null) =>
        Eventually.Until(condition, what, timeout, seen, () =>
        {
            Thread.Sleep(PUMP_MS);
            RunPending();
            eachFrame?.Invoke();
        });

    /// <summary>Runs <paramref name="action"/> on the main thread (its own, <see cref="RunOnOwnThread"/>); the task ends once it ran.</summary>
    public Task RunAsync(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try
            {
                action();
                done.SetResult();
            }
#pragma warning disable CA1031 // Whatever the action throws belongs to the test that awaits it.
            catch (Exception e)
#pragma warning restore CA1031
            {
                done.SetException(e);
            }
        });
        return done.Task.WaitAsync(Eventually.Patience);
    }

    private sealed class OwnThread : IDisposable
    {
        private readonly TestMainThread _main;
        private readonly Thread _thread;
        private volatile bool _stop;

        public OwnThread(TestMainThread main)
        {
            _main = main;
            _thread = new Thread(RunFrames) { IsBackground = true, Name = "test main thread" };
            main._mainThreadId = _thread.ManagedThreadId;
            _thread.Start();
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join(TimeSpan.FromSeconds(5));
        }

        private void RunFrames()
        {
            while (!_stop)
            {
                try
                {
                    _main.RunPending();
                }
#pragma warning disable CA1031 // As the frame loop does: the failure is logged, the next frame runs the rest.
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Log.Error($"Queued action failed: {e.GetType().Name}: {e.Message}");
                }
                Thread.Sleep(FRAME_MS);
            }
        }
    }
}
