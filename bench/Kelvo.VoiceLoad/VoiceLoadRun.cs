using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.VoiceLoad;

/// <summary>One load run: log-ins, channels, speech, counting.</summary>
internal sealed class VoiceLoadRun(
    IPEndPoint server, string fingerprint, string? password, List<(string UserName, string? Token)> logins,
    bool existingChannels, int? serverPid)
{
    internal const int PAYLOAD_LENGTH = 47; // the median Opus packet of 20 ms speech here
    /// <summary>
    /// Log-ins in flight at once. Every speaker connects from the same address, and a voice server
    /// lets only so many connections from one address wait to log in (ours 8 by default).
    /// </summary>
    private const int CONNECT_PARALLELISM = 8;

    /// <summary>Log-ins and channel moves of every speaker; servers differ a lot in how fast they take them.</summary>
    private TimeSpan SetupTimeout => TimeSpan.FromSeconds(Math.Min(300, 30 + logins.Count * 0.05));
    private static readonly TimeSpan s_warmUp = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_drain = TimeSpan.FromMilliseconds(500);

    /// <summary>Number of the first pair: its channel is load-N.</summary>
    public int FirstPair { get; init; }

    /// <summary>When to start speaking (after the set-up); null for at once.</summary>
    public DateTimeOffset? SpeakAt { get; init; }

    /// <summary>Where the generators of one load note that they are set up (null: this one alone).</summary>
    public string? ReadyDirectory { get; init; }

    /// <summary>Generators that share <see cref="ReadyDirectory"/>.</summary>
    public int Generators { get; init; } = 1;

    private int _loggedIn;
    private int _placed;
    private int _udpReady;

    /// <summary>How far the set-up got, for the report when it runs out of time.</summary>
    public string Progress => $"{_loggedIn} of {logins.Count} logged in, {_placed} placed in a channel, {_udpReady} with UDP";

    public async Task<string> RunAsync(TimeSpan measured, CancellationToken cancellationToken)
    {
        using var setup = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        setup.CancelAfter(SetupTimeout);
        var speakers = new LoadSpeaker[logins.Count];
        var started = Stopwatch.StartNew();
        var setupCpu = new List<(double? Server, double Own)> { (ServerCpuSeconds(), OwnCpuSeconds()) };
        var memoryAtStart = ServerMemoryKilobytes("VmRSS");
        try
        {
            using (var gate = new SemaphoreSlim(CONNECT_PARALLELISM))
            {
                await Task.WhenAll(logins.Select(async (login, i) =>
                {
                    await gate.WaitAsync(setup.Token);
                    try
                    {
                        speakers[i] = await LoadSpeaker.ConnectAsync(server, fingerprint, login.UserName, login.Token, password, setup.Token,
                            recordChannels: existingChannels);
                        Interlocked.Increment(ref _loggedIn);
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }
            var loggedIn = started.Elapsed;
            setupCpu.Add((ServerCpuSeconds(), OwnCpuSeconds()));

            using (var gate = new SemaphoreSlim(CONNECT_PARALLELISM))
            {
                await Task.WhenAll(Enumerable.Range(0, speakers.Length / 2).Select(async pair =>
                {
                    await gate.WaitAsync(setup.Token);
                    try
                    {
                        var (a, b) = (speakers[2 * pair], speakers[2 * pair + 1]);
                        var name = "load-" + (FirstPair + pair);
                        uint channel;
                        if (existingChannels)
                        {
                            channel = a.ChannelIdOf(name) ?? throw new InvalidOperationException($"The server has no channel {name}");
                            await a.JoinAsync(channel, setup.Token);
                        }
                        else
                            // Named as a callee names its call's channel, so that a server that keeps strangers apart shows it to the pair alone.
                            channel = await a.CreateTemporaryChannelAsync(
                                "CHANNEL_ZR_" + logins[2 * pair].UserName.Replace('.', '-') + "_" + logins[2 * pair + 1].UserName.Replace('.', '-'), setup.Token);
                        await b.JoinAsync(channel, setup.Token);
                        a.Partner = b.Session;
                        b.Partner = a.Session;
                        a.PartnerSpeaker = b;
                        b.PartnerSpeaker = a;
                        Interlocked.Add(ref _placed, 2);
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }
            var placed = started.Elapsed;
            setupCpu.Add((ServerCpuSeconds(), OwnCpuSeconds()));
            using var receivers = LoadReceivers.IsSupported ? new LoadReceivers(speakers) : null;
            for (var i = 0; i < speakers.Length; i++)
                speakers[i].StartUdp(server, receivers, i);
            await Task.WhenAll(speakers.Select(async s =>
            {
                await s.WaitForUdpAsync(setup.Token);
                Interlocked.Increment(ref _udpReady);
            }));
            var ready = started.Elapsed;

            var late = "";
            if (ReadyDirectory is { } readyDirectory)
                await WaitForOtherGeneratorsAsync(readyDirectory, setup.Token);
            if (SpeakAt is { } at)
            {
                var wait = at - DateTimeOffset.UtcNow;
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait, cancellationToken);
                else
                    late = $" (set-up ended {-wait.TotalSeconds:F1} s after --speak-at)";
            }
            using var senders = new LoadSenders(speakers);
            senders.Start();
            await Task.Delay(s_warmUp, cancellationToken);

            // The measured window is counted by sequence numbers: each speaker's first packet sent
            // after this point up to its last one before the stop, and of those what its partner
            // got. Packets that were on their way when the window opened count on neither side.
            foreach (var s in speakers)
                s.ResetCounters();
            senders.Measuring = true;
            foreach (var s in speakers)
                s.AskServerStats(LoadSpeaker.STATS_AT_OPEN);
            var cpuBefore = ServerCpuSeconds();
            var socketDropsBefore = UdpSocketDrops();
            var ownCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var window = Stopwatch.StartNew();
            await Task.Delay(measured, cancellationToken);
            senders.Stop();
            foreach (var s in speakers)
                s.CloseWindow();
            var elapsed = window.Elapsed;
            foreach (var s in speakers)
                s.AskServerStats(LoadSpeaker.STATS_AT_CLOSE);
            var cpuAfter = ServerCpuSeconds();
            var memoryAtClose = ServerMemoryKilobytes("VmRSS");
            var memoryPeak = ServerMemoryKilobytes("VmHWM");
            var socketDrops = UdpSocketDrops();
            var ownCpu = Process.GetCurrentProcess().TotalProcessorTime - ownCpuBefore;
            await Task.Delay(s_drain, cancellationToken);

            long sent = speakers.Sum(s => s.Sent);
            long received = speakers.Sum(s => s.Received);
            long tunnelled = speakers.Sum(s => s.ReceivedByTunnel);
            var loss = sent == 0 ? 1.0 : Math.Max(0, 1.0 - (double)received / sent);
            var bySession = speakers.ToDictionary(s => s.Session);
            var partnerLoss = speakers.Select(s => s.Partner == 0 || !bySession.TryGetValue(s.Partner, out var p) ? 0
                : 1.0 - (double)s.Received / Math.Max(1, p.Sent)).ToArray();
            var worst = partnerLoss.Max();
            var badSpeakers = partnerLoss.Count(l => l > 0.05);
            long undecryptable = speakers.Sum(s => s.Undecryptable);
            var worstSpeakers = string.Join(", ", Enumerable.Range(0, speakers.Length).Where(i => partnerLoss[i] > 0.05)
                .Take(8).Select(i => $"#{i} {partnerLoss[i] * 100:F0} %"));
            var diagnoses = Enumerable.Range(0, speakers.Length).Where(i => partnerLoss[i] > 0.05).Take(8)
                .Select(i => $"  #{i} {speakers[i].Diagnose(socketDrops)}");
            long DropsAt(Dictionary<int, long> drops, int port) => drops.GetValueOrDefault(port);
            long speakerDrops = speakers.Sum(s => s.UdpLocalEndPoint is IPEndPoint e
                ? DropsAt(socketDrops, e.Port) - DropsAt(socketDropsBefore, e.Port) : 0);
            var lines = new List<string>
            {
                $"speakers {speakers.Length} ({speakers.Length / 2} pairs), {elapsed.TotalSeconds:F1} s measured; log-in {loggedIn.TotalSeconds:F1} s, placed {placed.TotalSeconds:F1} s, ready {ready.TotalSeconds:F1} s (UDP {(ready - placed).TotalSeconds:F1} s)",
                $"packets sent {sent} ({sent / elapsed.TotalSeconds:F0}/s, target {speakers.Length * 50}/s), received {received} ({tunnelled} through the tunnel)",
                $"loss {loss * 100:F3} % (worst speaker {worst * 100:F2} %, {badSpeakers} speakers above 5 %, {undecryptable} datagrams that did not decrypt) -> {(loss < 0.005 ? "PASS" : "FAIL")} (< 0.5 %)",
                badSpeakers == 0 ? "" : "speakers above 5 % (index: loss of the partner's packets): " + worstSpeakers,
                badSpeakers == 0 ? "" : string.Join(Environment.NewLine, diagnoses),
                $"datagrams the kernel dropped in the measured window: {DropsAt(socketDrops, server.Port) - DropsAt(socketDropsBefore, server.Port)} at the server's socket, {speakerDrops} at the speakers' sockets",
                $"load generator CPU {ownCpu.TotalSeconds:F2} s = {ownCpu.TotalSeconds / elapsed.TotalSeconds * 100:F1} % of a core; {ownCpu.TotalMilliseconds / ((sent + received) / 1000.0):F3} ms per 1,000 packets sent or received{late}",
            };
            // Which side the set-up waited for: CPU seconds of each in the two phases.
            lines.Add("set-up CPU: log-in " + SetupCpu(setupCpu[0], setupCpu[1]) + "; placing " + SetupCpu(setupCpu[1], setupCpu[2]));
            if (cpuBefore is { } before && cpuAfter is { } after)
            {
                var cpu = after - before;
                lines.Add($"server CPU {cpu:F2} s = {cpu / elapsed.TotalSeconds * 100:F1} % of a core; {cpu * 1000 / (sent / 1000.0):F3} ms per 1,000 packets in ({cpu * 1000 / (Math.Max(1, received) / 1000.0):F3} ms per 1,000 relayed)");
            }
            if (memoryAtClose is { } rss)
                lines.Add($"server memory {rss / 1024.0:F0} MB at the window's close (peak {memoryPeak / 1024.0:F0} MB, {memoryAtStart / 1024.0:F0} MB before the log-ins)");
            // One line for the rounds script to add up over generators.
            lines.Add(FormattableString.Invariant(
                $"result speakers={speakers.Length} sent={sent} received={received} seconds={elapsed.TotalSeconds:F3} server_cpu={cpuAfter - cpuBefore:F3} rss_kb={memoryAtClose} rss_start_kb={memoryAtStart} drops={DropsAt(socketDrops, server.Port) - DropsAt(socketDropsBefore, server.Port)}"));
            return string.Join(Environment.NewLine, lines.Where(l => l.Length > 0));
        }
        finally
        {
            foreach (var s in speakers)
                s?.Dispose();
        }
    }

    /// <summary>
    /// Datagrams the kernel dropped so far (a full receive queue) on each loopback UDP socket of
    /// this machine, by local port, from /proc/net/udp; empty where that is not readable.
    /// </summary>
    internal static Dictionary<int, long> UdpSocketDrops()
    {
        var drops = new Dictionary<int, long>();
        try
        {
            foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // local_address is ADDR:PORT in hex; drops is the last field.
                if (fields.Length < 13 || !fields[1].StartsWith("0100007F:", StringComparison.Ordinal))
                    continue;
                if (int.TryParse(fields[1].AsSpan(9), System.Globalization.NumberStyles.HexNumber, null, out var port)
                    && long.TryParse(fields[^1], out var count))
                    drops[port] = drops.GetValueOrDefault(port) + count;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return drops;
    }

    /// <summary>Notes that this generator is set up and waits until all <see cref="Generators"/> have.</summary>
    private async Task WaitForOtherGeneratorsAsync(string directory, CancellationToken cancellationToken)
    {
        await File.WriteAllTextAsync(Path.Combine(directory, "ready-" + FirstPair), "", cancellationToken);
        while (Directory.GetFiles(directory, "ready-*").Length < Generators)
            await Task.Delay(20, cancellationToken);
    }

    /// <summary>A size line of /proc/PID/status of the server (VmRSS now, VmHWM its peak) in kB; null when not measured.</summary>
    private long? ServerMemoryKilobytes(string field)
    {
        if (serverPid is not { } pid)
            return null;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static double OwnCpuSeconds() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    private static string SetupCpu((double? Server, double Own) from, (double? Server, double Own) to) =>
        (to.Server - from.Server is { } server ? $"server {server:F1} s, " : "") + $"generator {to.Own - from.Own:F1} s";

    /// <summary>User plus system CPU seconds of the server process, from /proc; null when not measured.</summary>
    private double? ServerCpuSeconds()
    {
        if (serverPid is not { } pid)
            return null;
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / 100.0; // USER_HZ is 100 on Linux
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
