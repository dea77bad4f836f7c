using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Kelvo.Diagnostics;
using Kelvo.Services.Voice;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// `kelvo voice-load`: a capacity test for a voice server on this machine. Logs in pairs of
/// simulated speakers, puts each pair in a channel of its own, lets every speaker send 20 ms
/// voice packets (50 a second) by UDP for a fixed time, and reports the loss its partners saw
/// and, given the server's process id, the server's CPU time per 1,000 packets. Loopback only.
/// </summary>
public sealed class VoiceLoadCommand : ICommandFactory
{
    internal const int MAX_PAIRS = 2500;
    internal const int MAX_SECONDS = 120;

    public Command Create()
    {
        var command = new Command("voice-load", "Capacity test of a voice server on loopback: pairs of speakers at 50 packets a second.");
        var server = new Option<string>("--server") { Description = "Server address and port (loopback only).", DefaultValueFactory = _ => "127.0.0.1:64738" };
        var pairs = new Option<int>("--pairs") { Description = $"Pairs of speakers (1 to {MAX_PAIRS}).", DefaultValueFactory = _ => 10 };
        var seconds = new Option<int>("--seconds") { Description = $"Measured seconds of speech (1 to {MAX_SECONDS}).", DefaultValueFactory = _ => 10 };
        var fingerprint = new Option<string?>("--fingerprint") { Description = "SHA-256 (hex) of the server certificate to pin." };
        var certificate = new Option<string?>("--certificate") { Description = "PEM file of the server certificate to pin (instead of --fingerprint)." };
        var tokens = new Option<string?>("--tokens") { Description = "Token file (\"token account-id user-name\" a line): log in as those accounts with a data token, as Kelvo does. Without it, plain user names load-N are used." };
        var password = new Option<string?>("--password-env") { Description = "Name of the environment variable holding the server password (kept off the command line)." };
        var existing = new Option<bool>("--existing-channels") { Description = "Join channels named load-0, load-1, ... that the server already has, instead of creating a temporary channel per pair." };
        var serverPid = new Option<int?>("--server-pid") { Description = "Process id of the server, to measure its CPU time." };
        var makeTokens = new Option<string?>("--make-tokens") { Description = "Write a token file for --pairs pairs of load accounts to this path and exit." };
        var firstPair = new Option<int>("--first-pair") { Description = "Skip this many pairs of the token file, the load-N names and the load-N channels (for several generators against one server).", DefaultValueFactory = _ => 0 };
        var speakAt = new Option<long?>("--speak-at") { Description = "Unix time (seconds) at which to start speaking once set up, so that several generators speak at the same time." };
        foreach (var option in new Option[] { server, pairs, seconds, fingerprint, certificate, tokens, password, existing, serverPid, makeTokens, firstPair, speakAt })
            command.Options.Add(option);

        command.SetAction(async (parse, cancellationToken) =>
        {
            var pairCount = parse.GetValue(pairs);
            if (pairCount is < 1 or > MAX_PAIRS)
                return Fail($"--pairs must be 1 to {MAX_PAIRS}");
            if (parse.GetValue(makeTokens) is { } tokenPath)
            {
                await File.WriteAllLinesAsync(tokenPath, Enumerable.Range(0, pairCount * 2)
                    .Select(i => $"{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))} {100000 + i} load{i}"), cancellationToken);
                Console.WriteLine($"Wrote {pairCount * 2} load accounts to {tokenPath}");
                return 0;
            }
            var secondCount = parse.GetValue(seconds);
            if (secondCount is < 1 or > MAX_SECONDS)
                return Fail($"--seconds must be 1 to {MAX_SECONDS}");
            if (!IPEndPoint.TryParse(parse.GetValue(server)!, out var endPoint) || !IPAddress.IsLoopback(endPoint.Address))
                return Fail("--server must be a loopback address and port, such as 127.0.0.1:64738");
            string pin;
            if (parse.GetValue(fingerprint) is { Length: > 0 } hex)
                pin = hex.Replace(":", "").ToLowerInvariant();
            else if (parse.GetValue(certificate) is { } pemPath)
            {
                using var pinned = X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(pemPath, cancellationToken));
                pin = Convert.ToHexStringLower(SHA256.HashData(pinned.RawData));
            }
            else
                return Fail("give --fingerprint or --certificate: the server certificate is always checked");

            var first = parse.GetValue(firstPair);
            if (first is < 0 or > MAX_PAIRS)
                return Fail($"--first-pair must be 0 to {MAX_PAIRS}");
            List<(string UserName, string? Token)> logins;
            if (parse.GetValue(tokens) is { } tokenFile)
            {
                var lines = File.ReadLines(tokenFile).Where(l => l.Trim().Length > 0 && !l.StartsWith('#'))
                    .Select(l => l.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries)).ToList();
                if (lines.Count < (first + pairCount) * 2 || lines.Any(p => p.Length != 3))
                    return Fail($"{tokenFile} must hold at least {(first + pairCount) * 2} lines \"token account-id user-name\"");
                logins = lines.Skip(first * 2).Take(pairCount * 2).Select(p => ("0|" + p[2], (string?)p[0])).ToList();
            }
            else
                logins = Enumerable.Range(first * 2, pairCount * 2).Select(i => ($"load-{i}", (string?)null)).ToList();

            var serverPassword = parse.GetValue(password) is { } variable ? Environment.GetEnvironmentVariable(variable) : null;
            var run = new VoiceLoadRun(endPoint, pin, serverPassword, logins, parse.GetValue(existing), parse.GetValue(serverPid))
            {
                FirstPair = first,
                SpeakAt = parse.GetValue(speakAt) is { } at ? DateTimeOffset.FromUnixTimeSeconds(at) : null,
            };
            try
            {
                var result = await run.RunAsync(TimeSpan.FromSeconds(secondCount), cancellationToken);
                Console.WriteLine(result);
                return 0;
            }
            catch (Exception e) when (e is IOException or SocketException or TimeoutException or InvalidOperationException
                                          or System.Security.Authentication.AuthenticationException)
            {
                return Fail(e.Message);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                return Fail("the speakers were not logged in and placed in their channels in time: " + run.Progress);
            }
        });
        return command;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("voice-load: " + message);
        return 2;
    }
}

