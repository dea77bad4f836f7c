using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kelvo.TestRigs.Engines;

/// <summary>
/// A `kelvo services` process of the solution's own build, as an operator runs a node: started
/// with its command line, HOME and the XDG directories in a directory of its own, ready once it
/// has printed where it is (its addresses are read from those lines), and ended by a stop
/// (SIGTERM) or a kill (SIGKILL) when the test says so, or at its end.
/// </summary>
internal sealed class ServicesProcess : IDisposable
{
    private static readonly TimeSpan s_startWithin = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly string? _ownHome;
    private readonly Dictionary<string, string> _printed = [];
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServicesProcess(Process process, string? ownHome)
    {
        _process = process;
        _ownHome = ownHome;
    }

    public int Id => _process.Id;

    public string RestRootUrl => Printed("REST root");

    public string ChatHubUrl => Printed("chat hub");

    /// <summary>"http://host:port" of the node's web services.</summary>
    public string BaseUrl => new Uri(ChatHubUrl).GetLeftPart(UriPartial.Authority);

    public string SmsOutbox => Printed("SMS outbox");

    public string Salt => Printed("digest salt");

    /// <summary>The port of the configuration endpoint, the REST service and the hub, as it printed it.</summary>
    public int HttpPort => new Uri(Printed("configuration endpoint")).Port;

    /// <summary>The voice server's port (TCP and UDP), as it printed it.</summary>
    public int VoicePort
    {
        get
        {
            var voice = Printed("voice server");
            return int.Parse(voice[(voice.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Everything it printed, for a failure message.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>Where the services said they are: a client's deployment settings pointing at them.</summary>
    public Kelvo.Client.Server.DeploymentSettings Deployment()
    {
        var http = new Uri(Printed("configuration endpoint")).Authority;
        var voice = Printed("voice server");
        return new Kelvo.Client.Server.DeploymentSettings
        {
            ConfigType = Kelvo.Wire.Config.EConfigType.Real,
            ConfigHost = http,
            ConfigKeyResource = Printed("configuration key"),
            DevApiHost = http,
            DevChatHost = http,
            DevVoiceAddress = voice[..voice.LastIndexOf(':')],
            LoginSalt = Printed("digest salt"),
            VoiceCertificatePin = Printed("voice certificate"),
            LocalSmsOutbox = Printed("SMS outbox"),
        };
    }

    /// <summary>A node with the given command line (after "services"), in a home of its own that goes with it.</summary>
    public static Task<ServicesProcess> StartAsync(params string[] arguments) => StartAsync(new Dictionary<string, string>(), arguments);

    /// <summary>As above, with variables added to its environment.</summary>
    public static Task<ServicesProcess> StartAsync(IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        LaunchAsync(arguments, home: null, environment);

    /// <summary>The services over <paramref name="dataDirectory"/>, HOME in <paramref name="home"/>, which the caller keeps.</summary>
    /// <param name="httpPort">0 for any free port; a fixed one lets a restarted process be found where the first one was.</param>
    public static Task<ServicesProcess> StartAsync(string dataDirectory, string home, int httpPort = 0, int voicePort = 0) =>
        LaunchAsync(["--data-dir", dataDirectory, "--http-port", httpPort.ToString(CultureInfo.InvariantCulture),
            "--voice-port", voicePort.ToString(CultureInfo.InvariantCulture)], home, new Dictionary<string, string>());

    /// <summary>
    /// Starts the services again on the ports a killed process had. A port this machine just freed
    /// can be held for a moment by another program's outgoing connection, which takes any free
    /// port; such a start is tried again for a few seconds.
    /// </summary>
    public static async Task<ServicesProcess> RestartOnAsync(string dataDirectory, string home, int httpPort, int voicePort)
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await StartAsync(dataDirectory, home, httpPort, voicePort);
            }
            catch (ServicesDidNotStartException e) when (e.PortTaken && until.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(200);
            }
        }
    }

    /// <summary>The kelvo executable of the solution's build.</summary>
    public static string KelvoDll()
    {
        // Beside a test assembly that references the application; otherwise (the services' tests,
        // a benchmark's generated project) in the solution's tree, which is built as a whole
        // before its tests and benchmarks run.
        var beside = Path.Combine(AppContext.BaseDirectory, "kelvo.dll");
        if (File.Exists(beside))
            return beside;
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
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
            kill.WaitForExit(10_000);
        _process.WaitForExit(30_000);
    }

    /// <summary>SIGKILL: the process ends where it stands, with no chance to close anything, as a crash or kill -9.</summary>
    public void Kill()
    {
        if (_process.HasExited)
            return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        if (_ownHome is null)
            return;
        try
        {
            Directory.Delete(_ownHome, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static async Task<ServicesProcess> LaunchAsync(IEnumerable<string> arguments, string? home, IReadOnlyDictionary<string, string> environment)
    {
        var ownHome = home is null ? Path.Combine(Path.GetTempPath(), "kelvo-services-tests", Guid.NewGuid().ToString("N")) : null;
        home ??= ownHome!;
        Directory.CreateDirectory(home);
        var start = new ProcessStartInfo(KelvoProcessHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        start.ArgumentList.Add(KelvoDll());
        start.ArgumentList.Add("services");
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["HOME"] = home;
        foreach (var xdg in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME", "XDG_RUNTIME_DIR" })
            start.Environment[xdg] = Path.Combine(home, xdg.ToLowerInvariant());
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        var services = new ServicesProcess(Process.Start(start) ?? throw new InvalidOperationException("kelvo services did not start"), ownHome);
        services._process.OutputDataReceived += (_, line) => services.OnLine(line.Data);
        services._process.ErrorDataReceived += (_, line) => services.OnLine(line.Data);
        services._process.BeginOutputReadLine();
        services._process.BeginErrorReadLine();
        var ended = services._process.WaitForExitAsync();
        var first = await Task.WhenAny(services._ready.Task, ended, Task.Delay(s_startWithin));
        if (first == services._ready.Task)
            return services;
        var why = first == ended ? $"ended ({services._process.ExitCode}) before it said where it is" : $"did not say where it is in {s_startWithin.TotalSeconds:0} s";
        services.Dispose();
        // Kestrel says "address already in use", the voice server's socket "Address already in use".
        var portTaken = first == ended && services.Output.Contains("address already in use", StringComparison.OrdinalIgnoreCase);
        throw new ServicesDidNotStartException($"kelvo services {why}:\n" + services.Output, portTaken);
    }

    // The dotnet that runs the tests runs the child too.
    private static string KelvoProcessHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private string Printed(string name)
    {
        lock (_output)
            return _printed[name];
    }

    private void OnLine(string? line)
    {
        if (line is null)
            return;
        lock (_output)
        {
            _output.AppendLine(line);
            // "  REST root               http://…": a name, then the value after a run of spaces.
            if (line.StartsWith("  ", StringComparison.Ordinal))
            {
                var text = line.Trim();
                var gap = text.IndexOf("  ", StringComparison.Ordinal);
                if (gap > 0)
                    _printed[text[..gap]] = text[gap..].Trim();
            }
            // The salt is printed after the addresses: once it is there, all of them are.
            if (_printed.ContainsKey("digest salt") && _printed.ContainsKey("REST root") && _printed.ContainsKey("chat hub"))
                _ready.TrySetResult();
        }
    }
}

internal sealed class ServicesDidNotStartException(string message, bool portTaken) : Exception(message)
{
    /// <summary>The process ended because a port it was to bind was in use.</summary>
    public bool PortTaken { get; } = portTaken;
}
