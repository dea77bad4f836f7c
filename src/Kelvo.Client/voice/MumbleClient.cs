using System.Net;
using System.Net.Sockets;
using Kelvo.Client.Audio;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;
using MumbleProto;

namespace Kelvo.Client.Voice;

/// <summary>Main thread: makes the playback object for a user that became audible (null for none).</summary>
public delegate MumbleAudioPlayer? AudioPlayerCreatorMethod(UserState user);

/// <summary>Main thread: destroys the playback object of a user that is no longer audible.</summary>
public delegate void AudioPlayerRemoverMethod(uint session, MumbleAudioPlayer player);

/// <summary>
/// One connection to the voice server as the rest of the application sees it: it owns the control
/// channel, the UDP transport, the decoding buffers and the send buffer, keeps the server's view
/// of users and channels, and turns what the server reports into notices for the controller.
/// A client serves one connection; the controller builds a new one for every connect. This file
/// holds construction and the life cycle; requests, handlers and the audio hand-offs are beside it.
/// </summary>
public sealed partial class MumbleClient : IVoiceSessionClient, IDisposable
{
    /// <summary>Release text sent in <c>Version</c> (11 ASCII characters).</summary>
    public const string ReleaseName = "Kelvo 1.0.0";

    public const int Major = 1;
    public const int Minor = 2;
    public const int Patch = 8;

    private static readonly int[] s_supportedSampleRates = [8000, 12000, 16000, 24000, 48000];

    // Guards _allUsers, _channels and _audioDecodingBuffers: written by the reader thread, read by
    // the main, UDP and audio threads. Held only for lookups and changes, never while decoding.
    // The records in the tables are the reader's: it merges updates into them. Whatever leaves
    // this class (notices, queries) is a copy taken under this lock.
    private readonly object _tablesLock = new();

    private readonly Dictionary<uint, UserState> _allUsers = [];

    private readonly Dictionary<uint, ChannelState> _channels = [];

    // Guards the pool: buffers are taken on the reader thread and returned on reader and main threads.
    private readonly object _poolLock = new();

    private readonly Dictionary<uint, AudioDecodingBuffer> _audioDecodingBuffers = [];

    // Main thread only.
    private readonly Dictionary<uint, MumbleAudioPlayer> _mumbleAudioPlayers = [];

    private readonly string _hostName = "";
    private readonly int _port;
    private readonly AudioPlayerCreatorMethod? _audioPlayerCreator;
    private readonly AudioPlayerRemoverMethod? _audioPlayerDestroyer;
    private readonly int _outputSampleRate = 48000;
    private readonly int _outputChannelCount = 2;
    private readonly SpeakerCreationMode _speakerCreationMode;
    private readonly DebugValues _debugValues = new();
    private readonly VoiceClientSettings _settings = new();
    private readonly Action<Action> _queue;

    private MumbleTcpConnection? _tcpConnection;
    private MumbleUdpConnection? _udpConnection;
    private DecodingBufferPool? _decodingBufferPool;
    private ManageAudioSendBuffer? _manageSendBuffer;
    private MumbleMicrophone? _mumbleMic;
    private volatile bool _readyToConnect;
    private volatile bool _connectionSetupFinished;
    // Our own record in _allUsers (the same object): read without the lock by the voice paths,
    // which only look at single flags of it, and handed out only as a copy.
    private volatile UserState? _ourUserState;

    // Set by Close: the owner ended this connection on purpose (replaced it, signed out, quit),
    // so the disconnect that follows must not ask for a reconnect.
    private volatile bool _closedByOwner;

    /// <summary>
    /// An unconnected placeholder with empty tables. It has no transports, so nothing reports to
    /// it, and no listener and no main-thread queue: a handler called on it by hand throws.
    /// </summary>
    public MumbleClient()
    {
        Events = NoVoiceSessionEvents.Instance;
        _queue = static _ => throw new InvalidOperationException("An unconnected placeholder voice client has no main-thread queue");
    }

