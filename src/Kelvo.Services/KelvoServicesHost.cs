using System.Net;
using Kelvo.Diagnostics;
using Kelvo.Services.Config;
using Kelvo.Services.Hosting;
using Kelvo.Services.Hub;
using Kelvo.Services.Rest;
using Kelvo.Services.Sms;
using Kelvo.Services.Store;
using Kelvo.Services.Voice;
using Kelvo.Wire.Config;
using Kelvo.Wire.Hub;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using ConnectionMultiplexer = StackExchange.Redis.ConnectionMultiplexer;
using IConnectionMultiplexer = StackExchange.Redis.IConnectionMultiplexer;
using RedisChannel = StackExchange.Redis.RedisChannel;

namespace Kelvo.Services;

/// <summary>
/// The local services in one process: the configuration endpoint, the REST service and the chat
/// hub on one Kestrel port, and the voice server beside it, all sharing one account database in
/// the data directory. Start with <see cref="StartAsync"/>; dispose to stop.
/// </summary>
public sealed partial class KelvoServicesHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly KelvoStore _store;
    private readonly IConnectionMultiplexer? _redis;
    private VoiceServer? _voice;
    private int _voicePort;
    private int _disposed;

    private KelvoServicesHost(WebApplication app, KelvoStore store, IConnectionMultiplexer? redis, VoiceServer? voice, ServiceDataDirectory data,
        KelvoServicesOptions options, string baseUrl, int httpPort, string publicHost)
    {
        _app = app;
        _store = store;
        _redis = redis;
        _voice = voice;
        _voicePort = voice?.Port ?? 0;
        Data = data;
        Options = options;
        BaseUrl = baseUrl;
        HttpPort = httpPort;
        PublicHost = publicHost;
        Notices = app.Services.GetRequiredService<NoticeBoard>();
    }

    /// <summary>"http://host:port" of the web services, or "https://host:port" when they serve HTTPS.</summary>
    public string BaseUrl { get; }

    public int HttpPort { get; }

    /// <summary>The host clients are told to reach.</summary>
    public string PublicHost { get; }

    /// <summary>The configuration endpoint as the client is given it (its query included).</summary>
    public string ConfigUrl => BaseUrl + ConfigEndpoint.PATH + "?s=" + ConfigEndpoint.SERVICE;

    public string RestRootUrl => BaseUrl + RestService.API_ROOT;

    public string ChatHubUrl => BaseUrl + ChatHubNames.HUB_PATH;

    /// <summary>Voice server port (TCP and UDP); 0 when the services run no voice server.</summary>
    public int VoicePort => _voicePort;

    /// <summary>SHA-256 fingerprint of the voice server's certificate, the pin clients are given; empty without a voice server.</summary>
    public string VoiceCertificateFingerprint => _voice?.CertificateFingerprint ?? "";

    public string DataDirectory => Data.Root;

    /// <summary>The database engine the store runs on ("SQLite" or "PostgreSQL"); the connection itself is not shown, it may hold a password.</summary>
    public string DatabaseEngine => _store.EngineName;

    /// <summary>The configuration key resource text clients are given (a secret: do not log it).</summary>
    public string KeyResource => Data.KeyResource;

    public string KeyResourcePath => Data.KeyResourcePath;

    public string SmsOutboxPath => Data.SmsOutboxPath;

    /// <summary>The salt digit of the account digests, which clients are given.</summary>
    public string Salt => Options.Salt;

    public NoticeBoard Notices { get; }

    internal KelvoServicesOptions Options { get; }

    internal ServiceDataDirectory Data { get; }

    internal KelvoStore Store => _store;

    internal HubPresence Presence => _app.Services.GetRequiredService<HubPresence>();

    /// <summary>The connection to the deployment's Redis; null for one node.</summary>
    internal IConnectionMultiplexer? Redis => _redis;

    /// <summary>The configuration document this host serves.</summary>
    public GameConfig ConfigDocument()
    {
        // Behind one public address every node hands out that address, not its own port.
        var root = Options.PublicUrl?.TrimEnd('/') ?? BaseUrl;
        var (voiceHost, voicePort) = Options.PublicVoiceServer is { } voice && KelvoServicesOptions.TryHostAndPort(voice, out var h, out var p)
            ? (h, p)
            : (PublicHost, VoicePort);
        return new GameConfig
        {
            IsShowCustomerCare = true,
            DomainConfig = new DomainConfig
            {
                RootUrl = root + RestService.API_ROOT,
                ChatHubUrl = root + ChatHubNames.HUB_PATH,
                ServerVoiceAddress = voiceHost,
                ServerVoicePort = voicePort,
            },
        };
    }

    public static async Task<KelvoServicesHost> StartAsync(KelvoServicesOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var bind = ParseBindAddress(options.BindAddress);
        var publicHost = options.PublicHost ?? (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? "127.0.0.1" : bind.ToString());
        var data = ServiceDataDirectory.Open(options.DataDirectory);
        var store = new KelvoStore(data.DatabasePath, data.StoreKeyPath, options.Salt, options.TimeProvider, options.Database);
        VoiceServer? voice = null;
        WebApplication? app = null;
        IConnectionMultiplexer? redis = null;
        System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null;
        try
        {
            if (options.Redis is { } redisConfiguration)
            {
                var configuration = StackExchange.Redis.ConfigurationOptions.Parse(redisConfiguration);
                // Every channel of the deployment, the backplane's included, carries its prefix, so deployments sharing a Redis stay apart.
                configuration.ChannelPrefix = RedisChannel.Literal(options.RedisPrefix + ":");
                redis = await ConnectionMultiplexer.ConnectAsync(configuration);
            }
            if (options.StartVoiceServer)
            {
                voice = new VoiceServer(VoiceOptions(options, bind, data, options.VoicePort), new StoreVoiceAccounts(store, redis, options.RedisPrefix));
                await voice.StartAsync(cancellationToken);
            }

            KelvoServicesHost? host = null;
            certificate = WebCertificate(options, bind, data);
            app = BuildApp(options, bind, data, store, redis, certificate, () => host!.ConfigDocument(), () => host?._voice is not null, out var metricsListener);
            await app.StartAsync(cancellationToken);
            var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
            var hostText = publicHost.Contains(':') ? "[" + publicHost + "]" : publicHost;
            host = new KelvoServicesHost(app, store, redis, voice, data, options, $"{(certificate is null ? "http" : "https")}://{hostText}:{port}", port, publicHost)
            {
                _webCertificate = certificate,
            };
            host.MetricsUrl = host.MetricsUrlOf(metricsListener, host.BaseUrl);
            host.ObserveForMetrics();
            // The collector is the process's (see docs/SERVICES.md): its pauses are the hub's delivery tail, so the log says which one runs.
            Log.Info($"Kelvo services on {host.BaseUrl} (voice port {host.VoicePort}), data in {data.Root}, database on {store.EngineName}, " +
                $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} garbage collector");
            return host;
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync();
            if (voice is not null)
                await voice.DisposeAsync();
            if (redis is not null)
                await redis.DisposeAsync();
            store.Dispose();
            certificate?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Stops the voice server alone (every voice connection ends; REST and hub go on), as an
    /// operator's maintenance or an outage would. <see cref="StartVoiceServerAsync"/> brings it back.
    /// </summary>
    public async Task StopVoiceServerAsync()
    {
        if (Interlocked.Exchange(ref _voice, null) is { } voice)
        {
            await voice.DisposeAsync();
            _metrics?.VoiceServerStopped(voice);
        }
    }

    /// <summary>Starts the voice server again on its port, with its certificate and channels.</summary>
    public async Task StartVoiceServerAsync(CancellationToken cancellationToken = default)
    {
        if (_voice is not null || _voicePort == 0)
            return;
        var voice = new VoiceServer(VoiceOptions(Options, ParseBindAddress(Options.BindAddress), Data, _voicePort), new StoreVoiceAccounts(_store, _redis, Options.RedisPrefix));
        await voice.StartAsync(cancellationToken);
        _voice = voice;
    }

    private static VoiceServerOptions VoiceOptions(KelvoServicesOptions options, IPAddress bind, ServiceDataDirectory data, int port)
    {
        var voiceOptions = new VoiceServerOptions();
        options.ConfigureVoiceServer?.Invoke(voiceOptions);
        voiceOptions.BindAddress = bind.ToString();
        voiceOptions.Port = port;
        voiceOptions.DataDirectory = data.VoiceDirectory;
        voiceOptions.Password = options.VoicePassword;
        voiceOptions.MaxUsers = options.VoiceMaxUsers;
        // One clock for token expiry and channel ages.
        voiceOptions.TimeProvider = options.TimeProvider;
        return voiceOptions;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
        }
        try
        {
            await _app.DisposeAsync();
        }
        catch (ObjectDisposedException e)
        {
            // A part that is already closed (the Redis connection, after a loss) does not keep the rest from stopping.
            Log.Warning($"Kelvo services: {e.ObjectName} was already closed at shutdown");
        }
        await StopVoiceServerAsync();
        if (_redis is not null)
            await _redis.DisposeAsync();
        _store.Dispose();
        _webCertificate?.Dispose();
        _metrics?.Dispose();
    }

    private static IPAddress ParseBindAddress(string text)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        return IPAddress.TryParse(text, out var address)
            ? address
            : throw new ArgumentException($"The bind address '{text}' is not an IP address.", nameof(text));
    }

    private static WebApplication BuildApp(KelvoServicesOptions options, IPAddress bind, ServiceDataDirectory data, KelvoStore store,
        IConnectionMultiplexer? redis, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate, Func<GameConfig> document,
        Func<bool> voiceRunning, out MetricsListener metricsListener)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(KelvoServicesHost).Assembly.GetName().Name,
            ContentRootPath = data.Root,
            Args = [],
        });
        // Only our own settings count: no appsettings.json, environment or command-line overrides.
        builder.Configuration.Sources.Clear();
        ConfigureLogging(builder.Logging, options);
        // The host must not take over Ctrl+C and SIGTERM: inside the desktop application they would
        // stop only the services and leave the window running. Whoever hosts us handles signals.
        builder.Services.AddSingleton<IHostLifetime, HostedByCaller>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            Listen(kestrel, bind, options.HttpPort, certificate);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RestService.MAX_BODY_BYTES;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        });

        var metrics = new KelvoMetrics();
        metricsListener = AddOperations(builder, options, bind, certificate, metrics);
        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(store);
        services.AddSingleton(new DevelopmentSmsGateway(data.SmsOutboxPath, options.TimeProvider, metrics));
        services.AddSingleton(_ => new HubPresence(redis, options.RedisPrefix, options.PresenceNodeLifetime));
        services.AddSingleton<HubSessionCheck>();
        services.AddSingleton<HubSendBudget>();
        services.AddHostedService(sp => sp.GetRequiredService<HubSessionCheck>());
        services.AddSingleton<ChatHubBridge>();
        services.AddSingleton(sp => new NoticeBoard(store, sp.GetRequiredService<ChatHubBridge>()));
        services.AddSingleton<RestService>();
        services.AddSingleton(new ConfigEndpoint(data.Key, document));
        services.AddAuthentication(BearerTokenHandler.SCHEME)
            .AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, BearerTokenHandler>(BearerTokenHandler.SCHEME, null);
        services.AddAuthorization();
        services.AddRateLimiter(limits =>
        {
            limits.AddPolicy(RestService.PUBLIC_REQUEST_LIMIT, context => context.RequestServices.GetRequiredService<RestService>().PublicRequestLimit(context));
            limits.OnRejected = (rejected, _) => new ValueTask(RestService.RefuseTooManyAsync(rejected.HttpContext));
        });
        var signalR = services.AddSignalR(hub =>
            {
                hub.EnableDetailedErrors = false;
                hub.MaximumReceiveMessageSize = 32 * 1024;
                // Matched with the client's (HubTimings): a silent connection is closed on both ends within seconds.
                hub.KeepAliveInterval = options.HubKeepAliveInterval;
                hub.ClientTimeoutInterval = options.HubClientTimeout;
                // The send budget first: a flood's refused lines never reach the session check's database lookup.
                hub.AddFilter<HubSendBudget>();
                hub.AddFilter<HubSessionCheck>();
            })
            .AddJsonProtocol(json => HubJson.Configure(json.PayloadSerializerOptions));
        if (redis is not null)
        {
            // Lines, read marks, notices and group changes reach the connections of every node.
            signalR.AddStackExchangeRedis(backplane => backplane.ConnectionFactory = _ => Task.FromResult(redis));
        }

        var app = builder.Build();
        MapOperations(app, metricsListener, Readiness(options, store, redis, voiceRunning));
        app.UseWebSockets();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();
        app.MapGet(ConfigEndpoint.PATH, (HttpContext context, ConfigEndpoint endpoint) => endpoint.HandleAsync(context));
        app.MapPost(RestService.API_ROOT + "{name}", (HttpContext context, string name, RestService rest) => rest.HandleAsync(context, name))
            .RequireRateLimiting(RestService.PUBLIC_REQUEST_LIMIT);
        app.MapHub<ChatServerHub>(ChatHubNames.HUB_PATH);
        // Eager: the customer-care account and the country list are in place before the first request.
        app.Services.GetRequiredService<RestService>();
        return app;
    }
}

/// <summary>A host lifetime that leaves process signals to the program that runs the services.</summary>
internal sealed class HostedByCaller : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
