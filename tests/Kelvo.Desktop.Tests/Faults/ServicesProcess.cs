using System.Diagnostics;
using System.Text;

namespace Kelvo.Desktop.Tests.Faults;

/// <summary>
/// "kelvo services" as a child process of its own, on free ports, over a data directory the test
/// gives, with HOME and the XDG directories in a temporary directory. It is ready once it has
/// printed where it is; it can be killed outright (SIGKILL) by its process id.
/// </summary>
internal sealed class ServicesProcess : IDisposable
{
    private readonly Process _process;
    private readonly Dictionary<string, string> _printed = [];
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServicesProcess(Process process)
    {
        _process = process;
    }

    public int Id => _process.Id;

    public string RestRoot => _printed["REST root"];

    public string ChatHub => _printed["chat hub"];

    public string SmsOutbox => _printed["SMS outbox"];

    public string Salt => _printed["digest salt"];

    /// <summary>The port of the configuration endpoint, the REST service and the hub, as it printed it.</summary>
    public int HttpPort
    {
        get
        {
            lock (_output)
                return new Uri(_printed["configuration endpoint"]).Port;
        }
    }

    /// <summary>The voice server's port (TCP and UDP), as it printed it.</summary>
    public int VoicePort
    {
        get
        {
            lock (_output)
            {
                var voice = _printed["voice server"];
                return int.Parse(voice[(voice.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            }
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
        lock (_output)
        {
            var http = new Uri(_printed["configuration endpoint"]).Authority;
            var voice = _printed["voice server"];
            return new Kelvo.Client.Server.DeploymentSettings
            {
                ConfigType = Kelvo.Wire.Config.EConfigType.Real,
                ConfigHost = http,
                ConfigKeyResource = _printed["configuration key"],
                DevApiHost = http,
                DevChatHost = http,
                DevVoiceAddress = voice[..voice.LastIndexOf(':')],
                LoginSalt = _printed["digest salt"],
                VoiceCertificatePin = _printed["voice certificate"],
                LocalSmsOutbox = _printed["SMS outbox"],
            };
        }
    }

    /// <param name="httpPort">0 for any free port; a fixed one lets a restarted process be found where the first one was.</param>
    public static async Task<ServicesProcess> StartAsync(string dataDirectory, string home, int httpPort = 0, int voicePort = 0)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "kelvo.dll"), "services",
                     "--data-dir", dataDirectory, "--http-port", httpPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--voice-port", voicePort.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(argument);
        start.Environment["HOME"] = home;
        foreach (var xdg in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME", "XDG_RUNTIME_DIR" })
            start.Environment[xdg] = Path.Combine(home, xdg.ToLowerInvariant());
        var services = new ServicesProcess(Process.Start(start)!);
        services._process.OutputDataReceived += (_, line) => services.OnLine(line.Data);
        services._process.ErrorDataReceived += (_, line) => services.OnLine(line.Data);
        services._process.BeginOutputReadLine();
        services._process.BeginErrorReadLine();
        var ended = services._process.WaitForExitAsync();
        var first = await Task.WhenAny(services._ready.Task, ended, Task.Delay(TimeSpan.FromSeconds(30)));
        if (first == services._ready.Task)
            return services;
        var why = first == ended ? $"ended ({services._process.ExitCode}) before it said where it is" : "did not say where it is in 30 s";
        services.Dispose();
        // Kestrel says "address already in use", the voice server's socket "Address already in use".
        var portTaken = first == ended && services.Output.Contains("address already in use", StringComparison.OrdinalIgnoreCase);
        throw new ServicesDidNotStartException($"kelvo services {why}:\n" + services.Output, portTaken);
    }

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

    /// <summary>SIGKILL: the process ends where it stands, with no chance to close anything.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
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
            if (_printed.ContainsKey("digest salt") && _printed.ContainsKey("REST root"))
                _ready.TrySetResult();
        }
    }
}

internal sealed class ServicesDidNotStartException(string message, bool portTaken) : Exception(message)
{
    /// <summary>The process ended because a port it was to bind was in use.</summary>
    public bool PortTaken { get; } = portTaken;
}
