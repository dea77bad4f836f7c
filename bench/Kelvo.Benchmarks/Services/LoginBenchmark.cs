using BenchmarkDotNet.Attributes;
using Kelvo.Wire.Rest;

namespace Kelvo.Benchmarks.Services;

/// <summary>
/// Logins ("Authen") over loopback HTTP: batches of 200 with 16 in flight, spread over 50
/// accounts. The time per operation is the time per login, so 1 s divided by it is the login
/// requests per second the service sustains. Runs on SQLite and on PostgreSQL (a cluster of its
/// own on loopback, with PostgreSQL's default durability).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class LoginBenchmark
{
    private const int BATCH = 200;
    private const int IN_FLIGHT = 16;
    private const int ACCOUNTS = 50;

    private ServicesLoad _load = null!;
    private LoginRequest[] _logins = [];
    private Kelvo.TestRigs.Engines.PostgresCluster? _cluster;

    [Params("SQLite", "PostgreSQL")]
    public string Engine { get; set; } = "SQLite";

    [GlobalSetup]
    public async Task SetupAsync()
    {
        string? database = null;
        if (Engine == "PostgreSQL")
        {
            _cluster = Kelvo.TestRigs.Engines.PostgresCluster.Start(durable: true);
            database = _cluster.CreateDatabase();
        }
        _load = await ServicesLoad.StartAsync(database: database);
        var names = Enumerable.Range(0, ACCOUNTS).Select(i => "8491" + (1_000_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        foreach (var name in names)
            await _load.RegisterAsync(name);
        _logins = names.Select(_load.LoginBody).ToArray();
    }

    [Benchmark(OperationsPerInvoke = BATCH)]
    public async Task Login()
    {
        var next = -1;
        var workers = Enumerable.Range(0, IN_FLIGHT).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < BATCH)
                await _load.PostAsync(RestEndpoints.AUTHEN, _logins[i % _logins.Length]);
        });
        await Task.WhenAll(workers);
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        await _load.DisposeAsync();
        _cluster?.Stop();
    }
}
