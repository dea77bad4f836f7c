using System.Net;
using System.Text.Json;
using Kelvo.Services.Hosting;
using Kelvo.Services.Hub;
using Kelvo.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using IConnectionMultiplexer = StackExchange.Redis.IConnectionMultiplexer;

namespace Kelvo.Services;

/// <summary>
/// What an operator runs the services with: their logs (through the host's providers, or into the
/// debug log), "/healthz" and "/readyz", and the metrics on "/metrics".
/// </summary>
public sealed partial class KelvoServicesHost
{
    public const string HEALTH_PATH = "/healthz";
    public const string READY_PATH = "/readyz";
    public const string METRICS_PATH = "/metrics";

    /// <summary>"http://host:port/metrics" where this node's metrics are read; null when they are off.</summary>
    public string? MetricsUrl { get; private set; }

    /// <summary>The services' metrics ("Kelvo" meter).</summary>
    public KelvoMetrics Metrics => _metrics!;

    private KelvoMetrics? _metrics;

    /// <summary>
    /// With <see cref="KelvoServicesOptions.LoggerFactory"/> the framework (Kestrel, SignalR,
    /// ASP.NET Core) logs to that factory's providers; without it, as inside the desktop
    /// application or a test, its warnings and errors go to the debug log. Either way nothing of the
    /// host's defaults (which log each request at Information) is kept.
    /// </summary>
    private static void ConfigureLogging(ILoggingBuilder logging, KelvoServicesOptions options)
    {
        logging.ClearProviders();
        if (options.LoggerFactory is { } factory)
        {
            // The caller owns the factory: the container must not dispose it.
            logging.Services.Replace(ServiceDescriptor.Singleton(factory));
            return;
        }
        logging.AddProvider(new LogBridge.DebugLogProvider(LogLevel.Warning));
        logging.SetMinimumLevel(LogLevel.Warning);
    }

    /// <summary>Where "/metrics" is served: on its own listener, on the HTTP port (loopback binds only), or nowhere.</summary>
    internal enum MetricsPlace
    {
        Off,
        HttpPort,
        OwnPort,
    }

    /// <summary>
    /// Metrics tell how busy a node is and what its users do: left unconfigured, they are served
    /// only where the HTTP port itself is reachable from this machine alone. A port of their own
    /// (<see cref="KelvoServicesOptions.MetricsPort"/>) is for a node that binds a public address.
    /// </summary>
    internal static MetricsPlace PlaceMetrics(IPAddress bind, int? metricsPort) =>
        metricsPort is not null ? MetricsPlace.OwnPort : IPAddress.IsLoopback(bind) ? MetricsPlace.HttpPort : MetricsPlace.Off;

    /// <summary>The metrics exporter and, when the metrics have a port of their own, its listener.</summary>
    private static MetricsListener AddOperations(WebApplicationBuilder builder, KelvoServicesOptions options, IPAddress bind,
        System.Security.Cryptography.X509Certificates.X509Certificate2? certificate, KelvoMetrics metrics)
    {
        var listener = new MetricsListener(PlaceMetrics(bind, options.MetricsPort));
        builder.Services.AddSingleton(metrics);
        if (listener.Place == MetricsPlace.Off)
            return listener;
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("kelvo-services"))
            .WithMetrics(m => m.AddMeter(KelvoMetrics.METER_NAME)
                // The exporter takes meters by name, and every host's is "Kelvo": several hosts in one
                // process (the tests, a benchmark) would each export all of them, as duplicate series.
                .AddView(instrument => ReferenceEquals(instrument.Meter, metrics.Meter) ? null : MetricStreamConfiguration.Drop)
                .AddPrometheusExporter());
        if (listener.Place == MetricsPlace.OwnPort)
        {
            var address = ParseBindAddress(options.MetricsBindAddress);
            // Beyond loopback the metrics travel as the web services do: over HTTPS only.
            var secure = !IPAddress.IsLoopback(address);
            if (secure && certificate is null)
                throw new ArgumentException("Metrics beyond loopback are served over HTTPS only, with the web services' certificate: "
                    + "bind the services beyond loopback too, or serve HTTPS on loopback.", nameof(options));
            listener.Secure = secure;
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(address, options.MetricsPort!.Value, l =>
            {
                if (secure)
                    l.UseHttps(certificate!);
                listener.Options = l;
            }));
        }
        return listener;
    }

    /// <summary>"/healthz", "/readyz" and "/metrics", ahead of the REST service and the hub; none of them asks for a token.</summary>
    private static void MapOperations(WebApplication app, MetricsListener metrics, ServiceReadiness readiness)
    {
        if (metrics.Place == MetricsPlace.OwnPort)
        {
            // The metrics port serves the metrics only, not the API.
            app.Use((context, next) =>
            {
                if (context.Connection.LocalPort == metrics.Port && context.Request.Path != METRICS_PATH)
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                }
                return next(context);
            });
        }
        if (metrics.Place != MetricsPlace.Off)
        {
            app.UseOpenTelemetryPrometheusScrapingEndpoint(context => context.Request.Path == METRICS_PATH
                                                                      && (metrics.Place == MetricsPlace.HttpPort || context.Connection.LocalPort == metrics.Port));
        }
        app.MapGet(HEALTH_PATH, () => Results.Text("ok\n", "text/plain"));
        app.MapGet(READY_PATH, async (HttpContext context) =>
        {
            var report = await readiness.CheckAsync();
            context.Response.StatusCode = report.Ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            context.Response.ContentType = "application/json";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.WriteAsync(JsonSerializer.Serialize(report));
        });
    }

    private static ServiceReadiness Readiness(KelvoServicesOptions options, KelvoStore store, IConnectionMultiplexer? redis, Func<bool> voiceRunning) =>
        new(store.IsReachable, options.StartVoiceServer ? voiceRunning : null, redis is null ? null : () => redis.IsConnected,
            options.ReadinessCheckInterval, TimeSpan.FromSeconds(3));

    /// <summary>The metrics' listener once Kestrel has bound it (its port when 0 was asked for).</summary>
    private sealed class MetricsListener(MetricsPlace place)
    {
        public MetricsPlace Place { get; } = place;

        public ListenOptions? Options { get; set; }

        public bool Secure { get; set; }

        public int Port => Options?.IPEndPoint?.Port ?? -1;
    }

    /// <summary>Hands the running parts to the metrics' observers.</summary>
    private void ObserveForMetrics()
    {
        var metrics = _metrics = _app.Services.GetRequiredService<KelvoMetrics>();
        metrics.VoiceServer = () => _voice;
        metrics.HubConnections = () => Presence.Count;
        metrics.LogBacklog = () => _store.LogBacklog;
    }

    private string? MetricsUrlOf(MetricsListener listener, string baseUrl) => listener.Place switch
    {
        MetricsPlace.HttpPort => baseUrl + METRICS_PATH,
        MetricsPlace.OwnPort when listener.Options?.IPEndPoint is { } endPoint =>
            new UriBuilder(listener.Secure ? "https" : "http", endPoint.Address.Equals(IPAddress.Any) ? "127.0.0.1" : endPoint.Address.Equals(IPAddress.IPv6Any) ? "::1" : endPoint.Address.ToString(),
                endPoint.Port, METRICS_PATH).Uri.ToString(),
        _ => null,
    };
}
