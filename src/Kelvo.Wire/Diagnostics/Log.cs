namespace Kelvo.Diagnostics;

/// <summary>Severity of a line in the debug log.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>A destination for debug log lines (console, file, a test's capture).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>
/// The one debug log of the process, shared by the client, the local services and the tools.
/// Log texts are part of the system's observable behaviour (tests read them), so callers pass
/// fixed texts; secrets (tokens, digests, keys) must never be passed here.
/// </summary>
public static class Log
{
    private static readonly object s_sinkLock = new();
    private static ILogSink[] s_sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (s_sinkLock)
            s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_sinkLock)
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        // Copy-on-write array: writers never take the lock, so logging from an audio or reader
        // thread cannot block behind a sink being added.
        var sinks = Volatile.Read(ref s_sinks);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, text);
            }
            catch
            {
                // A failing sink must never take down the thread that logged.
            }
        }
    }
}

/// <summary>Writes log lines to a text writer (standard error by default) with level and time.</summary>
public sealed class TextWriterLogSink(TextWriter writer, LogLevel minimum = LogLevel.Info) : ILogSink
{
    private readonly object _writeLock = new();

    public void Write(LogLevel level, string text)
    {
        if (level < minimum)
            return;
        lock (_writeLock)
        {
            writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}");
            writer.Flush();
        }
    }
}
