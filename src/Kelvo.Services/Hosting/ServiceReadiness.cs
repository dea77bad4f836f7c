using System.Text.Json.Serialization;
using Kelvo.Diagnostics;

namespace Kelvo.Services.Hosting;

/// <summary>What "/readyz" answers: each part a node needs to serve, and whether all of them are there.</summary>
public sealed record ReadinessReport(
    [property: JsonPropertyName("Ready")] bool Ready,
    [property: JsonPropertyName("Store")] bool Store,
    [property: JsonPropertyName("Voice")] bool? Voice,
    [property: JsonPropertyName("Backplane")] bool? Backplane);

/// <summary>
/// Whether a node can serve: its store answers a query, its voice server listens (when it runs
/// one) and its backplane is connected (when it has one). "/readyz" is open to whoever reaches the
/// port (a load balancer in front of several nodes), so a check is made at most once per
/// <see cref="KelvoServicesOptions.ReadinessCheckInterval"/> and callers in between share its
/// answer: a flood of probes costs the database one query per interval. Changes are logged once.
/// </summary>
internal sealed class ServiceReadiness(Func<bool> storeReachable, Func<bool>? voiceListening, Func<bool>? backplaneConnected,
    TimeSpan interval, TimeSpan storeTimeout)
{
    private readonly Lock _lock = new();
    private Task<ReadinessReport>? _current;
    private Task<bool>? _storeQuery;
    private long _checkedAt;
    private bool? _lastReady;

    public Task<ReadinessReport> CheckAsync()
    {
        lock (_lock)
        {
            var now = Environment.TickCount64;
            if (_current is null || (_current.IsCompleted && now - _checkedAt >= interval.TotalMilliseconds))
            {
                _checkedAt = now;
                _current = RunAsync();
            }
            return _current;
        }
    }

    private async Task<ReadinessReport> RunAsync()
    {
        // A database that does not answer must not hold the probe past the timeout, nor start a
        // query per probe while the one before still waits.
        Task<bool> store;
        lock (_lock)
            store = _storeQuery is { IsCompleted: false } waiting ? waiting : _storeQuery = Task.Run(storeReachable);
        bool storeOk;
        try
        {
            storeOk = await store.WaitAsync(storeTimeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            storeOk = false;
        }
        var voice = voiceListening?.Invoke();
        var backplane = backplaneConnected?.Invoke();
        var report = new ReadinessReport(storeOk && voice != false && backplane != false, storeOk, voice, backplane);
        lock (_lock)
        {
            if (_lastReady != report.Ready)
            {
                if (report.Ready)
                    Log.Info("Kelvo services ready");
                else
                    Log.Warning($"Kelvo services not ready: store {Word(report.Store)}, voice {Word(voice)}, backplane {Word(backplane)}");
                _lastReady = report.Ready;
            }
        }
        return report;
    }

    private static string Word(bool? ok) => ok switch
    {
        true => "ok",
        false => "down",
        null => "not used",
    };
}
