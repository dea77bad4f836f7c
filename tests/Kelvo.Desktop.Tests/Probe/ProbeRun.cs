/*
 * Runs a voice probe on a pool thread against a MurmurServer and lets a test follow it through its
 * printed lines. Start builds the options and launches the probe at once; WaitForLine polls the
 * output, and Wait returns the probe's result. Dispose does not stop the probe, so a test should
 * cancel or wait for it first.
 */
using Kelvo.Desktop.Probe;

namespace Kelvo.Desktop.Tests.Probe;

/// <summary>One probe running in this process, its lines collected as it prints them.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ProbeRun : IDisposable
{
    private readonly StringWriter _output = new();
    private readonly TextWriter _synchronized;

    private ProbeRun(VoiceProbeOptions options, bool json)
    {
        _synchronized = TextWriter.Synchronized(_output);
        Task = System.Threading.Tasks.Task.Run(() => new VoiceProbe(options, new ProbeReporter(_synchronized, json)).RunAsync(Cancellation.Token));
    }

    /// <summary>Cancelling it is pressing Ctrl+C.</summary>
    public CancellationTokenSource Cancellation { get; } = new();

    public Task<int> Task { get; }

    public string Output
    {
        get
        {
            // The synchronized writer locks on itself, so holding the same lock keeps the probe
            // from writing while the text is copied.
            lock (_synchronized)
                return _output.ToString();
        }
    }

    public void Dispose()
    {
        Cancellation.Dispose();
        _synchronized.Dispose();
    }

    public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static ProbeRun Start(MurmurServer server, string user, bool json = false, Func<VoiceProbeOptions, VoiceProbeOptions>? configure = null)
    {
        var options = new VoiceProbeOptions
        {
            Host = "127.0.0.1",
            Port = server.Port,
            User = user,
            Pin = server.Fingerprint,
            Seconds = 1,
            TlsHandshakeTimeout = MurmurServer.GenerousTlsHandshake,
        };
        // configure receives the filled-in defaults, and what it returns is used in their place.
        return new ProbeRun(configure?.Invoke(options) ?? options, json);
    }

    /// <summary>Waits until a line starting with <paramref name="prefix"/> was printed.</summary>
    public void WaitForLine(string prefix, double seconds = 10)
    {
        bool Printed()
        {
            if (Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)))
                return true;
            // Fails at once when the probe has ended, as the line can no longer come; checked
            // after the output, so a finished probe that printed it passes.
            Assert.False(Task.IsCompleted, $"the probe ended without '{prefix}':\n{Output}");
            return false;
        }
        Eventually.Until(Printed, $"a line '{prefix}'", TimeSpan.FromSeconds(seconds), () => "\n" + Output);
    }

    public int Wait(double seconds = 20)
    {
        Assert.True(Task.Wait(TimeSpan.FromSeconds(seconds)), $"the probe did not end within {seconds} s:\n{Output}");
        return Task.Result;
    }
}
