using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;

namespace Kelvo.Services.Voice;

/// <summary>
/// Kelvo's voice server: the TLS control channel and the encrypted UDP voice relay on one port,
/// the users and channels, log-in against the account store, call signalling relay. This file
/// holds the life cycle and the shared state; log-in, requests and voice have their own files.
/// </summary>
public sealed partial class VoiceServer : IAsyncDisposable
{
    /// <summary>A logged-in client that sends nothing for this long is gone (clients ping every 5 s).</summary>
    internal static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    private readonly VoiceServerOptions _options;
    private readonly IVoiceAccountStore _accounts;
    private readonly CancellationTokenSource _stopping = new();

    /// <summary>Guards sessions, channels and the registry. Handlers hold it only to change state and queue frames.</summary>
    private readonly object _stateLock = new();
    private readonly Dictionary<uint, VoiceSession> _sessions = [];

    /// <summary>The logged-in session of each account (a newer log-in replaces the older one).</summary>
    private readonly Dictionary<long, VoiceSession> _sessionsByAccount = [];
    private readonly Dictionary<uint, VoiceChannel> _channels = [];
    private readonly HashSet<VoiceSession> _connections = [];
    private VoiceRegistry? _registry;
    private uint _nextSession = 1;
    private uint _nextChannelId = 1;

    private Socket? _listener;
    private Socket? _udp;
    private Task? _acceptLoop;
    private Thread[] _udpThreads = [];
    private Timer? _housekeeping;
    private readonly List<Task> _connectionTasks = [];
    private int _disposed;

