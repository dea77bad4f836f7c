namespace Kelvo.Services.Voice;

/// <summary>
/// Settings of the local voice server: where it listens, where it keeps its files, who may log
/// in, and the bounds that keep one client or one address from using up what everybody shares.
/// </summary>
public sealed class VoiceServerOptions
{
    /// <summary>Address of the TCP listener and the UDP socket. Loopback unless the operator opens it up.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>One port for TCP and UDP; 0 picks any free port (read <see cref="VoiceServer.Port"/> after start).</summary>
    public int Port { get; set; } = 64738;

    /// <summary>Directory for the server certificate, its key, its fingerprint and the registry of users and channels.</summary>
    public string DataDirectory { get; set; } = "voice-data";

    /// <summary>Server password every client must send; null or empty lets anyone with a valid token in.</summary>
    public string? Password { get; set; }

    /// <summary>Most users logged in at once; a further log-in is rejected as server full.</summary>
    public int MaxUsers { get; set; } = 100;

    /// <summary>Text sent to every user in the server synchronisation and configuration messages.</summary>
    public string WelcomeText { get; set; } = "Welcome to Kelvo.";

    /// <summary>
    /// Connections that have not logged in yet, at most, from all addresses together. A new
    /// connection beyond it drops the oldest waiting one: a fresh connection is the likelier to
    /// be a real client, and a held socket then buys an attacker only its place in the queue.
    /// </summary>
    public int MaxPendingConnections { get; set; } = 64;

    /// <summary>
    /// Connections that have not logged in yet, at most, from one source address; a new one beyond
    /// it drops that address's oldest waiting connection. Keeps one address from filling the pool.
    /// </summary>
    public int MaxPendingConnectionsPerAddress { get; set; } = 8;

    /// <summary>Time from accepting a connection to the end of its TLS handshake.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Time from accepting a connection to an accepted log-in (the handshake included).</summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>Permanent channels, at most, on the whole server.</summary>
    public int MaxChannels { get; set; } = 1000;

    /// <summary>Permanent channels one account may have made that still exist.</summary>
    public int MaxChannelsPerCreator { get; set; } = 30;

    /// <summary>Permanent channels one account may make in any hour.</summary>
    public int MaxChannelsPerCreatorPerHour { get; set; } = 10;

    /// <summary>
    /// A permanent channel that nobody has entered or left for this long, that is empty, has no
    /// channels below it and that no conversation refers to, is removed.
    /// </summary>
    public TimeSpan ChannelIdleLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>
    /// How often the access token of every logged-in user is checked against the account store
    /// again; a session whose token stopped being valid is closed at the next check.
    /// </summary>
    public TimeSpan TokenCheckInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How often housekeeping runs: idle connections, token checks, idle channels, relay threads.</summary>
    public TimeSpan HousekeepingInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Voice relay threads at most: by default one per core this process may run on (the runtime
    /// counts the cores of its affinity mask, so a server pinned to 4 cores runs 4). With a socket
    /// per thread (Linux) each waits on its own socket and costs nothing while idle; sharing one
    /// socket, they join one after another while the running ones are busy and leave when the
    /// traffic goes down. Fewer threads than cores left cores idle while the relay's sockets
    /// overflowed.
    /// </summary>
    public int MaxRelayThreads { get; set; } = Math.Clamp(Environment.ProcessorCount, 1, 64);

    /// <summary>
    /// Longest wait of an announcement (another user's log-in, move or departure, a new or removed
    /// channel) to a user it does not concern, so that many of them go out in one write. Zero sends
    /// each at once.
    /// </summary>
    public TimeSpan AnnouncementDelay { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Requests that change or relay something (a move, a mute, a channel, a call signal, a text),
    /// per second and user, in the long run; beyond them a request is dropped. Each is told to
    /// every user, so one client's flood would otherwise be every other client's backlog.
    /// </summary>
    public double MaxRequestsPerSecond { get; set; } = 20;

    /// <summary>Requests a user may send in one go before <see cref="MaxRequestsPerSecond"/> applies.</summary>
    public int RequestBurst { get; set; } = 60;

    /// <summary>
    /// Bytes waiting for one client's control channel, at most. A log-in queues the whole server
    /// state at once, so the bound is generous; a client that lets it fill up is closed.
    /// </summary>
    public int MaxControlBacklogBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Clock of the channel times (creation rate, last use), which are kept across restarts; tests replace it.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    internal void Validate()
    {
        if (MaxUsers < 1)
            throw new ArgumentOutOfRangeException(nameof(MaxUsers), MaxUsers, "The voice server must allow at least one user.");
        if (Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(Port), Port, "The voice server port must be 0 to 65535.");
        if (MaxPendingConnections < 1 || MaxPendingConnectionsPerAddress < 1)
            throw new ArgumentException("The voice server must let at least one connection wait to log in.");
        if (MaxRelayThreads is < 1 or > 64)
            throw new ArgumentOutOfRangeException(nameof(MaxRelayThreads), MaxRelayThreads, "The voice server needs 1 to 64 relay threads.");
        if (MaxChannels < 0 || MaxChannelsPerCreator < 0 || MaxChannelsPerCreatorPerHour < 0)
            throw new ArgumentException("Channel limits of the voice server must not be negative.");
        foreach (var (name, value) in new[]
                 {
                     (nameof(HandshakeTimeout), HandshakeTimeout), (nameof(LoginTimeout), LoginTimeout),
                     (nameof(ChannelIdleLifetime), ChannelIdleLifetime), (nameof(TokenCheckInterval), TokenCheckInterval),
                     (nameof(HousekeepingInterval), HousekeepingInterval),
                 })
        {
            if (value <= TimeSpan.Zero)
                throw new ArgumentOutOfRangeException(name, value, "Voice server times must be positive.");
        }
        if (MaxRequestsPerSecond <= 0 || RequestBurst < 1)
            throw new ArgumentException("The voice server must let every user send some requests.");
        if (MaxControlBacklogBytes < 64 * 1024)
            throw new ArgumentOutOfRangeException(nameof(MaxControlBacklogBytes), MaxControlBacklogBytes, "A control backlog below 64 KiB would not hold a log-in.");
        if (AnnouncementDelay < TimeSpan.Zero || AnnouncementDelay > TimeSpan.FromSeconds(1))
            throw new ArgumentOutOfRangeException(nameof(AnnouncementDelay), AnnouncementDelay, "The announcement delay must be 0 to 1 s.");
        ArgumentNullException.ThrowIfNull(TimeProvider);
    }
}
