namespace Kelvo.Diagnostics;

/// <summary>
/// Captures log lines while it is alive, for tests that assert on the binding log texts.
/// Captures are process-wide: assert on lines that are specific to the behaviour under test.
/// While any capture is alive, errors count as expected and are not reported as uncaptured.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private static int s_alive;

    private readonly List<(LogLevel Level, string Text)> _lines = [];
    private int _disposed;

    private LogCapture()
    {
    }

    /// <summary>True while some test holds a capture.</summary>
    public static bool AnyAlive => Volatile.Read(ref s_alive) > 0;

    public static LogCapture Start()
    {
        var capture = new LogCapture();
        Interlocked.Increment(ref s_alive);
        Log.AddSink(capture);
        return capture;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public bool Contains(string text, LogLevel? level = null) =>
        Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal) && (level is null || l.Level == level));

    public void Write(LogLevel level, string text)
    {
        lock (_lines)
            _lines.Add((level, text));
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        Log.RemoveSink(this);
        Interlocked.Decrement(ref s_alive);
    }
}
