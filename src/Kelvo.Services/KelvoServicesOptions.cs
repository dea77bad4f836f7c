using Kelvo.Services.Voice;

namespace Kelvo.Services;

/// <summary>Settings of the local services: where they keep their data, where they listen, and the account rules.</summary>
public sealed class KelvoServicesOptions
{
    /// <summary>Holds the database, the configuration key resource, the SMS outbox and the voice server's certificate.</summary>
    public string DataDirectory { get; set; } = "kelvo-services";

    /// <summary>
    /// The database: null for the SQLite file in the data directory (the default), else a
    /// PostgreSQL database as a "postgres://user:password@host:port/database" URL or an Npgsql
    /// connection string, which several service nodes may share. Holds a password: never logged.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>
    /// Redis ("HOST:PORT", or a StackExchange.Redis configuration string) shared by several service
    /// nodes: the chat hub's backplane and the presence of accounts. Null for one node.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>Begins the names of every Redis key and channel of this deployment, so that several can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "kelvo";

    /// <summary>IP address Kestrel and the voice server bind to.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// Host written into the configuration document for clients to reach. Defaults to the bind
    /// address, or 127.0.0.1 when binding every interface (0.0.0.0 is not an address to connect to).
    /// </summary>
    public string? PublicHost { get; set; }

    /// <summary>
    /// "http(s)://host[:port]" through which clients reach the REST service and the chat hub of
    /// this deployment (the address in front of several nodes), written into the configuration
    /// document; null for this node's own host and port.
    /// </summary>
    public string? PublicUrl { get; set; }

    /// <summary>
    /// "HOST:PORT" of the voice server this deployment hands out in the configuration document;
    /// null for this node's own.
    /// </summary>
    public string? PublicVoiceServer { get; set; }

    /// <summary>
    /// Serve HTTPS (with the voice server's certificate) on loopback too. Beyond loopback the web
    /// services always serve HTTPS; on loopback plain http is the default.
    /// </summary>
    public bool HttpsOnLoopback { get; set; }

