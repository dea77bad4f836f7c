using Kelvo.Diagnostics;
using Microsoft.Extensions.Logging;
using KelvoLogLevel = Kelvo.Diagnostics.LogLevel;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Kelvo.Services.Hosting;

/// <summary>
/// The two logs of the services brought together. The services' own code writes the process's
/// debug log (<see cref="Log"/>, whose texts tests read); ASP.NET Core, Kestrel and SignalR write
/// through <see cref="ILogger"/>. A `kelvo services` process sends the debug log into its logger
/// factory (<see cref="LoggerSink"/>), so that both reach the host's providers (console, JSON
/// lines, the journal); services run inside another program (the desktop application, tests) send
/// the framework's warnings and errors into the debug log instead (<see cref="DebugLogProvider"/>).
/// </summary>
public static class LogBridge
{
    /// <summary>Category of the debug log's lines in the logger factory.</summary>
    public const string CATEGORY = "Kelvo";

    internal static LogLevel ToLogLevel(KelvoLogLevel level) => level switch
    {
        KelvoLogLevel.Warning => LogLevel.Warning,
        KelvoLogLevel.Error => LogLevel.Error,
        _ => LogLevel.Information,
    };

    internal static KelvoLogLevel ToKelvoLevel(LogLevel level) => level switch
    {
        >= LogLevel.Error => KelvoLogLevel.Error,
        LogLevel.Warning => KelvoLogLevel.Warning,
        _ => KelvoLogLevel.Info,
    };

    /// <summary>Writes the debug log's lines to a logger (category <see cref="CATEGORY"/>).</summary>
    public sealed class LoggerSink(ILoggerFactory factory) : ILogSink
    {
        private readonly ILogger _logger = factory.CreateLogger(CATEGORY);

        public void Write(KelvoLogLevel level, string text)
        {
            var logLevel = ToLogLevel(level);
            if (_logger.IsEnabled(logLevel))
                // The text is the message as it stands (no template: it may hold braces).
                _logger.Log(logLevel, default, text, null, static (state, _) => state);
        }
    }

    /// <summary>
    /// Writes the framework's lines from <paramref name="minimum"/> up to the debug log, as
    /// "Category: message" with the exception's type and message (never its stack, which the
    /// debug log's readers do not need and which may name internals).
    /// </summary>
    internal sealed class DebugLogProvider(LogLevel minimum) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new DebugLogLogger(categoryName, minimum, Kelvo.Diagnostics.Log.Write);

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Writes the framework's lines from <paramref name="minimum"/> up straight to
    /// <paramref name="sink"/> (a log file), as <see cref="DebugLogProvider"/> does to the debug
    /// log. The debug log's own lines (category <see cref="CATEGORY"/>) are left out: they reach
    /// that sink through the debug log already.
    /// </summary>
    public sealed class SinkProvider(ILogSink sink, LogLevel minimum) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) =>
            categoryName == CATEGORY ? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance : new DebugLogLogger(categoryName, minimum, sink.Write);

        public void Dispose()
        {
        }
    }

    private sealed class DebugLogLogger(string category, LogLevel minimum, Action<KelvoLogLevel, string> write) : ILogger
    {
        private const string HOSTING_CATEGORY = "Microsoft.Extensions.Hosting";

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var text = category + ": " + formatter(state, exception);
            if (exception is not null)
                text += $" ({exception.GetType().Name}: {exception.Message})";
            // A start that fails (a port taken) is thrown to the program that starts the services,
            // which decides what it is: the desktop application then uses the services already on
            // the port. Here it is a warning; the program logs the error when it is one.
            var level = ToKelvoLevel(logLevel);
            if (level == KelvoLogLevel.Error && category.StartsWith(HOSTING_CATEGORY, StringComparison.Ordinal))
                level = KelvoLogLevel.Warning;
            write(level, text);
        }
    }
}
