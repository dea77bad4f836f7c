using System.Text.Json;
using Kelvo.Client.Audio.Headless;
using Kelvo.Desktop.Probe;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Tests.Probe;

/// <summary>
/// The probe against a real voice server (Debian's murmurd 1.3.4): log-in, the reasons it gives
/// when it cannot connect, and speech between two probes in one channel over UDP and, with UDP
/// left unused, through the control channel.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class VoiceProbeInteropTests(MurmurServer server) : IClassFixture<MurmurServer>
{
    /// <summary>Over UDP the speaker says a synthetic tone; through the tunnel it plays a WAV file of one.</summary>
    [Theory]
    [InlineData(false, 440.0)]
    [InlineData(true, 660.0)]
    public void A_tone_said_by_one_probe_is_heard_at_its_frequency_by_the_other(bool tcpOnly, double toneHz)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"kelvo-probe-{Guid.NewGuid():N}.wav");
        var said = Path.Combine(Path.GetTempPath(), $"kelvo-probe-{Guid.NewGuid():N}-said.wav");
        try
        {
            var tone = Enumerable.Range(0, 44100 * 3).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * (float)toneHz * i / 44100)).ToArray();
            WavFile.Write(said, tone, 44100, 1);
            // The speaker says three seconds, and a second of it heard is enough: on a busy machine a
            // speaker that falls behind loses part of what it says (0.8 s of 2 s, once, with five
            // whole test runs at once), and it stops on time.
            var listener = ProbeRun.Start(server, $"listener-{tcpOnly}", configure: o => o with { RecordFile = wav, Seconds = 4.5, TcpOnly = tcpOnly });
            listener.WaitForLine("microphone");
            var speaker = ProbeRun.Start(server, $"speaker-{tcpOnly}", configure: o => tcpOnly
                ? o with { PlayFile = said, Seconds = 3, TcpOnly = true }
                : o with { ToneHz = toneHz, Seconds = 3 });

            Assert.Equal(0, speaker.Wait());
            Assert.Equal(0, listener.Wait());

            var path = tcpOnly ? "udp path=tunnel" : "udp path=ok";
            // The whole output on failure: which step the probe got to says why.
            Assert.True(speaker.Lines.Any(l => l.StartsWith(path, StringComparison.Ordinal)), $"no '{path}' from the speaker:\n{speaker.Output}");
            Assert.True(listener.Lines.Any(l => l.StartsWith(path, StringComparison.Ordinal)), $"no '{path}' from the listener:\n{listener.Output}");
            Assert.True(listener.Lines.Any(l => l.StartsWith("talking session=", StringComparison.Ordinal)), $"the listener heard nobody:\n{listener.Output}");

            var recorded = WavFile.Read(wav).Samples;
            var runs = LoudRuns(recorded);
            var loud = runs.SelectMany(r => r).ToArray();
            Assert.True(loud.Length > ProbeAudio.OUTPUT_SAMPLE_RATE,
                $"less than a second of speech was heard:\nthe listener:\n{listener.Output}\nthe speaker:\n{speaker.Output}");
            Assert.InRange(ToneDetector.DominantFrequency(loud, ProbeAudio.OUTPUT_SAMPLE_RATE), toneHz * 0.98, toneHz * 1.02);
            var share = ToneShare(runs, toneHz);
            Assert.True(share > 0.8, $"the tone is {share:P0} of what was heard, in {runs.Count} stretches");
        }
        finally
        {
            File.Delete(wav);
            File.Delete(said);
        }
    }

    [Fact]
    public void Json_output_reports_each_step_of_the_set_up_and_never_the_secrets()
    {
        var probe = ProbeRun.Start(server, "json-user", json: true, configure: o => o with { Token = "token-must-not-show", Channel = "No such room" });

        Assert.Equal(0, probe.Wait());
        var events = probe.Lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        var names = events.Select(e => e.GetProperty("event").GetString()).ToArray();
        foreach (var step in new[] { "connecting", "tls", "server", "session", "crypt", "udp", "channel", "join-failed", "packets", "done" })
            Assert.Contains(step, names);
        var tls = events.First(e => e.GetProperty("event").GetString() == "tls");
        Assert.Equal("SHA256:" + string.Join(':', server.Fingerprint.Chunk(2).Select(c => new string(c))), tls.GetProperty("certificate").GetString());
        Assert.Equal("1.3.4", events.First(e => e.GetProperty("event").GetString() == "server").GetProperty("version").GetString());
        Assert.DoesNotContain("token-must-not-show", probe.Output);
    }

    [Fact]
    public void Stopping_the_probe_after_set_up_still_reports_the_counts_and_succeeds()
    {
        var probe = ProbeRun.Start(server, "stopped-early", configure: o => o with { Seconds = 60 });
        probe.WaitForLine("microphone");

        probe.Cancellation.Cancel();

        Assert.Equal(0, probe.Wait(seconds: 5));
        Assert.Contains(probe.Lines, l => l.StartsWith("packets ", StringComparison.Ordinal));
    }

    public enum Failure
    {
        WrongPin,
        NoPin,
        RefusedPort,
        InvalidUserName,
        PemPin,
    }

    [Theory]
    [InlineData(Failure.WrongPin, ProbeExitCode.Certificate, "reason=certificate-mismatch")]
    [InlineData(Failure.NoPin, ProbeExitCode.Certificate, "reason=certificate-mismatch")]
    [InlineData(Failure.RefusedPort, ProbeExitCode.Refused, "reason=refused")]
    [InlineData(Failure.InvalidUserName, ProbeExitCode.Rejected, "reason=rejected")]
    [InlineData(Failure.PemPin, ProbeExitCode.Ok, "done result=ok")]
    public void The_probe_says_in_one_line_why_it_could_not_connect(Failure failure, ProbeExitCode expected, string line)
    {
        // The voice client logs each failure as an error; what the probe prints is what is tested.
        using var _ = LogCapture.Start();
        var probe = ProbeRun.Start(server, failure == Failure.InvalidUserName ? "not#valid" : $"user-{failure}", configure: o => failure switch
        {
            Failure.WrongPin => o with { Pin = new string('0', 64) },
            Failure.NoPin => o with { Pin = null },
            Failure.RefusedPort => o with { Port = ClosedPort() },
            Failure.PemPin => o with { Pin = server.CertificatePemPath, Seconds = 0.2 },
            _ => o,
        });

        Assert.Equal((int)expected, probe.Wait());
        var last = probe.Lines[^1];
        Assert.Contains(line, last);
        if (expected != ProbeExitCode.Ok)
            Assert.StartsWith("error reason=", last);
    }

    // A port that is bound but never listens refuses every connection and stays ours for the
    // whole run; a port that was merely free a moment ago can be taken by another test meanwhile.
    private static readonly Lazy<System.Net.Sockets.Socket> s_refusingSocket = new(() =>
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return socket;
    });

    private static int ClosedPort() => ((System.Net.IPEndPoint)s_refusingSocket.Value.LocalEndPoint!).Port;

    /// <summary>
    /// The runs of loud 10 ms blocks, each as it was heard: a stretch where the listener's playback
    /// ran dry (a starved machine) is left out, so the tone is measured on what was heard.
    /// </summary>
    private static List<float[]> LoudRuns(float[] samples)
    {
        const int BLOCK = ProbeAudio.OUTPUT_SAMPLE_RATE / 100;
        var runs = new List<float[]>();
        var start = -1;
        for (var b = 0; b <= samples.Length / BLOCK; b++)
        {
            var loud = b < samples.Length / BLOCK && ToneDetector.Rms(samples.AsSpan(b * BLOCK, BLOCK)) > 0.05;
            if (loud && start < 0)
                start = b;
            else if (!loud && start >= 0)
            {
                runs.Add(samples[(start * BLOCK)..(b * BLOCK)]);
                start = -1;
            }
        }
        return runs;
    }

    /// <summary>
    /// The tone's share of the energy of all runs together, each run measured on its own: two runs
    /// put end to end would not keep the tone's phase where they meet.
    /// </summary>
    private static double ToneShare(List<float[]> runs, double toneHz)
    {
        double tone = 0, total = 0;
        foreach (var run in runs)
        {
            var energy = run.Sum(x => (double)x * x);
            tone += energy * ToneDetector.EnergyShare(run, ProbeAudio.OUTPUT_SAMPLE_RATE, toneHz);
            total += energy;
        }
        return total == 0 ? 0 : tone / total;
    }
}
