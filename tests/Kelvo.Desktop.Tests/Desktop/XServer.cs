using System.Diagnostics;

namespace Kelvo.Desktop.Tests.Desktop;

/// <summary>
/// A real X server of the test's own (Xvfb on a free display number), so a kelvo child runs with
/// SDL's x11 driver and the test reads its window as a desktop does (xprop). Ended by its PID.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;
    private Process? _windowManager;
    private Process? _otherWindow;
    private string? _windowManagerHome;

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
        // Xvfb picks a free display number itself and writes it to the descriptor -displayfd names
        // (its standard output here): no number is guessed from lock files, which an Xvfb ended
        // without its clean-up leaves behind.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, System.Globalization.CultureInfo.InvariantCulture, out var number))
        {
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb named no display within 20 s");
        }
        return new XServer(process, ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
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

    /// <summary>
    /// Starts a window manager that focuses a window when it is clicked (openbox), as a desktop
    /// does: the click that focuses an inactive window is then one the window may drop. Returns
    /// once the manager has taken the screen.
    /// </summary>
    public void StartWindowManager()
    {
        _windowManagerHome = Directory.CreateTempSubdirectory("kelvo-wm-").FullName;
        var start = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        start.Environment["HOME"] = _windowManagerHome;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_windowManagerHome, "config");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(_windowManagerHome, "cache");
        _windowManager = Process.Start(start) ?? throw new InvalidOperationException("openbox did not start (Debian package openbox; ./kelvo test installs it)");
        _windowManager.OutputDataReceived += (_, _) => { };
        _windowManager.ErrorDataReceived += (_, _) => { };
        _windowManager.BeginOutputReadLine();
        _windowManager.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !_windowManager.HasExited)
        {
            if (Tool("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
                return;
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("openbox did not take the screen within 20 s");
    }

    /// <summary>
    /// Another application's window (xmessage, below Kelvo's at the bottom right) takes the keyboard, as
    /// when the user switches to another program: the window manager activates it.
    /// </summary>
    public void FocusOtherWindow()
    {
        if (_otherWindow is null)
        {
            var start = new ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = Display;
            foreach (var arg in new[] { "-geometry", "150x80+1100+920", "another program" })
                start.ArgumentList.Add(arg);
            _otherWindow = Process.Start(start) ?? throw new InvalidOperationException("xmessage did not start (Debian package x11-utils)");
        }
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !_otherWindow.HasExited)
        {
            // xmessage does not name its process on its window: it is found by its class.
            var windows = Tool("xdotool", "search", "--onlyvisible", "--class", "Xmessage").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (windows.Length > 0)
            {
                foreach (var window in windows)
                    Tool("xdotool", "windowactivate", "--sync", window);
                return;
            }
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("xmessage showed no window within 20 s");
    }

    /// <summary>The X pointer moves to (<paramref name="x"/>, <paramref name="y"/>) of window <paramref name="window"/>, as a mouse would move it.</summary>
    public void MovePointer(string window, int x, int y) =>
        Tool("xdotool", "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A press and release of the left button where the pointer is.</summary>
    public void Click() => Tool("xdotool", "click", "1");

    /// <summary>The keyboard focus goes to <paramref name="window"/>.</summary>
    public void Focus(string window) => Tool("xdotool", "windowfocus", "--sync", window);

    /// <summary>A key press and release (xdotool's key names: "Tab", "Return").</summary>
    public void Key(string key) => Tool("xdotool", "key", key);

    public void Dispose()
    {
        if (_otherWindow is { } other)
        {
            if (!other.HasExited)
            {
                other.Kill();
                other.WaitForExit(10_000);
            }
            other.Dispose();
        }
        if (_windowManager is { } wm)
        {
            if (!wm.HasExited)
            {
                wm.Kill();
                wm.WaitForExit(10_000);
            }
            wm.Dispose();
        }
        if (_windowManagerHome is not null)
            Directory.Delete(_windowManagerHome, recursive: true);
        // Ended by SIGTERM first, so Xvfb takes its lock file and socket away; killed only if it will not go.
        if (!_process.HasExited)
        {
            using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
                term?.WaitForExit(10_000);
            if (!_process.WaitForExit(10_000))
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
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