/// <summary>
/// `kelvo voice-serve`: the voice server on its own, with a fixed token list for its accounts.
/// For load tests and for running a voice server without the REST service.
/// </summary>
public sealed class VoiceServeCommand : ICommandFactory
{
    public Command Create()
    {
        var command = new Command("voice-serve", "Run the voice server alone, with a fixed token list.");
        var bind = new Option<string>("--bind") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port") { Description = "TCP and UDP port (0 = any free port).", DefaultValueFactory = _ => 64738 };
        var data = new Option<string>("--data") { Description = "Data directory (certificate, registry).", DefaultValueFactory = _ => "voice-data" };
        var tokens = new Option<string>("--tokens") { Description = "Token file: \"token account-id user-name\" a line.", Required = true };
        var maxUsers = new Option<int>("--max-users") { Description = "Most users at once.", DefaultValueFactory = _ => 100 };
        var maxPendingPerAddress = new Option<int>("--max-pending-per-address")
        {
            Description = "Connections from one address that may wait to log in at once.",
            DefaultValueFactory = _ => new VoiceServerOptions().MaxPendingConnectionsPerAddress,
        };
        var passwordVariable = new Option<string?>("--password-env") { Description = "Name of the environment variable holding the server password." };
        var seconds = new Option<int>("--seconds") { Description = "Stop after this many seconds (0 = run until interrupted).", DefaultValueFactory = _ => 0 };
        var strangers = new Option<bool>("--strangers")
        {
            Description = "Keep the accounts apart as the REST service's database does when none has found another: each sees only the users of its channel.",
        };
        foreach (var option in new Option[] { bind, port, data, tokens, maxUsers, maxPendingPerAddress, passwordVariable, seconds, strangers })
            command.Options.Add(option);

        command.SetAction(async (parse, cancellationToken) =>
        {
            Log.AddSink(new TextWriterLogSink(Console.Error));
            var options = new VoiceServerOptions
            {
                BindAddress = parse.GetValue(bind)!,
                Port = parse.GetValue(port),
                DataDirectory = parse.GetValue(data)!,
                MaxUsers = parse.GetValue(maxUsers),
                MaxPendingConnectionsPerAddress = parse.GetValue(maxPendingPerAddress),
                Password = parse.GetValue(passwordVariable) is { } name ? Environment.GetEnvironmentVariable(name) : null,
            };
            await using var server = new VoiceServer(options, FixedTokenAccountStore.FromFile(parse.GetValue(tokens)!, parse.GetValue(strangers)));
            await server.StartAsync(cancellationToken);
            Console.WriteLine($"port {server.Port} fingerprint {server.CertificateFingerprint}");
            var limit = parse.GetValue(seconds);
            try
            {
                await Task.Delay(limit > 0 ? TimeSpan.FromSeconds(limit) : Timeout.InfiniteTimeSpan, cancellationToken);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        return command;
    }
}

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

/// <summary>Paces every speaker at one packet per 20 ms, spread evenly over the period so the server sees no bursts.</summary>
internal sealed class LoadSenders(LoadSpeaker[] speakers) : IDisposable
{
    private readonly List<Thread> _threads = [];
    private volatile bool _stop;

    /// <summary>Set when the measured window opens: each speaker marks the first packet it sends from then on.</summary>
    public volatile bool Measuring;

    public void Start()
    {
        // A send on loopback costs the sender the receiver's delivery too (about 5-10 µs here), so
        // one thread per 1,000 speakers (50,000 sends a second) keeps each well below saturation.
        var threadCount = Math.Clamp((speakers.Length + 999) / 1000, 1, 8);
        var start = Stopwatch.GetTimestamp();
        for (var t = 0; t < threadCount; t++)
        {
            var mine = speakers.Where((_, i) => i % threadCount == t).ToArray();
            var offset = t;
            var thread = new Thread(() => Run(mine, start, offset, threadCount)) { IsBackground = true, Name = "voice-load send " + t };
            _threads.Add(thread);
            thread.Start();
        }
    }

    private void Run(LoadSpeaker[] mine, long start, int offset, int threadCount)
    {
        var period = Stopwatch.Frequency / 50.0;
        var buffers = new SendBuffers();
        long round = 0;
        while (!_stop)
        {
            for (var i = 0; i < mine.Length && !_stop; i++)
            {
                // Speaker i of this thread is due at its own fraction of the period.
                var due = start + (long)((round + (i * threadCount + offset) / (double)(mine.Length * threadCount)) * period);
                var wait = due - Stopwatch.GetTimestamp();
                if (wait > Stopwatch.Frequency / 1000)
                    Thread.Sleep((int)(wait * 1000 / Stopwatch.Frequency));
                mine[i].SendVoice(buffers, Measuring);
            }
            round++;
        }
    }

    public void Stop()
    {
        _stop = true;
        foreach (var thread in _threads)
            thread.Join();
    }

    public void Dispose() => Stop();
}

internal sealed class SendBuffers
{
    public readonly byte[] Plain = new byte[128];
    public readonly byte[] Datagram = new byte[160];
}

/// <summary>One simulated speaker: a control connection, a UDP socket and the client's half of the cipher.</summary>
internal sealed class LoadSpeaker : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly SslStream _ssl;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly Dictionary<string, uint> _channelsByName = [];
    private readonly CryptState _crypt = new();
    private readonly object _encryptLock = new();
    private readonly object _decryptLock = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<uint> _synced = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _udpReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource<uint>? _moved;
    private TaskCompletionSource<uint>? _created;
    private string? _creating;
    private CryptSetup? _setup;
    private bool _recordChannels;
    private Socket? _udp;
    private Timer? _pingTimer;
    private long _sequence;
    private long _windowFrom = long.MaxValue;
    private long _windowTo = long.MaxValue;
    private long _sendFailures;
    private long _received;
    private long _receivedByTunnel;
    private long _undecryptable;
    private (int Good, int Late, int Lost) _cryptAtOpen;
    private (int Good, int Late, int Lost) _cryptAtClose;
    private Ping? _serverAtOpen;
    private Ping? _serverAtClose;

    /// <summary>Timestamps of the control pings that ask the server for its counts of our datagrams when the window opens and closes.</summary>
    internal const ulong STATS_AT_OPEN = 1, STATS_AT_CLOSE = 2;

    private LoadSpeaker(TcpClient tcp, SslStream ssl)
    {
        _tcp = tcp;
        _ssl = ssl;
    }

    public uint Session { get; private set; }
    public uint Partner { get; set; }
    /// <summary>Packets sent in the measured window (so far, until it is closed).</summary>
    public long Sent => Math.Max(0, (Math.Min(Volatile.Read(ref _windowTo), _sequence) - Volatile.Read(ref _windowFrom))
                                    / MumbleConstants.SEQUENCE_PER_PACKET - Interlocked.Read(ref _sendFailures));
    public LoadSpeaker? PartnerSpeaker { get; set; }
    public long Received => Interlocked.Read(ref _received);
    public long ReceivedByTunnel => Interlocked.Read(ref _receivedByTunnel);
    public long Undecryptable => Interlocked.Read(ref _undecryptable);

    /// <summary>Logs a speaker in. <paramref name="recordChannels"/> keeps the names of the server's channels (for joining existing ones).</summary>
    public static async Task<LoadSpeaker> ConnectAsync(IPEndPoint server, string fingerprint, string userName, string? token,
        string? password, CancellationToken cancellationToken, bool recordChannels = true)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(server, cancellationToken);
        var ssl = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
            certificate is not null && Convert.ToHexStringLower(SHA256.HashData(certificate.GetRawCertData())) == fingerprint);
        await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = server.Address.ToString() }, cancellationToken);
        var speaker = new LoadSpeaker(tcp, ssl) { _recordChannels = recordChannels };
        _ = Task.Run(speaker.ReadLoopAsync, CancellationToken.None);
        await speaker.SendAsync(new MumbleProto.Version { Version_ = MumbleConstants.PROTOCOL_VERSION, Release = "kelvo voice-load", Os = "Linux" });
        var authenticate = new Authenticate { Username = userName, Opus = true };
        if (password is not null)
            authenticate.Password = password;
        if (token is not null)
            authenticate.Tokens.Add("{\"portalID\":0,\"token\":\"" + token + "\"}");
        await speaker.SendAsync(authenticate);
        speaker.Session = await speaker._synced.Task.WaitAsync(cancellationToken);
        speaker._pingTimer = new Timer(_ => speaker.PingTcp(), null, 5000, 5000);
        return speaker;
    }

    public uint? ChannelIdOf(string name)
    {
        lock (_channelsByName)
            return _channelsByName.TryGetValue(name, out var id) ? id : null;
    }

    public async Task<uint> CreateTemporaryChannelAsync(string name, CancellationToken cancellationToken)
    {
        _created = new(TaskCreationOptions.RunContinuationsAsynchronously);
        _moved = new(TaskCreationOptions.RunContinuationsAsynchronously);
        _creating = name;
        await SendAsync(new ChannelState { Parent = 0, Name = name, Temporary = true, MaxUsers = 2, Description = "CREATE_PRIVATE_CHAT" });
        var id = await _created.Task.WaitAsync(cancellationToken);
        await WaitMovedAsync(id, cancellationToken);
        return id;
    }

    public async Task JoinAsync(uint channel, CancellationToken cancellationToken)
    {
        _moved = new(TaskCreationOptions.RunContinuationsAsynchronously);
        await SendAsync(new UserState { Session = Session, Actor = Session, ChannelId = channel });
        await WaitMovedAsync(channel, cancellationToken);
    }

    private async Task WaitMovedAsync(uint channel, CancellationToken cancellationToken)
    {
        while (await _moved!.Task.WaitAsync(cancellationToken) != channel)
            _moved = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Opens the speaker's UDP socket and sends its first ping. Its datagrams are read by
    /// <paramref name="receivers"/> (as speaker <paramref name="index"/>) when given, else by a
    /// receive loop of its own.
    /// </summary>
    public void StartUdp(IPEndPoint server, LoadReceivers? receivers = null, int index = 0)
    {
        var setup = _setup ?? throw new InvalidOperationException("The server sent no crypt set-up");
        _crypt.SetKey(setup.Key.Span, setup.ClientNonce.Span, setup.ServerNonce.Span);
        _udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _udp.Connect(server);
        if (receivers is null)
            _ = Task.Run(UdpReceiveLoopAsync, CancellationToken.None);
        else
        {
            UdpHandle = (int)_udp.Handle;
            receivers.Add(index, _udp);
        }
        SendUdpPing();
    }

    /// <summary>The UDP socket's descriptor while shared receivers read it; -1 otherwise.</summary>
    public int UdpHandle { get; private set; } = -1;

    /// <summary>One datagram from the server: a ping answer makes UDP ready, a voice packet counts as received.</summary>
    public void OnUdpDatagram(ReadOnlySpan<byte> datagram, byte[] plain)
    {
        bool ok;
        lock (_decryptLock)
            ok = datagram.Length > CryptState.HEADER_SIZE && _crypt.TryDecrypt(datagram, plain);
        if (!ok)
        {
            Interlocked.Increment(ref _undecryptable);
            return;
        }
        var type = VoicePacket.GetUdpType(plain[0]);
        if (type == UDPType.Ping)
            _udpReady.TrySetResult();
        else if (type == UDPType.Opus)
            CountVoice(plain.AsSpan(0, datagram.Length - CryptState.HEADER_SIZE));
    }

    public async Task WaitForUdpAsync(CancellationToken cancellationToken)
    {
        // A lost first ping is sent again, as a client does on its ping timer.
        while (!_udpReady.Task.IsCompleted)
        {
            await Task.WhenAny(_udpReady.Task, Task.Delay(500, cancellationToken));
            cancellationToken.ThrowIfCancellationRequested();
            if (!_udpReady.Task.IsCompleted)
                SendUdpPing();
        }
    }

    public void ResetCounters()
    {
        Interlocked.Exchange(ref _received, 0);
        Interlocked.Exchange(ref _receivedByTunnel, 0);
        Interlocked.Exchange(ref _undecryptable, 0);
        lock (_decryptLock)
            _cryptAtOpen = (_crypt.Good, _crypt.Late, _crypt.Lost);
    }

    /// <summary>
    /// Asks the server, by a control ping, how many of our datagrams it has decrypted, found
    /// late and missed; <paramref name="marker"/> tells the answer apart from the periodic pings.
    /// </summary>
    public void AskServerStats(ulong marker) =>
        _ = SendAsync(new Ping { Timestamp = marker }).ContinueWith(_ => { }, TaskScheduler.Default);

    /// <summary>
    /// Where this speaker's partner's packets went missing, for a speaker that lost many: how
    /// many the partner sent, how many of them the server decrypted between the window's two
    /// pings (and found late or missing, and how often it resynchronised), and how many
    /// datagrams reached us, out of order or with gaps in the server's nonces (sent by the
    /// server but never received), and what the kernel dropped at our socket.
    /// </summary>
    public string Diagnose(Dictionary<int, long> socketDrops)
    {
        var partner = PartnerSpeaker;
        string Server(LoadSpeaker s) => Volatile.Read(ref s._serverAtOpen) is { } a && Volatile.Read(ref s._serverAtClose) is { } b
            ? $"server decrypted {b.Good - a.Good} (late {b.Late - a.Late}, missed {(long)b.Lost - a.Lost}, resyncs {b.Resync - a.Resync})"
            : "server counts not answered";
        var (good, late, lost) = (_cryptAtClose.Good - _cryptAtOpen.Good, _cryptAtClose.Late - _cryptAtOpen.Late,
            _cryptAtClose.Lost - _cryptAtOpen.Lost);
        return $"session {Session}: received {Received} of partner {Partner}'s {partner?.Sent ?? 0}, {ReceivedByTunnel} by tunnel; "
               + $"partner: {(partner is null ? "none" : Server(partner))}; "
               + $"own datagrams in: {good} decrypted, {late} late, {lost} server nonces skipped, {Undecryptable} undecryptable; "
               + $"own sent {Sent}, {Server(this)}; socket drops {(UdpLocalEndPoint is IPEndPoint e ? socketDrops.GetValueOrDefault(e.Port) : 0)}";
    }

    public void SendVoice(SendBuffers buffers, bool measuring = false)
    {
        if (measuring && Volatile.Read(ref _windowFrom) == long.MaxValue)
            Volatile.Write(ref _windowFrom, _sequence);
        var datagram = EncryptVoice(buffers);
        try
        {
            _udp!.Send(buffers.Datagram.AsSpan(0, datagram));
        }
        catch (SocketException)
        {
            if (measuring)
                Interlocked.Increment(ref _sendFailures);
        }
    }

    /// <summary>Ends the measured window after the last packet sent (the senders have stopped).</summary>
    public void CloseWindow()
    {
        if (Volatile.Read(ref _windowFrom) == long.MaxValue)
            Volatile.Write(ref _windowFrom, _sequence);
        Volatile.Write(ref _windowTo, _sequence);
        lock (_decryptLock)
            _cryptAtClose = (_crypt.Good, _crypt.Late, _crypt.Lost);
    }

    /// <summary>A voice packet from the partner, by UDP or the tunnel: counted when the partner sent it inside its window.</summary>
    private void CountVoice(ReadOnlySpan<byte> packet)
    {
        if (PartnerSpeaker is not { } partner || !VoicePacket.TryReadOpus(packet, hasSession: true, out var voice, out _))
            return;
        if (voice.Sequence >= Volatile.Read(ref partner._windowFrom) && voice.Sequence < Volatile.Read(ref partner._windowTo))
            Interlocked.Increment(ref _received);
    }

    /// <summary>The next 20 ms voice datagram, encrypted into <see cref="SendBuffers.Datagram"/>; returns its length.</summary>
    internal int EncryptVoice(SendBuffers buffers)
    {
        // Never long runs of zeros: some servers drop datagrams whose plaintext has a zero block
        // (an OCB2 countermeasure), which would count as loss that real speech never sees.
        var payload = buffers.Plain.AsSpan(64, VoiceLoadRun.PAYLOAD_LENGTH);
        for (var i = 0; i < payload.Length; i++)
            payload[i] = (byte)(_sequence + i * 7 + 1);
        var length = VoicePacket.WriteOpus(buffers.Plain, _sequence, payload, isLast: false);
        _sequence += MumbleConstants.SEQUENCE_PER_PACKET;
        lock (_encryptLock)
            return _crypt.Encrypt(buffers.Plain.AsSpan(0, length), buffers.Datagram);
    }

    /// <summary>The local address of the UDP socket, as the server sees it.</summary>
    internal EndPoint? UdpLocalEndPoint => _udp?.LocalEndPoint;

    private void SendUdpPing()
    {
        Span<byte> ping = stackalloc byte[VoicePacket.PING_LENGTH];
        ping[0] = VoicePacket.PING_HEADER;
        BitConverter.TryWriteBytes(ping[1..], DateTime.UtcNow.Ticks);
        Span<byte> datagram = stackalloc byte[VoicePacket.PING_LENGTH + CryptState.HEADER_SIZE];
        lock (_encryptLock)
            _crypt.Encrypt(ping, datagram);
        try
        {
            _udp?.Send(datagram);
        }
        catch (SocketException)
        {
        }
    }

    private void PingTcp()
    {
        _ = SendAsync(new Ping { Timestamp = (ulong)DateTime.UtcNow.Ticks }).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    private async Task UdpReceiveLoopAsync()
    {
        var buffer = new byte[2048];
        var plain = new byte[2048];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var length = await _udp!.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                OnUdpDatagram(buffer.AsSpan(0, length), plain);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task SendAsync(IMessage message)
    {
        var frame = ControlFrame.Encode(message);
        await _writeLock.WaitAsync();
        try
        {
            await _ssl.WriteAsync(frame);
            await _ssl.FlushAsync();
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Reads the control channel in large chunks and goes through the frames in place: a speaker
    /// is sent every other speaker's log-in and move, so reading them one by one (two reads and
    /// two arrays each) made the generator, not the server, what a large set-up waited for.
    /// </summary>
    private async Task ReadLoopAsync()
    {
        // Small: thousands of speakers each hold one for the whole run; a larger frame grows it.
        var buffer = new byte[4096];
        int start = 0, end = 0;
        try
        {
            while (true)
            {
                while (end - start >= ControlFrame.HEADER_SIZE)
                {
                    var (type, length) = ControlFrame.ReadHeader(buffer.AsSpan(start, ControlFrame.HEADER_SIZE));
                    var frameLength = ControlFrame.HEADER_SIZE + length;
                    if (end - start < frameLength)
                    {
                        if (frameLength > buffer.Length)
                        {
                            var larger = new byte[frameLength];
                            buffer.AsSpan(start, end - start).CopyTo(larger);
                            (buffer, end, start) = (larger, end - start, 0);
                        }
                        break;
                    }
                    OnFrame(type, buffer.AsSpan(start + ControlFrame.HEADER_SIZE, length));
                    start += frameLength;
                }
                if (start > 0)
                {
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    (end, start) = (end - start, 0);
                }
                var read = await _ssl.ReadAsync(buffer.AsMemory(end), _stop.Token);
                if (read == 0)
                    throw new EndOfStreamException();
                end += read;
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or OperationCanceledException
                                      or ObjectDisposedException or ControlProtocolException)
        {
            _synced.TrySetException(new IOException("the server closed the connection"));
        }
    }

    private void OnFrame(MessageType type, ReadOnlySpan<byte> body)
    {
        if (type == MessageType.UDPTunnel)
        {
            CountVoice(body);
            Interlocked.Increment(ref _receivedByTunnel);
            return;
        }
        if (!NeedsDecoding(type) || !ControlMessages.TryDecode(type, body, out var message))
            return;
        switch (message)
        {
            case CryptSetup { HasKey: true } setup:
                _setup = setup;
                break;
            case CryptSetup { HasServerNonce: true } resync:
                lock (_decryptLock)
                    _crypt.SetDecryptNonce(resync.ServerNonce.Span);
                break;
            case CryptSetup:
                byte[] nonce;
                lock (_encryptLock)
                    nonce = _crypt.EncryptNonce;
                _ = SendAsync(new CryptSetup { ClientNonce = ByteString.CopyFrom(nonce) }).ContinueWith(_ => { }, TaskScheduler.Default);
                break;
            case ChannelState channel when channel.HasChannelId:
                lock (_channelsByName)
                    _channelsByName[channel.Name] = channel.ChannelId;
                if (channel.Name == _creating)
                    _created?.TrySetResult(channel.ChannelId);
                break;
            case UserState user when Session != 0 && user.Session == Session && user.HasChannelId:
                _moved?.TrySetResult(user.ChannelId);
                break;
            case Ping { Timestamp: STATS_AT_OPEN } answer:
                Volatile.Write(ref _serverAtOpen, answer);
                break;
            case Ping { Timestamp: STATS_AT_CLOSE } answer:
                Volatile.Write(ref _serverAtClose, answer);
                break;
            case ServerSync sync:
                _synced.TrySetResult(sync.Session);
                break;
            case Reject reject:
                _synced.TrySetException(new InvalidOperationException("log-in rejected: " + reject.Reason));
                break;
            case PermissionDenied denied:
                var error = new InvalidOperationException($"permission denied: {denied.Type} {denied.Reason}");
                _created?.TrySetException(error);
                _moved?.TrySetException(error);
                break;
        }
    }

    /// <summary>
    /// Whether a frame of this type matters to the speaker now. Every log-in and channel move on
    /// the server reaches every speaker, so decoding them all would make the generator's set-up
    /// quadratic in the speakers; a speaker reads users and channels only while it waits for one.
    /// </summary>
    private bool NeedsDecoding(MessageType type) => type switch
    {
        MessageType.CryptSetup or MessageType.ServerSync or MessageType.Reject or MessageType.PermissionDenied or MessageType.Ping => true,
        MessageType.UserState => _moved is { Task.IsCompleted: false },
        MessageType.ChannelState => _recordChannels || _created is { Task.IsCompleted: false },
        _ => false,
    };

    public void Dispose()
    {
        UdpHandle = -1;
        _stop.Cancel();
        _pingTimer?.Dispose();
        _udp?.Dispose();
        _ssl.Dispose();
        _tcp.Dispose();
    }
}
