using Kelvo.Diagnostics;

namespace Kelvo.Client.Platform;

/// <summary>What a main-thread task waits for before its next step.</summary>
public readonly record struct Wait
{
    private Wait(double seconds) => Seconds = seconds;

    /// <summary>Seconds to wait; negative means "until the next frame".</summary>
    public double Seconds { get; }

    public bool IsNextFrame => Seconds < 0;

    public static Wait NextFrame { get; } = new(-1);

    public static Wait ForSeconds(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return new Wait(seconds);
    }
}

/// <summary>A running (or finished) main-thread task; the handle used to stop it.</summary>
public sealed class MainThreadTask
{
    internal MainThreadTask(string? kind, IEnumerator<Wait> body)
    {
        Kind = kind;
        Body = body;
    }

    /// <summary>The kind this task is unique for, or null.</summary>
    public string? Kind { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait> Body { get; }

    internal double ResumeAtSeconds { get; set; }

    internal long ResumeAtFrame { get; set; }
}

/// <summary>
/// Timed behaviour on the main thread: tasks written as iterators that wait whole seconds or one
/// frame between steps (time-outs, countdowns, reconnect loops, overlay auto-hide). A task's first
/// step runs at once, inside <see cref="Start"/>; later steps run from <see cref="Step"/>, which the
/// frame loop calls once per frame. A task resumes on the first frame at which its wait has passed.
/// Everything here is main-thread only: other threads hand work over through the event queue.
/// </summary>
public sealed class TaskRunner(IClock clock)
{
    // Frame times are sums of floating-point steps: 24 frames of 1/24 s must count as one second.
    private const double TIME_TOLERANCE_SECONDS = 1e-6;

    private readonly List<MainThreadTask> _tasks = [];
    private long _frame;

    public IClock Clock { get; } = clock;

    public int Count => _tasks.Count;

    internal MainThreadTask Start(IEnumerable<Wait> body) => StartTask(null, body);

    /// <summary>Starts a task that is the only one of its kind: a running one of the same kind is stopped first.</summary>
    internal MainThreadTask StartUnique(string kind, IEnumerable<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(kind);
        StopKind(kind);
        return StartTask(kind, body);
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> from now.</summary>
    public MainThreadTask After(double seconds, Action action, string? kind = null)
    {
        var body = AfterBody(seconds, action);
        return kind is null ? Start(body) : StartUnique(kind, body);
    }

    public bool IsRunning(string kind) => _tasks.Exists(t => t.Kind == kind);

    internal void Stop(MainThreadTask? task)
    {
        if (task is null || !task.IsRunning)
            return;
        task.IsRunning = false;
        _tasks.Remove(task);
        task.Body.Dispose();
    }

    public void StopKind(string kind)
    {
        foreach (var task in _tasks.Where(t => t.Kind == kind).ToArray())
            Stop(task);
    }

    public void StopAll()
    {
        foreach (var task in _tasks.ToArray())
            Stop(task);
    }

    /// <summary>The per-frame step: resumes every task whose wait is over, in the order they were started.</summary>
    public void Step()
    {
        _frame++;
        var now = Clock.NowSeconds;
        // A snapshot: tasks started by a step wait for their own schedule, and a task stopped by
        // another one's step is skipped.
        foreach (var task in _tasks.ToArray())
        {
            if (!task.IsRunning || _frame < task.ResumeAtFrame || now + TIME_TOLERANCE_SECONDS < task.ResumeAtSeconds)
                continue;
            Advance(task);
        }
    }

    private MainThreadTask StartTask(string? kind, IEnumerable<Wait> body)
    {
        var task = new MainThreadTask(kind, body.GetEnumerator());
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    private void Advance(MainThreadTask task)
    {
        bool more;
        try
        {
            more = task.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Main-thread task failed: {e.GetType().Name}: {e.Message}");
            more = false;
        }
        if (!task.IsRunning)
            return; // stopped itself while running
        if (!more)
        {
            Stop(task);
            return;
        }
        var wait = task.Body.Current;
        if (wait.IsNextFrame)
        {
            task.ResumeAtFrame = _frame + 1;
            task.ResumeAtSeconds = double.NegativeInfinity;
        }
        else
        {
            task.ResumeAtFrame = _frame + 1;
            task.ResumeAtSeconds = Clock.NowSeconds + wait.Seconds;
        }
    }

    private static IEnumerable<Wait> AfterBody(double seconds, Action action)
    {
        yield return Wait.ForSeconds(seconds);
        action();
    }
}
