using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using Kelvo.Wire.Hub;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvo.Client.Server.Base;

/// <summary>
/// One connection to a SignalR hub (JSON protocol, WebSockets, the keep-alive of <see cref="HubTimings"/>), authenticated
/// with the account's bearer token. The library raises its events on pool threads; every event,
/// completion and server invocation is handed to the main thread here, so derived classes and
/// their callers only ever run there. The connection keeps to the REST layer's transport: ws only
/// to loopback, wss to servers the system's roots or the pinned certificate vouch for.
/// </summary>
internal partial class BSignalRCore
{
    private readonly Func<string?> _tokenSource;
    private readonly Func<ServerCertificatePin?> _pinSource;
    private readonly Action<Action> _toMainThread;
    private readonly List<HubLink> _attempts = [];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<HubConnection, string> _urls = new();
    private HubLink? _hub;

    /// <param name="tokenSource">Reads the REST connector's bearer token; read once per <see cref="Init"/>.</param>
    /// <param name="toMainThread">The host's main-thread queue; every hub event and completion is handed to it.</param>
    /// <param name="pinSource">Reads the certificate trusted besides the system's roots (the REST connector's); read once per <see cref="Init"/>.</param>
    public BSignalRCore(Func<string?> tokenSource, Action<Action> toMainThread, Func<ServerCertificatePin?>? pinSource = null)
    {
        _tokenSource = tokenSource ?? throw new ArgumentNullException(nameof(tokenSource));
        _toMainThread = toMainThread ?? throw new ArgumentNullException(nameof(toMainThread));
        _pinSource = pinSource ?? (() => null);
    }

    /// <summary>How long the connection sends nothing before it pings; the hub's client time-out is built well above it.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = HubTimings.KEEP_ALIVE;

    /// <summary>How long the connection may hear nothing (the hub pings every <see cref="HubTimings.KEEP_ALIVE"/>) before it counts as lost.</summary>
    public TimeSpan ServerTimeout { get; set; } = HubTimings.TIMEOUT;

    /// <summary>True while the hub connection is established.</summary>
    public bool IsInit { get; private set; }

    /// <summary>The application itself closed the connection; cleared by the next connection.</summary>
    public bool IsMyReset { get; private set; }

    /// <summary>URL of the current connection object, or null.</summary>
    public string? HubUrl => _hub?.Url;

    internal HubConnection? Connection => _hub?.Connection;

    /// <summary>Connection attempts begun so far (main thread); for tests: no attempt, no traffic.</summary>
    internal int ConnectionsStarted { get; private set; }

    /// <summary>Opens a connection to <paramref name="hubUrl"/>; does nothing while connected.</summary>
    public virtual void Init(string hubUrl)
    {
        ArgumentNullException.ThrowIfNull(hubUrl);
        if (IsInit)
            return;

        // The token in force now is the one this connection carries for its whole life.
        var token = _tokenSource();
        HubConnection connection;
        try
        {
            connection = BuildConnection(hubUrl, token, _pinSource());
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or FormatException or InvalidOperationException)
        {
            Log.Error(hubUrl + ": " + e.Message);
            return;
        }

        var link = new HubLink(hubUrl, connection);
        _urls.AddOrUpdate(connection, hubUrl);
        _attempts.Add(link);
        _hub = link;
        connection.Closed += error =>
        {
            _toMainThread(() => OnLinkClosed(link, error));
            return Task.CompletedTask;
        };
        ClientListener();
        ConnectionsStarted++;
        _ = StartAsync(link);
    }

    /// <summary>Hook for derived classes to register their handlers with On, before connecting.</summary>
    protected virtual void ClientListener()
    {
    }

    protected virtual void OnConnected(HubConnection hub)
    {
        IsInit = true;
        IsMyReset = false;
        Log.Info(UrlOf(hub) + " connected");
    }

    protected virtual void OnClosed(HubConnection? hub)
    {
        IsInit = false;
        Log.Info(UrlOf(hub) + " disconnected");
    }

    protected virtual void OnError(HubConnection? hub, string error)
    {
        Log.Error(UrlOf(hub) + ": " + error);
        OnClosed(hub);
    }

    /// <summary>Closes the connection on the application's request; the close that follows still runs OnClosed.</summary>
    public virtual void Reset()
    {
        IsMyReset = true;
        foreach (var attempt in _attempts.ToArray())
        {
            // Pending attempts other than the current one go quietly; the current one's close is reported.
            if (!ReferenceEquals(attempt, _hub))
                Drop(attempt);
        }
        var current = _hub;
        _hub = null;
        // From here on nothing goes through this connection: it counts as closed at once, not when
        // the library gets round to reporting the close of a connection that is no longer ours.
        IsInit = false;
        // A failed or closed connection has been disposed already and has nothing to close.
        if (current is not null && !current.Dropped)
        {
            current.Closing = true;
            _ = current.Connection.StopAsync();
        }
    }

