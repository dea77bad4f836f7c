using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kelvo.TestRigs.Engines;

/// <summary>
/// A `kelvo services` process of the solution's own build, as an operator runs a node: started
/// with its command line, its addresses read from what it prints, and ended by a kill when the
/// test says so (or at its end).
/// </summary>
internal sealed partial class ServicesProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _home;

    private ServicesProcess(Process process, string home, string chatHubUrl, string restRootUrl = "")
    {
        _process = process;
        _home = home;
        ChatHubUrl = chatHubUrl;
        RestRootUrl = restRootUrl;
    }

    public string ChatHubUrl { get; }

    public string RestRootUrl { get; }

    /// <summary>"http://host:port" of the node's web services.</summary>
    public string BaseUrl => new Uri(ChatHubUrl).GetLeftPart(UriPartial.Authority);

    public static Task<ServicesProcess> StartAsync(params string[] arguments) => StartAsync(new Dictionary<string, string>(), arguments);

    public static async Task<ServicesProcess> StartAsync(IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var dll = KelvoDll();
        var home = Path.Combine(Path.GetTempPath(), "kelvo-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("services");
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var variable in new[] { "HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_RUNTIME_DIR" })
            start.Environment[variable] = home;
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.WorkingDirectory = home;
        var process = Process.Start(start) ?? throw new InvalidOperationException("kelvo services did not start");
        var hub = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var rest = "";
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (output)
                output.AppendLine(e.Data);
            if (RestLine().Match(e.Data) is { Success: true } root)
                rest = root.Groups[1].Value;
            // The hub's line comes after the REST root's.
            if (HubLine().Match(e.Data) is { Success: true } match)
                hub.TrySetResult(match.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
                output.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var node = new ServicesProcess(process, home, "");
        try
        {
            var url = await hub.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ServicesProcess(process, home, url, rest);
        }
        catch (TimeoutException)
        {
            node.Dispose();
            lock (output)
                throw new InvalidOperationException($"kelvo services did not come up: {output}");
        }
    }

    /// <summary>The kelvo executable of the solution's build.</summary>
    public static string KelvoDll()
    {
        // The solution is built as a whole before its tests (and benchmarks) run: the application
        // is in the solution's tree, above wherever this runs from (a benchmark's generated project too).
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory.Parent is not null && !File.Exists(Path.Combine(directory.FullName, "Kelvo.slnx")))
            directory = directory.Parent;
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        var dll = Path.Combine(directory.FullName, "src", "Kelvo.Desktop", "bin", configuration, "net10.0", "linux-x64", "kelvo.dll");
        if (!File.Exists(dll))
            throw new InvalidOperationException($"The application is not built at {dll}: build the solution ('./kelvo test' does) before this test.");
        return dll;
    }

    /// <summary>Asks the process to stop (SIGTERM), as systemd or an operator's kill does, and waits for it.</summary>
    public void Terminate()
    {
        if (_process.HasExited)
            return;
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit(10_000);
        _process.WaitForExit(30_000);
    }

    /// <summary>Ends the process at once, as a crash or an operator's kill -9 would.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [GeneratedRegex(@"^\s*chat hub\s+(\S+)\s*$")]
    private static partial Regex HubLine();

    [GeneratedRegex(@"^\s*REST root\s+(\S+)\s*$")]
    private static partial Regex RestLine();
}