    /// <param name="hostName">Voice server host name or address literal; also the TLS target host.</param>
    /// <param name="port">Voice server port, for TCP and UDP.</param>
    /// <param name="createMumbleAudioPlayerMethod">Main thread: makes a speaker's playback object.</param>
    /// <param name="removeMumbleAudioPlayerMethod">Main thread: destroys it.</param>
    /// <param name="async">Resolve the host name without blocking the caller.</param>
    /// <param name="speakerCreationMode">Which users get a decoding buffer and a playback object.</param>
    /// <param name="debugVals">Debug switches; all off when null.</param>
    /// <param name="events">The controller: every notice goes here, on the main thread.</param>
    /// <param name="toMainThread">
    /// The host's main-thread queue (the application's <c>EventProcessor.QueueEvent</c>; a tool's
    /// or a test's own loop otherwise). Every notice for <paramref name="events"/> is queued here.
    /// </param>
    /// <param name="settings">Deployment and platform facts; defaults when null.</param>
    public MumbleClient(
        string hostName,
        int port,
        AudioPlayerCreatorMethod? createMumbleAudioPlayerMethod,
        AudioPlayerRemoverMethod? removeMumbleAudioPlayerMethod,
        bool async,
        SpeakerCreationMode speakerCreationMode,
        DebugValues? debugVals,
        IVoiceSessionEvents events,
        Action<Action> toMainThread,
        VoiceClientSettings? settings = null)
    {
        Events = events ?? throw new ArgumentNullException(nameof(events));
        _queue = toMainThread ?? throw new ArgumentNullException(nameof(toMainThread));
        _settings = settings ?? new VoiceClientSettings();

        _outputSampleRate = _settings.OutputSampleRate;
        if (Array.IndexOf(s_supportedSampleRates, _outputSampleRate) < 0)
        {
            Log.Error("Incorrect sample rate of:" + _outputSampleRate + ". The device output rate should be 48000; using 48000");
            _outputSampleRate = 48000;
        }

        Log.Info("Using output sample rate: " + _outputSampleRate);

        _outputChannelCount = _settings.OutputChannelCount;
        if (_outputChannelCount is not (1 or 2))
        {
            Log.Error("Unsupported speaker mode " + _outputChannelCount + ". Choose a mono or stereo output; using stereo");
            _outputChannelCount = 2;
        }

        Log.Info("Using output channel count of: " + _outputChannelCount);

        _hostName = hostName;
        _port = port;
        _speakerCreationMode = speakerCreationMode;
        _audioPlayerCreator = createMumbleAudioPlayerMethod;
        _audioPlayerDestroyer = removeMumbleAudioPlayerMethod;
        _debugValues = debugVals ?? new DebugValues();

        if (IPAddress.TryParse(hostName, out var literal))
        {
            Init([literal]);
        }
        else if (async)
        {
            _ = ResolveAsync(hostName);
        }
        else
        {
            IPAddress[]? addresses = null;
            try
            {
                addresses = Dns.GetHostAddresses(hostName);
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                Log.Error("Failed to resolve " + hostName + ": " + e.Message);
            }

            Init(addresses);
        }
    }

    /// <summary>Where the client's notices to the controller go.</summary>
    public IVoiceSessionEvents Events { get; }

    public bool ReadyToConnect => _readyToConnect;

    public bool ConnectionSetupFinished
    {
        get => _connectionSetupFinished;
        internal set => _connectionSetupFinished = value;
    }

    /// <summary>
    /// Any thread: a copy of our own user record as it is now, or null before <c>ServerSync</c>.
    /// Each read is a fresh copy; later updates from the server do not change it.
    /// </summary>
    public UserState? OurUserState
    {
        get
        {
            var our = _ourUserState;
            if (our is null)
                return null;
            lock (_tablesLock)
                return our.Clone();
        }
    }

    public MumbleProto.Version? RemoteVersion { get; internal set; }

    public CryptSetup? CryptSetup { get; internal set; }

    public ServerSync? ServerSync { get; private set; }

    public CodecVersion? CodecVersion { get; internal set; }

    public PermissionQuery? PermissionQuery { get; internal set; }

    public ServerConfig? ServerConfig { get; internal set; }

    /// <summary>The last <c>PermissionDenied</c> the server sent; for diagnostics.</summary>
    public PermissionDenied? LastPermissionDenied { get; private set; }

    public int EncoderSampleRate { get; private set; } = -1;

    public int NumSamplesPerOutgoingPacket { get; private set; }

    public int OutputSampleRate => _outputSampleRate;