    private async Task StartAsync(HubLink link)
    {
        try
        {
            await link.Connection.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _toMainThread(() => OnLinkFailed(link, e));
            return;
        }
        _toMainThread(() => OnLinkConnected(link));
    }

    private void OnLinkConnected(HubLink link)
    {
        if (link.Dropped || link.Closing)
            return;
        if (IsInit || !_attempts.Contains(link))
        {
            // Another attempt won, or Reset ran meanwhile: one live connection at most, so this goes.
            Drop(link);
            return;
        }
        // Several attempts may be under way (a retry does not cancel a slow one); the first that
        // connects becomes the connection, and the others are stopped so no message arrives twice.
        foreach (var other in _attempts.ToArray())
        {
            if (!ReferenceEquals(other, link))
                Drop(other);
        }
        _hub = link;
        link.Connected = true;
        OnConnected(link.Connection);
    }

    private void OnLinkFailed(HubLink link, Exception error)
    {
        _attempts.Remove(link);
        if (link.Dropped)
            return;
        try
        {
            OnError(link.Connection, error.Message);
        }
        finally
        {
            Release(link);
        }
    }

    private void OnLinkClosed(HubLink link, Exception? error)
    {
        _attempts.Remove(link);
        if (link.Dropped || !link.Connected)
            return;
        link.Connected = false;
        try
        {
            if (error is null)
                OnClosed(link.Connection);
            else
                OnError(link.Connection, error.Message);
        }
        finally
        {
            Release(link);
        }
    }

    // A connection object is never started twice: once it has failed or closed it is disposed, so
    // a long outage with a retry every few seconds does not pile up dead connections.
    private static void Release(HubLink link)
    {
        link.Dropped = true;
        _ = link.Connection.DisposeAsync().AsTask();
    }

    private void Drop(HubLink link)
    {
        link.Dropped = true;
        _attempts.Remove(link);
        if (ReferenceEquals(_hub, link))
            _hub = null;
        _ = link.Connection.DisposeAsync().AsTask();
    }

    private string? UrlOf(HubConnection? hub) =>
        hub is not null && _urls.TryGetValue(hub, out var url) ? url : _hub?.Url;

    private HubConnection BuildConnection(string hubUrl, string? token, ServerCertificatePin? pin)
    {
        var uri = new Uri(hubUrl, UriKind.Absolute);
        // No connection is made at all: its first request would carry the token in the clear.
        if (TransportRule.Refusal(uri) is { } refusal)
            throw new InvalidOperationException("refused: " + refusal);
        var connection = new HubConnectionBuilder()
            .WithUrl(uri, HttpTransportType.WebSockets, options =>
            {
                // The header reaches the negotiate request and the WebSocket upgrade; the URL
                // stays as it is, so the token never lands in a server's access log.
                if (!string.IsNullOrEmpty(token))
                    options.Headers["Authorization"] = "Bearer " + token;
                options.SkipNegotiation = false;
                options.HttpMessageHandlerFactory = inner =>
                {
                    if (pin is not null && inner is HttpClientHandler handler)
                        handler.ServerCertificateCustomValidationCallback = (_, certificate, _, errors) => ServerCertificatePin.Validate(pin, certificate, errors);
                    // Negotiation may name another address to go on to; the rule holds there too.
                    return new TransportRule.Handler(inner);
                };
                options.WebSocketConfiguration = socket =>
                {
                    if (pin is not null)
                        socket.RemoteCertificateValidationCallback = (_, certificate, _, errors) => ServerCertificatePin.Validate(pin, certificate, errors);
                };
            })
            .AddJsonProtocol(options => HubJson.Configure(options.PayloadSerializerOptions))
            .Build();
        connection.KeepAliveInterval = KeepAliveInterval;
        connection.ServerTimeout = ServerTimeout;
        return connection;
    }

    private sealed class HubLink(string url, HubConnection connection)
    {
        public string Url { get; } = url;

        public HubConnection Connection { get; } = connection;

        public bool Connected { get; set; }

        public bool Dropped { get; set; }

        /// <summary>Reset is closing it: a late "connected" must not revive it.</summary>
        public bool Closing { get; set; }
    }
}
