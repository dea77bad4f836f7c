using System.Diagnostics;

namespace Kelvo.Desktop.Tests.Desktop;

/// <summary>
/// A real X server of the test's own (Xvfb on a free display number), so a kelvo child runs with
/// SDL's x11 driver and the test reads its window as a desktop does (xprop). Ended by its PID.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;

    private XServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>":N", for DISPLAY.</summary>
    public string Display { get; }

    /// <summary>What a kelvo child needs to show its window here.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["DISPLAY"] = Display, ["SDL_VIDEODRIVER"] = "x11" };

    public static XServer Start()
    {
        for (var n = 150; n < 250; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!process.HasExited && DateTime.UtcNow < until && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited)
                return new XServer(process, ":" + n);
            // Another server took the number meanwhile: the next one.
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
        }
        throw new InvalidOperationException("No free X display number from :150 to :249");
    }

    /// <summary>The window ids of the process <paramref name="pid"/> (xdotool).</summary>
    public IReadOnlyList<string> WindowsOf(int pid) =>
        Tool("xdotool", "search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>What xprop says of <paramref name="properties"/> of window <paramref name="window"/>.</summary>
    public string Properties(string window, params string[] properties) => Tool("xprop", ["-id", window, .. properties]);

    /// <summary>The keyboard focus goes to the screen's root window: every window loses it, as when the user clicks elsewhere.</summary>
    public void FocusRoot()
    {
        var root = Tool("xwininfo", "-root").Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("xwininfo: Window id:", StringComparison.Ordinal)).Split(' ')[3];
        Tool("xdotool", "windowfocus", root);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }

    private string Tool(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
            throw new TimeoutException(program + " did not answer within 10 s");
        }
        return output.Result;
    }
}
