using System.Diagnostics;
using System.Diagnostics.Metrics;
using Kelvo.Services.Voice;

namespace Kelvo.Services.Hosting;

/// <summary>
/// The services' metrics, on one meter named "Kelvo" per host (dotnet-counters reads it by that
/// name; /metrics exports it in the Prometheus text format). The voice relay's figures are
/// observed when collected from counts its threads keep in their own fields, so a datagram costs
/// no metric call; the hub and the REST service record as they go (per line, per request).
/// Tag values come from closed sets (known endpoint names, result codes with every success as
/// "ok"), so a caller cannot grow the number of series.
/// </summary>
public sealed class KelvoMetrics : IDisposable
{
    public const string METER_NAME = "Kelvo";

    private readonly Counter<long> _hubLines;
    private readonly Histogram<double> _hubDelivery;
    private readonly Counter<long> _restRequests;
    private readonly Counter<long> _registrations;
    private readonly Counter<long> _codesSent;
    private VoiceRelayCounts _stoppedVoice;

    internal KelvoMetrics()
    {
        Meter = new Meter(METER_NAME);
        Meter.CreateObservableGauge("kelvo.voice.sessions", () => Voice().Sessions, "{session}", "Users logged in to the voice server");
        Meter.CreateObservableCounter("kelvo.voice.datagrams.received", () => Voice().Received, "{datagram}", "UDP datagrams the voice server received");
        Meter.CreateObservableCounter("kelvo.voice.datagrams.sent", () => Voice().Sent, "{datagram}", "UDP datagrams the voice server sent");
        Meter.CreateObservableCounter("kelvo.voice.datagrams.dropped", () => Voice().Dropped, "{datagram}",
            "Datagrams received and neither relayed nor answered: bad size, unknown sender, nobody's key, binding queue full");
        Meter.CreateObservableCounter("kelvo.voice.decrypt_failures", () => Voice().DecryptFailures, "{datagram}",
            "Datagrams from a known address that its session's key did not open");
        Meter.CreateObservableGauge("kelvo.voice.relay.busy", () => Voice().BusyShare, "1",
            "Share of their time the relay threads spent on datagrams in the last housekeeping round");
        Meter.CreateObservableGauge("kelvo.hub.connections", () => HubConnections?.Invoke() ?? 0, "{connection}", "Chat hub connections of this node");
        _hubLines = Meter.CreateCounter<long>("kelvo.hub.lines", "{line}", "Chat lines sent through the hub");
        _hubDelivery = Meter.CreateHistogram<double>("kelvo.hub.delivery.duration", "s",
            "From a line's arrival until it was handed to the other members' connections (and the backplane)",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        Meter.CreateObservableGauge("kelvo.hub.outbox.depth", () => LogBacklog?.Invoke() ?? 0, "{line}", "Chat lines waiting for their commit");
        _restRequests = Meter.CreateCounter<long>("kelvo.rest.requests", "{request}", "REST requests by operation and result code");
        _registrations = Meter.CreateCounter<long>("kelvo.rest.registrations", "{account}", "Accounts registered (codes sent for a new number)");
        _codesSent = Meter.CreateCounter<long>("kelvo.rest.codes_sent", "{code}", "One-time codes sent by SMS");
    }

    public Meter Meter { get; }

    /// <summary>The running voice server; null while none runs.</summary>
    internal Func<VoiceServer?>? VoiceServer { get; set; }

    internal Func<int>? HubConnections { get; set; }

    internal Func<int>? LogBacklog { get; set; }

    /// <summary>Keeps the counts of a voice server that stops, so the counters go on from them when it starts again.</summary>
    internal void VoiceServerStopped(VoiceServer server) => _stoppedVoice = _stoppedVoice.Plus(server.RelayCounts());

    private VoiceRelayCounts Voice()
    {
        var running = VoiceServer?.Invoke()?.RelayCounts() ?? default;
        return _stoppedVoice.Plus(running);
    }

    internal void HubLine(long startedTimestamp)
    {
        _hubLines.Add(1);
        _hubDelivery.Record(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds);
    }

    /// <summary>A REST request answered; <paramref name="operation"/> must be a known endpoint name or "unknown".</summary>
    internal void RestRequest(string operation, long code) =>
        _restRequests.Add(1, new KeyValuePair<string, object?>("operation", operation),
            new KeyValuePair<string, object?>("result", code >= 0 ? "ok" : ResultText(code)));

    internal void Registration() => _registrations.Add(1);

    internal void CodeSent() => _codesSent.Add(1);

    /// <summary>The few negative codes as texts made once (a boxed or formatted number per request would allocate).</summary>
    private static string ResultText(long code) => code switch
    {
        >= -1000 => s_codeTexts.GetOrAdd(code, c => c.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        _ => "other",
    };

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> s_codeTexts = new();

    public void Dispose() => Meter.Dispose();
}
