using System.Collections.Concurrent;

namespace Kelvo.Client.Tests.Server;

/// <summary>
/// Stands in for the frame loop's event queue: network threads post here, and the test thread
/// runs what was posted while it waits, so every callback runs on the test ("main") thread.
/// </summary>
internal sealed class TestMainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public int PostedCount;

    public void Post(Action action)
    {
        Interlocked.Increment(ref PostedCount);
        _queue.Enqueue(action);
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    public void RunPending()
    {
        while (_queue.TryDequeue(out var action))
            action();
    }

    /// <summary>Runs posted actions until <paramref name="condition"/> holds; fails after a few seconds.</summary>
    public void PumpUntil(Func<bool> condition, string what, double timeoutSeconds = 10) =>
        Eventually.Until(condition, what, TimeSpan.FromSeconds(timeoutSeconds), step: () =>
        {
            Thread.Sleep(2);
            RunPending();
        });
}