    public VoiceServer(VoiceServerOptions options, IVoiceAccountStore accounts)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(accounts);
        options.Validate();
        _options = options;
        _accounts = accounts;
    }

    /// <summary>The port TCP and UDP are bound to (the chosen one when the options said 0).</summary>
    public int Port { get; private set; }

    /// <summary>SHA-256 of the server certificate's DER encoding, lower-case hex; what clients pin.</summary>
    public string CertificateFingerprint { get; private set; } = "";

    internal X509Certificate2 Certificate { get; private set; } = null!;

    /// <summary>
    /// The certificate as every handshake presents it, built once: given the bare certificate,
    /// each handshake would build its chain again, milliseconds of CPU per log-in.
    /// </summary>
    internal SslStreamCertificateContext CertificateContext { get; private set; } = null!;

    internal VoiceServerOptions Options => _options;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (_listener is not null)
            throw new InvalidOperationException("The voice server is already started.");
        cancellationToken.ThrowIfCancellationRequested();

        Certificate = ServerCertificate.LoadOrCreate(_options.DataDirectory);
        CertificateFingerprint = ServerCertificate.Fingerprint(Certificate);
        CertificateContext = SslStreamCertificateContext.Create(Certificate, additionalCertificates: null, offline: true);
        _registry = VoiceRegistry.Load(_options.DataDirectory);
        LoadChannels(_registry);
        LoadGrants();
        _accounts.Changed += OnAccountsChanged;

        var address = IPAddress.Parse(_options.BindAddress);
        (_listener, _udp) = BindBoth(address, _options.Port);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;

        _acceptLoop = Task.Run(AcceptLoopAsync, CancellationToken.None);
        StartUdp();
        _housekeeping = new Timer(_ => Housekeep(), null, _options.HousekeepingInterval, _options.HousekeepingInterval);

        Log.Info($"Voice server listening on {address}:{Port} (TCP and UDP)");
        Log.Info("Voice server certificate SHA-256: " + CertificateFingerprint);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Binds the TCP listener and the UDP socket to the same port. With port 0 the UDP socket
    /// takes the port the OS chose for TCP; should another program hold that UDP port, another
    /// pair is tried.
    /// </summary>
    private static (Socket Tcp, Socket Udp) BindBoth(IPAddress address, int port)
    {
        for (var attempt = 0; ; attempt++)
        {
            var tcp = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            Socket? udp = null;
            try
            {
                // A restarted server must get its port back although old connections linger in TIME_WAIT.
                tcp.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                tcp.Bind(new IPEndPoint(address, port));
                var bound = ((IPEndPoint)tcp.LocalEndPoint!).Port;
                udp = NewUdpSocket(address, bound);
                tcp.Listen(128);
                return (tcp, udp);
            }
            catch (SocketException) when (port == 0 && attempt < 20)
            {
                tcp.Dispose();
                udp?.Dispose();
            }
            catch
            {
                tcp.Dispose();
                udp?.Dispose();
                throw;
            }
        }
    }

    /// <summary>SOL_SOCKET and SO_REUSEPORT on Linux: several sockets on one UDP port, the kernel spreading clients over them.</summary>
    private const int SOL_SOCKET = 1, SO_REUSEPORT = 15;

    /// <summary>
    /// A UDP socket on the voice port. Where the system lets several sockets share the port, the
    /// relay threads get one each (see StartUdp); the first one asks for that before it binds.
    /// </summary>
    private static Socket NewUdpSocket(IPAddress address, int port)
    {
        var udp = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            udp.ReceiveBufferSize = 4 * 1024 * 1024;
            udp.SendBufferSize = 4 * 1024 * 1024;
            if (OperatingSystem.IsLinux())
                udp.SetRawSocketOption(SOL_SOCKET, SO_REUSEPORT, BitConverter.GetBytes(1));
            udp.Bind(new IPEndPoint(address, port));
            return udp;
        }
        catch
        {
            udp.Dispose();
            throw;
        }
    }

    private async Task AcceptLoopAsync()
    {
        var token = _stopping.Token;
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                Log.Warning("Voice server accept failed: " + e.Message);
                continue;
            }

            socket.NoDelay = true;
            var session = new VoiceSession(this, socket);
            List<VoiceSession>? dropped;
            lock (_stateLock)
            {
                dropped = AdmitPendingLocked(session);
                _connections.Add(session);
                _connectionTasks.RemoveAll(t => t.IsCompleted);
                _connectionTasks.Add(Task.Run(() => session.RunAsync(token), CancellationToken.None));
            }
            // Outside the lock: ending a connection runs its cancellation callbacks.
            if (dropped is not null)
            {
                foreach (var old in dropped)
                    old.Abort();
            }
        }
    }

    /// <summary>Called by a session once its TLS handshake is done: the server speaks first.</summary>
    internal void OnConnected(VoiceSession session)
    {
        session.Send(new MumbleProto.Version
        {
            Version_ = MumbleConstants.PROTOCOL_VERSION,
            Release = "Kelvo voice server",
            Os = Environment.OSVersion.Platform.ToString(),
            OsVersion = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
        });
    }

    /// <summary>One frame from a client, on its reader task. Bad bodies are dropped, never fatal.</summary>
    internal void OnFrame(VoiceSession session, MessageType type, ReadOnlySpan<byte> body)
    {
        if (type == MessageType.UDPTunnel)
        {
            if (session.IsAuthenticated)
                OnTunnelledVoice(session, body);
            return;
        }
        if (!ControlMessages.IsMessage(type) || !ControlMessages.TryDecode(type, body, out var message) || message is null)
            return;

        if (!session.IsAuthenticated)
        {
            switch (message)
            {
                case MumbleProto.Version version:
                    session.ClientRelease = version.Release;
                    break;
                case MumbleProto.Authenticate authenticate:
                    OnAuthenticate(session, authenticate);
                    break;
                case MumbleProto.Ping ping:
                    session.Send(AnswerPing(session, ping));
                    break;
            }
            // Everything else waits for a log-in: a stranger changes nothing.
            return;
        }

        if (message is MumbleProto.UserState or MumbleProto.ChannelState or MumbleProto.TextMessage or MumbleProto.UserCall
            && !session.TakeRequest())
        {
            if (session.RequestsDropped++ % 1000 == 0)
                Log.Warning("Voice session " + session.Session + " sends requests faster than allowed; dropped " + session.RequestsDropped + " so far");
            return;
        }

        switch (message)
        {
            case MumbleProto.Ping ping:
                session.Send(AnswerPing(session, ping));
                break;
            case MumbleProto.UserState userState:
                OnUserState(session, userState);
                break;
            case MumbleProto.ChannelState channelState:
                OnChannelState(session, channelState);
                break;
            case MumbleProto.TextMessage text:
                OnTextMessage(session, text);
                break;
            case MumbleProto.UserCall call:
                OnUserCall(session, call);
                break;
            case MumbleProto.CryptSetup crypt:
                OnCryptSetup(session, crypt);
                break;
        }
    }

    /// <summary>A connection ended (or is closing): forget its user and tell the others.</summary>
    internal void OnEnded(VoiceSession session)
    {
        lock (_stateLock)
        {
            _connections.Remove(session);
            RemovePendingLocked(session);
            if (session.Session == 0 || !_sessions.Remove(session.Session))
                return;
            if (session.Account is { } account && _sessionsByAccount.TryGetValue(account.AccountId, out var current)
                && ReferenceEquals(current, session))
                _sessionsByAccount.Remove(account.AccountId);
            ForgetUdp(session);
            var channel = session.Channel;
            session.Channel = null;
            if (channel is not null)
            {
                channel.Remove(session);
                NoteChannelUseLocked(channel);
            }
            BroadcastLocked(new MumbleProto.UserRemove { Session = session.Session }, AudienceOfLocked(session), except: session, atOnce: true);
            foreach (var peer in session.Peers)
                peer.Peers.Remove(session);
            session.Peers.Clear();
            if (channel is not null)
                RemoveIfDeserted(channel);
            Log.Info("Voice session " + session.Session + " (" + session.Name + ") left");
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _stopping.Cancel();
        _accounts.Changed -= OnAccountsChanged;
        // Waits for a round in progress, which may still touch the relay gates disposed below.
        if (_housekeeping is not null)
            await _housekeeping.DisposeAsync().ConfigureAwait(false);
        Timer? announcements;
        lock (_stateLock)
            announcements = _announcementTimer;
        if (announcements is not null)
            await announcements.DisposeAsync().ConfigureAwait(false);
        _listener?.Dispose();
        // A batch holds a reference on its socket, which the socket's dispose waits for.
        _benchmarkBuffers?.Batch?.Dispose();
        _udp?.Dispose();
        foreach (var buffers in _relayBuffers)
        {
            if (!ReferenceEquals(buffers.Socket, _udp))
                buffers.Socket?.Dispose();
        }
        if (_acceptLoop is not null)
            await _acceptLoop.ConfigureAwait(false);
        Task[] running;
        VoiceSession[] connections;
        lock (_stateLock)
        {
            running = [.. _connectionTasks];
            connections = [.. _connections];
        }
        foreach (var c in connections)
            c.Abort();
        lock (_stateLock)
        {
            // Last uses since the last save would otherwise be lost with the process.
            if (_channelUsesUnsaved && _registry is not null)
                SaveChannelsLocked();
        }
        await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        foreach (var thread in _udpThreads)
            thread.Join(TimeSpan.FromSeconds(2));
        _bindQueue.Writer.TryComplete();
        if (_bindLoop is not null)
            await _bindLoop.ConfigureAwait(false);
        foreach (var gate in _relayGates)
            gate.Dispose();
        Certificate?.Dispose();
        _stopping.Dispose();
    }
}
