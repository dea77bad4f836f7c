using Kelvo.Diagnostics;

namespace Kelvo.TestSupport.Diagnostics;

/// <summary>
/// Prints every error the debug log gets while no test holds a <see cref="LogCapture"/>, with the
/// tests running at that moment. A passing run prints no such line: a test that provokes an error
/// captures it (and asserts on it where the text matters), so what is printed is an error nobody
/// expected. Installed once per test process by <see cref="KelvoTestFramework"/>.
/// </summary>
internal sealed class UncapturedErrorReport : ILogSink
{
    // Tests run in parallel: name a few, enough to find the one among them.
    private const int MAX_NAMED = 8;

    private static readonly object s_installLock = new();
    private static UncapturedErrorReport? s_installed;

    private readonly RunningTests _running;

    private UncapturedErrorReport(RunningTests running) => _running = running;

    public static void Install(RunningTests running)
    {
        lock (s_installLock)
        {
            if (s_installed is not null)
                return;
            s_installed = new UncapturedErrorReport(running);
            Log.AddSink(s_installed);
        }
    }

    public void Write(LogLevel level, string text)
    {
        if (level != LogLevel.Error || LogCapture.AnyAlive)
            return;
        var running = _running.Names;
        var during = running.Count switch
        {
            0 => "between tests",
            <= MAX_NAMED => "while running " + string.Join(", ", running),
            _ => "while running " + string.Join(", ", running.Take(MAX_NAMED)) + $" and {running.Count - MAX_NAMED} more",
        };
        Console.Out.WriteLine($"ERROR logged and captured by no test ({during}): {text}");
    }
}