    /// <summary>How long another node takes this one's hub connections for live after it last said it is alive (with Redis).</summary>
    public TimeSpan PresenceNodeLifetime { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>HTTP port of the configuration endpoint, the REST service and the chat hub; 0 picks a free one.</summary>
    public int HttpPort { get; set; }

    /// <summary>TCP and UDP port of the voice server; 0 picks a free one.</summary>
    public int VoicePort { get; set; }

    /// <summary>Whether to run the voice server beside the web services.</summary>
    public bool StartVoiceServer { get; set; } = true;

    /// <summary>Voice server password; null for none.</summary>
    public string? VoicePassword { get; set; }

    public int VoiceMaxUsers { get; set; } = 100;

    /// <summary>
    /// Changes the voice server's other settings (its limits and times) before it starts; the
    /// address, port, data directory, password, user limit and clock come from the settings above.
    /// </summary>
    public Action<VoiceServerOptions>? ConfigureVoiceServer { get; set; }

    /// <summary>
    /// Awaited with the account's id in each hub connection's set-up, after its handshake and
    /// before it joins its conversations' channels; null for none. Tests hold a connection there.
    /// </summary>
    public Func<int, Task>? HubSetUpHold { get; set; }

    /// <summary>
    /// The fixed salt of the three account digests: one decimal digit that the client is given as
    /// the same deployment setting. Requests carrying another salt are refused.
    /// </summary>
    public string Salt { get; set; } = "1";

    /// <summary>How long a one-time code stays valid.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Wrong tries a code survives; the code is spent after this many.</summary>
    public int MaxWrongCodeTries { get; set; } = 5;

    /// <summary>Codes one phone number may be sent per hour (SMS costs money and can be used to harass).</summary>
    public int MaxCodesPerHour { get; set; } = 5;

    /// <summary>Codes one device may be sent per hour, whatever numbers it asks for.</summary>
    public int MaxCodesPerDevicePerHour { get; set; } = 10;

    /// <summary>Codes the whole service sends per minute: the bound on what a burst of requests costs in SMS.</summary>
    public int MaxCodesPerMinute { get; set; } = 60;

    /// <summary>
    /// Codes requests from one source address may have sent per hour, whatever numbers and devices
    /// they name. Below <see cref="MaxCodesPerMinute"/>, so that one address cannot spend the whole
    /// service's codes and make other people's requests fail.
    /// </summary>
    public int MaxCodesPerAddressPerHour { get; set; } = 20;

    /// <summary>
    /// Distinct phone numbers one account may look up with "GetContacts" in any 24 hours (an
    /// address book's size); numbers it looked up in that time cost nothing again.
    /// </summary>
    public int MaxLookupsPerAccountPerDay { get; set; } = 2000;

    /// <summary>Distinct phone numbers "GetContacts" requests from one source address may look up in any 24 hours, all accounts together.</summary>
    public int MaxLookupsPerAddressPerDay { get; set; } = 10_000;

    /// <summary>
    /// Refused log-ins, activations and code requests (the answers that tell whether a number is
    /// registered, activated or bound to a device) one source address may receive per hour; beyond
    /// it every such refusal answers "too many attempts" instead, which tells nothing.
    /// </summary>
    public int MaxAccountRefusalsPerAddressPerHour { get; set; } = 30;

    /// <summary>Such refusals one phone number may cause per hour, from all addresses together.</summary>
    public int MaxAccountRefusalsPerNumberPerHour { get; set; } = 10;

    /// <summary>
    /// Requests to the endpoints that need no token (registration, activation, login, codes, the
    /// country list) one source address may make per minute, after a burst of as many; beyond it
    /// they are answered -645 (HTTP 429) at once. Counted per node, in memory.
    /// </summary>
    public int MaxPublicRequestsPerAddressPerMinute { get; set; } = 120;

    /// <summary>
    /// Addresses (or networks, "10.0.0.0/8") of the reverse proxies in front of the services. The
    /// client address of a request is the connection's peer, or, when that peer is one of these,
    /// the last address in its X-Forwarded-For that is not; no proxy is trusted by default.
    /// </summary>
    public IList<string> TrustedProxies { get; } = [];

    /// <summary>Chat lines one account may send per second on the hub, after a burst of <see cref="HubLineBurst"/>.</summary>
    public double HubLinesPerSecond { get; set; } = 10;

    /// <summary>Chat lines one account may send at once before <see cref="HubLinesPerSecond"/> holds it.</summary>
    public int HubLineBurst { get; set; } = 30;

    /// <summary>UTF-8 bytes of chat lines one account may send per minute on the hub.</summary>
    public int HubBytesPerMinute { get; set; } = 256 * 1024;

    /// <summary>Hub connections one token may hold at once; a new one beyond it closes the oldest.</summary>
    public int MaxHubConnectionsPerToken { get; set; } = 8;

    /// <summary>How long an access token is honoured after login.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>
    /// How often the chat hub checks that the tokens its connections were opened with are still
    /// live (expiry, a locked account). A new login and a logout close connections at once.
    /// </summary>
    public TimeSpan HubSessionCheckInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long the hub sends a connection nothing before it pings it; clients count a connection lost after <see cref="Kelvo.Wire.Hub.HubTimings.TIMEOUT"/> of silence.</summary>
    public TimeSpan HubKeepAliveInterval { get; set; } = Kelvo.Wire.Hub.HubTimings.KEEP_ALIVE;

    /// <summary>How long the hub hears nothing from a connection (clients ping every <see cref="Kelvo.Wire.Hub.HubTimings.KEEP_ALIVE"/>) before it closes it.</summary>
    public TimeSpan HubClientTimeout { get; set; } = Kelvo.Wire.Hub.HubTimings.TIMEOUT;

    /// <summary>Members a group holds at most, its creator included.</summary>
    public int MaxGroupMembers { get; set; } = 100;

    /// <summary>Groups one account may create per hour.</summary>
    public int MaxGroupsCreatedPerHour { get; set; } = 10;

    /// <summary>Other accounts one account may put into groups per hour (at creation and by adding members).</summary>
    public int MaxMembersAddedPerHour { get; set; } = 200;

    /// <summary>User name of the customer-care account (not a dialable number, so nobody can register it).</summary>
    public string CustomerCareUsername { get; set; } = "000";

    /// <summary>Clock of the account rules (code expiry, rate limits, token lifetime); tests replace it.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>
    /// Where the services and the framework under them (Kestrel, SignalR) log: a `kelvo services`
    /// process passes its factory (console or JSON lines). Null, as inside another program, sends
    /// the framework's warnings and errors to the debug log. The caller disposes it.
    /// </summary>
    public Microsoft.Extensions.Logging.ILoggerFactory? LoggerFactory { get; set; }

    /// <summary>
    /// Port of a listener of its own for "/metrics" (0 picks a free one), on
    /// <see cref="MetricsBindAddress"/>. Null serves them on the HTTP port when that binds a
    /// loopback address, and not at all when it binds another.
    /// </summary>
    public int? MetricsPort { get; set; }

    /// <summary>Address of the metrics' own listener.</summary>
    public string MetricsBindAddress { get; set; } = "127.0.0.1";

    /// <summary>How long the answer of "/readyz" is kept: probes in between share it instead of each querying the database.</summary>
    public TimeSpan ReadinessCheckInterval { get; set; } = TimeSpan.FromSeconds(1);

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataDirectory))
            throw new ArgumentException("The data directory must be named.", nameof(DataDirectory));
        if (Salt is not { Length: 1 } || !char.IsAsciiDigit(Salt[0]))
            throw new ArgumentException("The salt must be one decimal digit.", nameof(Salt));
        if (HttpPort is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(HttpPort), HttpPort, "A port is 0 to 65535.");
        if (VoicePort is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(VoicePort), VoicePort, "A port is 0 to 65535.");
        if (MaxWrongCodeTries < 1 || MaxCodesPerHour < 1 || MaxCodesPerDevicePerHour < 1 || MaxCodesPerMinute < 1)
            throw new ArgumentException("Code limits must be at least 1.");
        if (CodeLifetime <= TimeSpan.Zero || TokenLifetime <= TimeSpan.Zero)
            throw new ArgumentException("Code and token lifetimes must be positive.");
        if (HubSessionCheckInterval <= TimeSpan.Zero)
            throw new ArgumentException("The hub session check interval must be positive.", nameof(HubSessionCheckInterval));
        if (HubKeepAliveInterval <= TimeSpan.Zero || HubClientTimeout < HubKeepAliveInterval * 2)
            throw new ArgumentException("The hub's client time-out must be at least twice its keep-alive, which is positive.", nameof(HubClientTimeout));
        if (MaxGroupMembers < 2 || MaxGroupsCreatedPerHour < 1 || MaxMembersAddedPerHour < 1)
            throw new ArgumentException("Group limits must be at least 1 (2 members per group).");
        if (PublicUrl is not null && (!Uri.TryCreate(PublicUrl, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https")
                || url.PathAndQuery != "/" || url.UserInfo.Length > 0))
            throw new ArgumentException($"The public URL '{PublicUrl}' is not http(s)://host[:port].", nameof(PublicUrl));
        // Clients send logins to plain http only on their own machine: such a public URL would reach nobody else.
        if (PublicUrl is not null && new Uri(PublicUrl) is { Scheme: "http", IsLoopback: false })
            throw new ArgumentException($"The public URL '{PublicUrl}' is plain http beyond loopback, which clients refuse; name an https:// URL.", nameof(PublicUrl));
        if (PublicVoiceServer is not null && !TryHostAndPort(PublicVoiceServer, out _, out _))
            throw new ArgumentException($"The public voice server '{PublicVoiceServer}' is not HOST:PORT.", nameof(PublicVoiceServer));
        if (MaxCodesPerAddressPerHour < 1 || MaxPublicRequestsPerAddressPerMinute < 1 || MaxLookupsPerAccountPerDay < 1 || MaxLookupsPerAddressPerDay < 1
                || MaxAccountRefusalsPerAddressPerHour < 1 || MaxAccountRefusalsPerNumberPerHour < 1)
            throw new ArgumentException("Address, lookup and refusal limits must be at least 1.");
        if (!(HubLinesPerSecond > 0) || HubLineBurst < 1 || HubBytesPerMinute < Common.RestText.MAX_MESSAGE * 3 || MaxHubConnectionsPerToken < 1)
            throw new ArgumentException("Hub limits must be positive, and the byte budget must hold one line of the longest kind.");
        foreach (var proxy in TrustedProxies)
        {
            if (!ClientAddress.TryParseNetwork(proxy, out _))
                throw new ArgumentException($"The trusted proxy '{proxy}' is not an IP address or network.", nameof(TrustedProxies));
        }
        if (MetricsPort is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(MetricsPort), MetricsPort, "A port is 0 to 65535.");
        if (ReadinessCheckInterval < TimeSpan.Zero)
            throw new ArgumentException("The readiness check interval cannot be negative.", nameof(ReadinessCheckInterval));
        if (PresenceNodeLifetime < TimeSpan.FromSeconds(1))
            throw new ArgumentException("The presence lifetime of a node is at least a second.", nameof(PresenceNodeLifetime));
    }

    /// <summary>Splits "host:port" ("[v6]:port" for an IPv6 address).</summary>
    internal static bool TryHostAndPort(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            return false;
        host = text[..colon].Trim('[', ']');
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }
}
