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
        try
        {
            await services._ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            services.Dispose();
            throw new TimeoutException("kelvo services did not say where it is:\n" + services.Output);
        }
        return services;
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
