using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Benchmarks.Services;

/// <summary>
/// Chat delivery under load: 500 hub clients on loopback in 250 one-to-one conversations, lines
/// sent at 200 a second for 10 seconds, each timed from the "sendMessage" call to its arrival at
/// the other member. One iteration is the whole bounded run; the percentiles are printed
/// ("delivery latency p50 ... p99 ...") beside BenchmarkDotNet's own figures, and those of the
/// sender's own copy, which its node sends straight back: the time before the hop between nodes.
/// Goal: p99 at most 10 ms. With <see cref="Nodes"/> 1 the services run alone on SQLite; with 2,
/// two nodes, each a `kelvo services` process of its own with its own ports, share a PostgreSQL
/// database (a cluster of its own with the default durability) and Redis, and each conversation
/// has one member on each node, so every line crosses the backplane.
/// HUB_BENCH_NODES (1 or 2) and HUB_BENCH_FLOOD (0 or 1) run one case only, for rounds.
/// With <see cref="Flood"/> the hub's per-sender limits are the defaults, and one more account
/// sends 3.9 KB lines as fast as 8 requests in flight allow for the whole measured run: its lines
/// beyond its budget are refused, and the others' delivery is what is measured.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class HubDeliveryBenchmark
{
    private const int CLIENTS = 500;
    /// <summary>Lines a second sent in the measured run: 200, or HUB_BENCH_LINES_PER_SECOND to find where the latency breaks.</summary>
    private static readonly int MESSAGES_PER_SECOND =
        int.TryParse(Environment.GetEnvironmentVariable("HUB_BENCH_LINES_PER_SECOND"), NumberStyles.None, CultureInfo.InvariantCulture, out var rate) && rate > 0
            ? rate
            : 200;
    private const int SECONDS = 10;
    private const string WARM_UP = "warm-up";

    private ServicesLoad _load = null!;
    private ServicesLoad? _second;
    private Kelvo.TestRigs.Engines.PostgresCluster? _cluster;

    [ParamsSource(nameof(NodeCounts))]
    public int Nodes { get; set; } = 1;

    [ParamsSource(nameof(FloodCases))]
    public bool Flood { get; set; }

    /// <summary>1 and 2, or only the one HUB_BENCH_NODES names (rounds of one case).</summary>
    public static IEnumerable<int> NodeCounts() =>
        Environment.GetEnvironmentVariable("HUB_BENCH_NODES") switch { "1" => [1], "2" => [2], _ => [1, 2] };

    /// <summary>Without and with the flood, or only the one HUB_BENCH_FLOOD names ("0" or "1").</summary>
    public static IEnumerable<bool> FloodCases() =>
        Environment.GetEnvironmentVariable("HUB_BENCH_FLOOD") switch { "0" => [false], "1" => [true], _ => [false, true] };

    private (long GroupId, HubConnection Sender) _flooder;
    private readonly List<(long GroupId, HubConnection Sender)> _pairs = [];
    private readonly List<HubConnection> _connections = [];
    private readonly ConcurrentBag<double> _latencies = [];

    /// <summary>The same for the sender's own copy, which its node sends straight back (no backplane): the part of the time before the hop between nodes.</summary>
    private readonly ConcurrentBag<double> _echoes = [];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        // Under a flood the per-sender limits are the ones the services ship with.
        var defaults = new Kelvo.Services.KelvoServicesOptions();
        Action<Kelvo.Services.KelvoServicesOptions>? limits = Flood
            ? o => (o.HubLinesPerSecond, o.HubLineBurst, o.HubBytesPerMinute) = (defaults.HubLinesPerSecond, defaults.HubLineBurst, defaults.HubBytesPerMinute)
            : null;
        if (Nodes == 1)
        {
            _load = await ServicesLoad.StartAsync(configure: limits);
        }
        else
        {
            // PostgreSQL's default durability: every commit waits for its WAL flush. HUB_BENCH_DURABLE=0
            // skips the syncs, to tell the services' own time from the disk's (not a capacity figure).
            _cluster = Kelvo.TestRigs.Engines.PostgresCluster.Start(durable: Environment.GetEnvironmentVariable("HUB_BENCH_DURABLE") != "0");
            var database = _cluster.CreateDatabase();
            var redis = Kelvo.TestRigs.Engines.RedisServer.Shared.Configuration;
            // Two `kelvo services` processes, as a deployment runs its nodes: nothing is shared but
            // the database and Redis (no garbage collector, thread pool or loopback shortcut).
            _load = await ServicesLoad.StartProcessAsync(database, redis, shippedHubLimits: Flood);
            _second = await ServicesLoad.StartProcessAsync(database, redis, keysFrom: _load.Directory, shippedHubLimits: Flood);
        }
        var users = new (int Id, string Username, string Token)[CLIENTS];
        await Parallel.ForEachAsync(Enumerable.Range(0, CLIENTS), new ParallelOptions { MaxDegreeOfParallelism = 16 },
            async (i, _) => users[i] = await _load.RegisterAsync("8490" + (1_000_000 + i).ToString(CultureInfo.InvariantCulture)));

        var connections = new HubConnection[CLIENTS];
        for (var i = 0; i < CLIENTS; i += 2)
        {
            var (a, b) = (users[i], users[i + 1]);
            // A conversation is opened with an account the address book found.
            await _load.PostAsync(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = b.Username + ",Peer,;" }, a.Token);
            var group = await _load.PostAsync(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
            {
                GroupType = 1, ListAccount = $"{a.Id},{a.Username};{b.Id},{b.Username}", AccountID = a.Id, Title = "TestTitle", ChanelID = 1, ChanelName = "Test",
            }, a.Token);
            _ = group;
        }
        await Parallel.ForEachAsync(Enumerable.Range(0, CLIENTS), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            var self = users[i].Id;
            // The second member of each conversation sits on the second node, when there is one.
            var connection = await (i % 2 == 1 && _second is not null ? _second : _load).ConnectAsync(users[i].Token);
            connection.On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, lines =>
            {
                var now = Stopwatch.GetTimestamp();
                foreach (var line in lines)
                {
                    if (long.TryParse(line.Content, NumberStyles.None, CultureInfo.InvariantCulture, out var sent))
                        (line.AccountId != self ? _latencies : _echoes).Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
                }
            });
            connections[i] = connection;
        });
        _connections.AddRange(connections);
        for (var i = 0; i < CLIENTS; i += 2)
        {
            var groups = await _load.PostAsync(RestEndpoints.GET_GROUPS, new GetGroupsRequest { AccountID = users[i].Id }, users[i].Token);
            _pairs.Add((groups.GetProperty("ListGroups")[0].GetProperty("GroupID").GetInt64(), connections[i]));
        }
        if (Flood)
        {
            var flooder = await _load.RegisterAsync("84981234567");
            var victim = await _load.RegisterAsync("84981234568");
            await _load.PostAsync(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = victim.Username + ",Victim,;" }, flooder.Token);
            var group = await _load.PostAsync(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
            {
                GroupType = 1, ListAccount = $"{flooder.Id},{flooder.Username};{victim.Id},{victim.Username}", AccountID = flooder.Id, Title = "TestTitle",
                ChanelID = 1, ChanelName = "Test",
            }, flooder.Token);
            var connection = await _load.ConnectAsync(flooder.Token);
            _connections.Add(connection);
            _flooder = (group.GetProperty("Response").GetInt64(), connection);
        }
        await WarmUpAsync();
        Console.WriteLine($"// {CLIENTS} hub clients connected on {Nodes} node(s), {await HubConnectionsAsync(_load) + (_second is null ? 0 : await HubConnectionsAsync(_second))} connections seen by the hubs");
    }

    /// <summary>
    /// Sends one line in every conversation before the measured run and waits for it to arrive.
    /// Until then this process has never carried a chat line: the first ones would time the JIT of
    /// the send and receive paths on both ends (the first line took 40 to 60 ms and held up the
    /// next few behind it, in every run), which is this benchmark's own start-up, not delivery.
    /// </summary>
    private async Task WarmUpAsync()
    {
        var arrived = 0;
        var handlers = _connections.Select(connection => connection.On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, lines =>
        {
            foreach (var line in lines)
            {
                if (line.Content == WARM_UP)
                    Interlocked.Increment(ref arrived);
            }
        })).ToList();
        try
        {
            await Parallel.ForEachAsync(_pairs, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (pair, cancel) =>
            {
                var answer = await pair.Sender.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
                    new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair.GroupId), GroupID = pair.GroupId, Message = WARM_UP, DeviceID = "bench" }, cancel);
                if (answer.Code < 0)
                    throw new InvalidOperationException($"The warm-up line in conversation {pair.GroupId} was refused ({answer.Code}): {answer.Message}");
            });
            // Both members of each conversation get the line, the sender's own connection included.
            var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
            while (Volatile.Read(ref arrived) < 2 * _pairs.Count && Stopwatch.GetTimestamp() < deadline)
                await Task.Delay(10);
        }
        finally
        {
            foreach (var handler in handlers)
                handler.Dispose();
        }
    }

    [Benchmark]
    public async Task DeliveryAt200MessagesPerSecond()
    {
        _latencies.Clear();
        _echoes.Clear();
        var total = MESSAGES_PER_SECOND * SECONDS;
        var interval = Stopwatch.Frequency / MESSAGES_PER_SECOND;
        var start = Stopwatch.GetTimestamp();
        var sends = new List<Task<ClientMessage<object>>>(total);
        using var flooding = new CancellationTokenSource();
        var (floodTaken, floodRefused) = (0, 0);
        var floods = Flood
            ? Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                var line = new ChatRequest
                {
                    ChannelID = ChatHubNames.ChannelId(_flooder.GroupId), GroupID = _flooder.GroupId, Message = new string('x', 3900), DeviceID = "flood",
                };
                while (!flooding.IsCancellationRequested)
                {
                    var answer = await _flooder.Sender.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE, line);
                    Interlocked.Increment(ref answer.Code >= 0 ? ref floodTaken : ref floodRefused);
                }
            })).ToList()
            : [];
        for (var i = 0; i < total; i++)
        {
            var due = start + i * interval;
            while (Stopwatch.GetTimestamp() < due)
            {
                var wait = (due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (wait > 2)
                    await Task.Delay((int)wait - 1);
                else
                    Thread.Yield();
            }
            var (groupId, sender) = _pairs[i % _pairs.Count];
            var stamp = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
            sends.Add(sender.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
                new ChatRequest { ChannelID = ChatHubNames.ChannelId(groupId), GroupID = groupId, Message = stamp, DeviceID = "bench" }));
        }
        var answers = await Task.WhenAll(sends);
        // A refused line is never delivered: it would pass for a lost one in the count below.
        if (answers.Where(a => a.Code < 0).GroupBy(a => (a.Code, a.Message)).Select(g => $"{g.Count()} x {g.Key.Code} {g.Key.Message}").ToList() is { Count: > 0 } refusals)
            Console.WriteLine($"// refused lines: {string.Join("; ", refusals)}");
        flooding.Cancel();
        await Task.WhenAll(floods);
        if (Flood)
            Console.WriteLine($"// the flooder's lines meanwhile: {floodTaken} taken, {floodRefused} refused");
        // Let the last deliveries arrive.
        var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 5;
        while (_latencies.Count < total && Stopwatch.GetTimestamp() < deadline)
            await Task.Delay(10);
        var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;

        var sorted = _latencies.ToArray();
        Array.Sort(sorted);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// delivery latency at {MESSAGES_PER_SECOND} lines/s over {sorted.Length}/{total} lines in {elapsed:F1} s: p50 {Percentile(sorted, 0.50):F2} ms, " +
            $"p90 {Percentile(sorted, 0.90):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, max {(sorted.Length > 0 ? sorted[^1] : double.NaN):F2} ms"));
        var echoes = _echoes.ToArray();
        Array.Sort(echoes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// the sender's own copy (from its node, no backplane) over {echoes.Length} lines: p50 {Percentile(echoes, 0.50):F2} ms, " +
            $"p90 {Percentile(echoes, 0.90):F2} ms, p99 {Percentile(echoes, 0.99):F2} ms, max {(echoes.Length > 0 ? echoes[^1] : double.NaN):F2} ms"));
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        foreach (var connection in _connections)
            await connection.DisposeAsync();
        await _load.DisposeAsync();
        if (_second is not null)
            await _second.DisposeAsync();
        _cluster?.Stop();
    }

    /// <summary>The node's hub connections as its metrics give them (a node in another process has no other way to tell).</summary>
    private static async Task<int> HubConnectionsAsync(ServicesLoad node)
    {
        var metrics = await node.Http.GetStringAsync(node.BaseUrl + Kelvo.Services.KelvoServicesHost.METRICS_PATH);
        var line = metrics.Split('\n').First(l => l.StartsWith("kelvo_hub_connections", StringComparison.Ordinal));
        return (int)double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