    public int OutputChannelCount => _outputChannelCount;

    public bool UseLocalLoopBack => _debugValues.UseLocalLoopback;

    public bool UseSyntheticSource => _debugValues.UseSyntheticSource;

    /// <summary>The control channel, for diagnostics (the probe); null after <see cref="Close"/>.</summary>
    public MumbleTcpConnection? TcpConnection => _tcpConnection;

    /// <summary>The UDP transport, for diagnostics (the probe); null after <see cref="Close"/>.</summary>
    public MumbleUdpConnection? UdpConnection => _udpConnection;

    public VoiceClientSettings Settings => _settings;

    public int NumUDPPacketsSent => _udpConnection?.NumPacketsSent ?? 0;

    public int NumUDPPacketsReceieved => _udpConnection?.NumPacketsRecv ?? 0;

    public long NumUDPPacketsLost
    {
        get
        {
            lock (_tablesLock)
            {
                long lost = 0;
                foreach (var buffer in _audioDecodingBuffers.Values)
                    lost += buffer.NumPacketsLost;
                return lost;
            }
        }
    }

    /// <summary>Builds the transports for the first resolved address; the client is then ready.</summary>
    /// <exception cref="ArgumentException">No address was found for the host.</exception>
    public void Init(IPAddress[]? addresses)
    {
        if (addresses is null || addresses.Length == 0)
        {
            Log.Error("Failed to get addresses!");
            throw new ArgumentException("Unable to retrieve address from specified host name.", nameof(addresses));
        }

        var host = new IPEndPoint(addresses[0], _port);
        _decodingBufferPool = new DecodingBufferPool(_outputSampleRate, _outputChannelCount, System.Diagnostics.Stopwatch.GetTimestamp);
        _udpConnection = new MumbleUdpConnection(host, this);
        _tcpConnection = new MumbleTcpConnection(host, _hostName, _udpConnection.UpdateOcbServerNonce, _udpConnection, this, _settings);
        _udpConnection.SetTcpConnection(_tcpConnection);
        _manageSendBuffer = new ManageAudioSendBuffer(_udpConnection, this, _settings.EncoderIdlePoll, _settings.EncoderSendIdlePoll);
        _readyToConnect = true;
    }

    /// <summary>Main thread: connects and logs in. The token is a secret and is never logged.</summary>
    public void Connect(string username, string password, string token)
    {
        if (!_readyToConnect || _tcpConnection is null)
        {
            Log.Error("We're not ready to connect yet!");
            return;
        }

        _tcpConnection.StartClient(username, password, token);
    }

    /// <summary>Links the microphone and this client both ways and prepares the encoder for its rate.</summary>
    public void AddMumbleMic(MumbleMicrophone newMic)
    {
        _mumbleMic = newMic;
        _mumbleMic.Initialize(this);
        EncoderSampleRate = _mumbleMic.GetCurrentMicSampleRate();
        if (EncoderSampleRate == -1)
            return;
        NumSamplesPerOutgoingPacket = 2 * EncoderSampleRate / 100;
        _manageSendBuffer?.InitForSampleRate(EncoderSampleRate);
    }

    public bool IsConnected() => _tcpConnection is { } tcp && tcp.IsConnected();

    /// <summary>Closes both transports, ends the encoding worker and releases the decoders; the tables stay readable.</summary>
    public void Close()
    {
        _closedByOwner = true;
        _tcpConnection?.Close();
        _udpConnection?.Close();
        _manageSendBuffer?.Dispose();
        // Frees every speaker's decoder now rather than at finalization; their buffers go silent.
        _decodingBufferPool?.Dispose();
        _tcpConnection = null;
        _udpConnection = null;
        _manageSendBuffer = null;
    }

    public void Dispose() => Close();

    private async Task ResolveAsync(string hostName)
    {
        IPAddress[]? addresses = null;
        try
        {
            addresses = await Dns.GetHostAddressesAsync(hostName).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log.Error("Failed to resolve " + hostName + ": " + e.Message);
        }

        OnHostRecv(addresses);
    }

    private void OnHostRecv(IPAddress[]? addresses)
    {
        try
        {
            Init(addresses);
        }
        catch (ArgumentException)
        {
            // Logged by Init; the client stays not ready and Connect says so.
        }
    }
}
