using System.Diagnostics.Metrics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kelvo.Diagnostics;
using Kelvo.Services.Hosting;
using Kelvo.Services.Tests.Engines;
using Kelvo.Services.Tests.Voice;
using Kelvo.Wire.Voice;

namespace Kelvo.Services.Tests.Hosting;

/// <summary>What an operator reads of a running node: health, readiness, metrics and the framework's errors in the log.</summary>
public sealed class OperationsTests
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Readiness_follows_the_database_and_the_voice_server_and_needs_no_token()
    {
        // A cluster of its own: this test stops it, which the other tests' shared one must never be.
        var cluster = PostgresCluster.Start(durable: false);
        try
        {
            await using var services = await ServicesFixture.StartAsync(o =>
            {
                o.Database = cluster.CreateDatabase();
                o.StartVoiceServer = true;
                o.ReadinessCheckInterval = TimeSpan.Zero;
            });
            using var log = LogCapture.Start();
            var health = await services.Http.GetAsync(services.Host.BaseUrl + KelvoServicesHost.HEALTH_PATH);
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Equal((HttpStatusCode.OK, new ReadinessReport(true, true, true, null)), await ReadyAsync(services));

            await services.Host.StopVoiceServerAsync();
            Assert.Equal((HttpStatusCode.ServiceUnavailable, new ReadinessReport(false, true, false, null)), await ReadyAsync(services));
            await services.Host.StartVoiceServerAsync();
            Assert.Equal(HttpStatusCode.OK, (await ReadyAsync(services)).Status);

            cluster.Pause();
            Assert.Equal((HttpStatusCode.ServiceUnavailable, new ReadinessReport(false, false, true, null)), await ReadyAsync(services));
            Assert.True(log.Contains("Kelvo services not ready: store down", LogLevel.Warning));
            // Still up: only readiness says the node cannot serve.
            Assert.Equal(HttpStatusCode.OK, (await services.Http.GetAsync(services.Host.BaseUrl + KelvoServicesHost.HEALTH_PATH)).StatusCode);

            cluster.Resume();
            // The pool's connections died with the server: the first looks may still fail.
            var ready = await Eventually.UntilAsync(() => ReadyAsync(services), r => r.Status == HttpStatusCode.OK, "ready again", s_patience);
            Assert.Equal((HttpStatusCode.OK, new ReadinessReport(true, true, true, null)), ready);
            Assert.True(log.Contains("Kelvo services ready", LogLevel.Info));
        }
        finally
        {
            cluster.Stop();
        }
    }

    [Fact]
    public async Task Probes_in_a_flood_share_one_look_at_the_store_and_a_hung_store_is_not_ready()
    {
        var looks = 0;
        using var release = new ManualResetEventSlim();
        var readiness = new ServiceReadiness(() =>
        {
            Interlocked.Increment(ref looks);
            release.Wait(s_patience);
            return true;
        }, null, null, TimeSpan.Zero, TimeSpan.FromMilliseconds(200));

        // The store hangs: every probe is answered "not ready" within the timeout, and no probe
        // starts a second query while the first still waits.
        var reports = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Task.Run(readiness.CheckAsync)));
        Assert.All(reports, r => Assert.Equal(new ReadinessReport(false, false, null, null), r));
        Assert.False((await readiness.CheckAsync()).Ready);
        Assert.Equal(1, Volatile.Read(ref looks));

        release.Set();
        await Eventually.UntilAsync(readiness.CheckAsync, r => r.Ready, "ready once released", s_patience);
        Assert.True((await readiness.CheckAsync()).Ready);

        // Within the interval, a flood costs one look.
        var cached = new ServiceReadiness(() =>
        {
            Interlocked.Increment(ref looks);
            return true;
        }, null, null, TimeSpan.FromMinutes(5), s_patience);
        var before = Volatile.Read(ref looks);
        await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Task.Run(cached.CheckAsync)));
        Assert.Equal(before + 1, Volatile.Read(ref looks));
    }

    [Fact]
    public async Task A_relayed_datagram_moves_the_voice_counters_and_shows_on_metrics()
    {
        await using var services = await ServicesFixture.StartAsync(o => o.StartVoiceServer = true);
        using var meter = new MeterReading(services.Host.Metrics.Meter);
        var user = await services.RegisterAsync("84952000001");
        await using var voice = await TestVoiceClient.LoginAsync(services.Host.VoicePort, services.Host.VoiceCertificateFingerprint,
            "0|" + user.Username, user.Token);
        Assert.Equal(1, meter.Read("kelvo.voice.sessions"));

        var udp = voice.Udp(services.Host.VoicePort);
        udp.SendPing(5);
        Assert.NotNull(await udp.ReceiveAsync());
        udp.SendVoice(0, [4, 2], SpeechTarget.ServerLoopback);
        Assert.NotNull(await udp.ReceiveAsync());
        // A relay thread counts what it sent once its batched send returns, which may be after the
        // datagram has already reached us.
        await Eventually.UntilAsync(() => meter.Read("kelvo.voice.datagrams.sent") >= 2, "the second datagram counted as sent", s_patience);
        Assert.Equal((2, 2, 0, 0), (meter.Read("kelvo.voice.datagrams.received"), meter.Read("kelvo.voice.datagrams.sent"),
            meter.Read("kelvo.voice.datagrams.dropped"), meter.Read("kelvo.voice.decrypt_failures")));

        // From the known address but not under its key: a decrypt failure, and dropped.
        udp.SendRaw([0x80, 1, 2, 3, 4, 5, 6, 7, 8, 9]);
        await Eventually.UntilAsync(() => meter.Read("kelvo.voice.datagrams.dropped") >= 1, "the dropped datagram counted", s_patience);
        Assert.Equal((3, 2, 1, 1), (meter.Read("kelvo.voice.datagrams.received"), meter.Read("kelvo.voice.datagrams.sent"),
            meter.Read("kelvo.voice.datagrams.dropped"), meter.Read("kelvo.voice.decrypt_failures")));

        // The same figures in the Prometheus text format, on the loopback HTTP port, no token asked:
        // this host's alone, though another host's meter of the same name lives in the process.
        await using var other = await ServicesFixture.StartAsync(o => o.StartVoiceServer = true);
        Assert.Equal(services.Host.BaseUrl + KelvoServicesHost.METRICS_PATH, services.Host.MetricsUrl);
        var text = await services.Http.GetStringAsync(services.Host.MetricsUrl);
        Assert.Equal([3.0], Samples(text, "kelvo_voice_datagrams_received_total"));
        Assert.Equal([2.0], Samples(text, "kelvo_voice_datagrams_sent_total"));
        Assert.Equal([1.0], Samples(text, "kelvo_voice_sessions"));
    }

    [Fact]
    public async Task REST_requests_are_counted_by_operation_and_result_with_made_up_names_as_one()
    {
        await using var services = await ServicesFixture.StartAsync();
        using var meter = new MeterReading(services.Host.Metrics.Meter);
        await services.RegisterAsync("84952000002");
        for (var i = 0; i < 3; i++)
            await services.Http.PostAsync(services.Host.RestRootUrl + "Made" + i, new StringContent("{}"));
        await services.PostAsync(Kelvo.Wire.Rest.RestEndpoints.GET_GROUPS, new { }, token: "not-a-token");

        Assert.Equal(1, meter.Read("kelvo.rest.requests", ("operation", "CreatedAccount"), ("result", "ok")));
        Assert.Equal(3, meter.Read("kelvo.rest.requests", ("operation", "unknown"), ("result", "-4")));
        Assert.Equal(1, meter.Read("kelvo.rest.requests", ("operation", "GetGroups"), ("result", "-46")));
        Assert.Equal((1, 1), (meter.Read("kelvo.rest.registrations"), meter.Read("kelvo.rest.codes_sent")));
    }

    [Theory]
    [InlineData("127.0.0.1", null, "HttpPort")]
    [InlineData("::1", null, "HttpPort")]
    [InlineData("0.0.0.0", null, "Off")]
    [InlineData("192.0.2.10", null, "Off")]
    [InlineData("0.0.0.0", 9464, "OwnPort")]
    [InlineData("127.0.0.1", 0, "OwnPort")]
    public void Metrics_are_off_on_a_public_bind_unless_given_a_port(string bind, int? port, string expected) =>
        Assert.Equal(expected, KelvoServicesHost.PlaceMetrics(IPAddress.Parse(bind), port).ToString());

    [Fact]
    public async Task A_metrics_port_of_its_own_serves_the_metrics_only()
    {
        await using var services = await ServicesFixture.StartAsync(o => o.MetricsPort = 0);
        var url = services.Host.MetricsUrl!;
        Assert.NotEqual(services.Host.HttpPort, new Uri(url).Port);
        await services.PostAsync(Kelvo.Wire.Rest.RestEndpoints.GET_COUNTRY, null);
        Assert.Contains("kelvo_rest_requests", await services.Http.GetStringAsync(url), StringComparison.Ordinal);
        var metricsRoot = url[..^KelvoServicesHost.METRICS_PATH.Length];
        Assert.Equal(HttpStatusCode.NotFound, (await services.Http.PostAsync(metricsRoot + Kelvo.Services.Rest.RestService.API_ROOT + "GetCountry",
            new StringContent("null"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await services.Http.GetAsync(services.Host.BaseUrl + KelvoServicesHost.METRICS_PATH)).StatusCode);
    }

    [Fact]
    public async Task Metrics_beyond_loopback_are_refused_without_the_certificate_of_HTTPS()
    {
        // Refused before anything is bound: the services on loopback serve plain http, which the metrics must not be beyond it.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => ServicesFixture.StartAsync(o =>
        {
            o.MetricsPort = 0;
            o.MetricsBindAddress = "0.0.0.0";
        }));
        Assert.Contains("over HTTPS only", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_port_Kestrel_cannot_bind_reaches_the_log_and_the_caller()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var log = LogCapture.Start();
        await Assert.ThrowsAsync<IOException>(() => ServicesFixture.StartAsync(o => o.HttpPort = port));
        // A warning in the debug log: the caller has the exception and says whether it is an error
        // (the desktop application uses the services already on the port); a `kelvo services`
        // process logs it as the error it is there (ServicesCommandTests).
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning
                                        && l.Text.Contains($"Failed to bind to address http://127.0.0.1:{port}: address already in use", StringComparison.Ordinal));
    }

    private static async Task<(HttpStatusCode Status, ReadinessReport Report)> ReadyAsync(ServicesFixture services)
    {
        var answer = await services.Http.GetAsync(services.Host.BaseUrl + KelvoServicesHost.READY_PATH);
        return (answer.StatusCode, JsonSerializer.Deserialize<ReadinessReport>(await answer.Content.ReadAsStringAsync())!);
    }

    /// <summary>The values of a metric's samples, e.g. 3 of "name{otel_scope_name="Kelvo"} 3".</summary>
    private static double[] Samples(string text, string name) =>
        [.. text.Split('\n').Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) || l.StartsWith(name + " ", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture))];
}

/// <summary>Reads one meter's instruments as dotnet-counters would: its own listener, the observable ones polled on demand.</summary>
internal sealed class MeterReading : IDisposable
{
    private readonly MeterListener _listener = new();
    private readonly Dictionary<string, double> _totals = [];
    private readonly Dictionary<string, double> _observed = [];

    public MeterReading(Meter meter)
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (ReferenceEquals(instrument.Meter, meter))
                listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<long>((i, value, tags, _) => Note(i, value, tags));
        _listener.SetMeasurementEventCallback<int>((i, value, tags, _) => Note(i, value, tags));
        _listener.SetMeasurementEventCallback<double>((i, value, tags, _) => Note(i, value, tags));
        _listener.Start();
    }

    /// <summary>A counter's total, an observed instrument's last value; with tags, only the measurements carrying all of them.</summary>
    public double Read(string name, params (string Key, string Value)[] tags)
    {
        lock (_totals)
            _observed.Clear();
        _listener.RecordObservableInstruments();
        var key = Key(name, tags.Select(t => new KeyValuePair<string, object?>(t.Key, t.Value)));
        lock (_totals)
            return _observed.TryGetValue(key, out var observed) ? observed : _totals.GetValueOrDefault(key);
    }

    private void Note(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        var key = Key(instrument.Name, tags.ToArray());
        lock (_totals)
        {
            if (instrument.IsObservable)
                _observed[key] = value;
            else
                _totals[key] = _totals.GetValueOrDefault(key) + value;
        }
    }

    private static string Key(string name, IEnumerable<KeyValuePair<string, object?>> tags) =>
        name + string.Concat(tags.OrderBy(t => t.Key, StringComparer.Ordinal).Select(t => $"|{t.Key}={t.Value}"));

    public void Dispose() => _listener.Dispose();
}
