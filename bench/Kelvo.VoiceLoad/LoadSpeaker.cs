using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.VoiceLoad;

/// <summary>One simulated speaker: a control connection, a UDP socket and the client's half of the cipher.</summary>
internal sealed class LoadSpeaker : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly SslStream _ssl;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly Dictionary<string, uint> _channelsByName = [];
    private readonly CryptState _crypt = new();
    private readonly object _encryptLock = new();
    private readonly object _decryptLock = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<uint> _synced = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _udpReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource<uint>? _moved;
    private TaskCompletionSource<uint>? _created;
    private string? _creating;
    private CryptSetup? _setup;
    private bool _recordChannels;
    private Socket? _udp;
    private Timer? _pingTimer;
    private long _sequence;
    private long _windowFrom = long.MaxValue;
    private long _windowTo = long.MaxValue;
    private long _sendFailures;
    private long _received;
    private long _receivedByTunnel;
    private long _undecryptable;
    private (int Good, int Late, int Lost) _cryptAtOpen;
    private (int Good, int Late, int Lost) _cryptAtClose;
    private Ping? _serverAtOpen;
    private Ping? _serverAtClose;

    /// <summary>Timestamps of the control pings that ask the server for its counts of our datagrams when the window opens and closes.</summary>
    internal const ulong STATS_AT_OPEN = 1, STATS_AT_CLOSE = 2;

    private LoadSpeaker(TcpClient tcp, SslStream ssl)
    {
        _tcp = tcp;
        _ssl = ssl;
    }

    public uint Session { get; private set; }
    public uint Partner { get; set; }
    /// <summary>Packets sent in the measured window (so far, until it is closed).</summary>
    public long Sent => Math.Max(0, (Math.Min(Volatile.Read(ref _windowTo), _sequence) - Volatile.Read(ref _windowFrom))
                                    / MumbleConstants.SEQUENCE_PER_PACKET - Interlocked.Read(ref _sendFailures));
    public LoadSpeaker? PartnerSpeaker { get; set; }
    public long Received => Interlocked.Read(ref _received);
    public long ReceivedByTunnel => Interlocked.Read(ref _receivedByTunnel);
    public long Undecryptable => Interlocked.Read(ref _undecryptable);

    /// <summary>Logs a speaker in. <paramref name="recordChannels"/> keeps the names of the server's channels (for joining existing ones).</summary>
    public static async Task<LoadSpeaker> ConnectAsync(IPEndPoint server, string fingerprint, string userName, string? token,
        string? password, CancellationToken cancellationToken, bool recordChannels = true)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(server, cancellationToken);
        var ssl = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
            certificate is not null && Convert.ToHexStringLower(SHA256.HashData(certificate.GetRawCertData())) == fingerprint);
        await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = server.Address.ToString() }, cancellationToken);
        var speaker = new LoadSpeaker(tcp, ssl) { _recordChannels = recordChannels };
        _ = Task.Run(speaker.ReadLoopAsync, CancellationToken.None);
        await speaker.SendAsync(new MumbleProto.Version { Version_ = MumbleConstants.PROTOCOL_VERSION, Release = "kelvo voice-load", Os = "Linux" });
        var authenticate = new Authenticate { Username = userName, Opus = true };
        if (password is not null)
            authenticate.Password = password;
        if (token is not null)
            authenticate.Tokens.Add("{\"portalID\":0,\"token\":\"" + token + "\"}");
        await speaker.SendAsync(authenticate);
        speaker.Session = await speaker._synced.Task.WaitAsync(cancellationToken);
        speaker._pingTimer = new Timer(_ => speaker.PingTcp(), null, 5000, 5000);
        return speaker;
    }

    public uint? ChannelIdOf(string name)
    {
        lock (_channelsByName)
            return _channelsByName.TryGetValue(name, out var id) ? id : null;
    }

    public async Task<uint> CreateTemporaryChannelAsync(string name, CancellationToken cancellationToken)
    {
        _created = new(TaskCreationOptions.RunContinuationsAsynchronously);
        _moved = new(TaskCreationOptions.RunContinuationsAsynchronously);
        _creating = name;
        await SendAsync(new ChannelState { Parent = 0, Name = name, Temporary = true, MaxUsers = 2, Description = "CREATE_PRIVATE_CHAT" });
        var id = await _created.Task.WaitAsync(cancellationToken);
        await WaitMovedAsync(id, cancellationToken);
        return id;
    }

    public async Task JoinAsync(uint channel, CancellationToken cancellationToken)
    {
        _moved = new(TaskCreationOptions.RunContinuationsAsynchronously);
        await SendAsync(new UserState { Session = Session, Actor = Session, ChannelId = channel });
        await WaitMovedAsync(channel, cancellationToken);
    }

    private async Task WaitMovedAsync(uint channel, CancellationToken cancellationToken)
    {
        while (await _moved!.Task.WaitAsync(cancellationToken) != channel)
            _moved = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Opens the speaker's UDP socket and sends its first ping. Its datagrams are read by
    /// <paramref name="receivers"/> (as speaker <paramref name="index"/>) when given, else by a
    /// receive loop of its own.
    /// </summary>
    public void StartUdp(IPEndPoint server, LoadReceivers? receivers = null, int index = 0)
    {
        var setup = _setup ?? throw new InvalidOperationException("The server sent no crypt set-up");
        _crypt.SetKey(setup.Key.Span, setup.ClientNonce.Span, setup.ServerNonce.Span);
        _udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _udp.Connect(server);
        if (receivers is null)
            _ = Task.Run(UdpReceiveLoopAsync, CancellationToken.None);
        else
        {
            UdpHandle = (int)_udp.Handle;
            receivers.Add(index, _udp);
        }
        SendUdpPing();
    }

    /// <summary>The UDP socket's descriptor while shared receivers read it; -1 otherwise.</summary>
    public int UdpHandle { get; private set; } = -1;

    /// <summary>One datagram from the server: a ping answer makes UDP ready, a voice packet counts as received.</summary>
    public void OnUdpDatagram(ReadOnlySpan<byte> datagram, byte[] plain)
    {
        bool ok;
        lock (_decryptLock)
            ok = datagram.Length > CryptState.HEADER_SIZE && _crypt.TryDecrypt(datagram, plain);
        if (!ok)
        {
            Interlocked.Increment(ref _undecryptable);
            return;
        }
        var type = VoicePacket.GetUdpType(plain[0]);
        if (type == UDPType.Ping)
            _udpReady.TrySetResult();
        else if (type == UDPType.Opus)
            CountVoice(plain.AsSpan(0, datagram.Length - CryptState.HEADER_SIZE));
    }

    public async Task WaitForUdpAsync(CancellationToken cancellationToken)
    {
        // A lost first ping is sent again, as a client does on its ping timer.
        while (!_udpReady.Task.IsCompleted)
        {
            await Task.WhenAny(_udpReady.Task, Task.Delay(500, cancellationToken));
            cancellationToken.ThrowIfCancellationRequested();
            if (!_udpReady.Task.IsCompleted)
                SendUdpPing();
        }
    }

    public void ResetCounters()
    {
        Interlocked.Exchange(ref _received, 0);
        Interlocked.Exchange(ref _receivedByTunnel, 0);
        Interlocked.Exchange(ref _undecryptable, 0);
        lock (_decryptLock)
            _cryptAtOpen = (_crypt.Good, _crypt.Late, _crypt.Lost);
    }

    /// <summary>
    /// Asks the server, by a control ping, how many of our datagrams it has decrypted, found
    /// late and missed; <paramref name="marker"/> tells the answer apart from the periodic pings.
    /// </summary>
    public void AskServerStats(ulong marker) =>
        _ = SendAsync(new Ping { Timestamp = marker }).ContinueWith(_ => { }, TaskScheduler.Default);

    /// <summary>
    /// Where this speaker's partner's packets went missing, for a speaker that lost many: how
    /// many the partner sent, how many of them the server decrypted between the window's two
    /// pings (and found late or missing, and how often it resynchronised), and how many
    /// datagrams reached us, out of order or with gaps in the server's nonces (sent by the
    /// server but never received), and what the kernel dropped at our socket.
    /// </summary>
    public string Diagnose(Dictionary<int, long> socketDrops)
    {
        var partner = PartnerSpeaker;
        string Server(LoadSpeaker s) => Volatile.Read(ref s._serverAtOpen) is { } a && Volatile.Read(ref s._serverAtClose) is { } b
            ? $"server decrypted {b.Good - a.Good} (late {b.Late - a.Late}, missed {(long)b.Lost - a.Lost}, resyncs {b.Resync - a.Resync})"
            : "server counts not answered";
        var (good, late, lost) = (_cryptAtClose.Good - _cryptAtOpen.Good, _cryptAtClose.Late - _cryptAtOpen.Late,
            _cryptAtClose.Lost - _cryptAtOpen.Lost);
        return $"session {Session}: received {Received} of partner {Partner}'s {partner?.Sent ?? 0}, {ReceivedByTunnel} by tunnel; "
               + $"partner: {(partner is null ? "none" : Server(partner))}; "
               + $"own datagrams in: {good} decrypted, {late} late, {lost} server nonces skipped, {Undecryptable} undecryptable; "
               + $"own sent {Sent}, {Server(this)}; socket drops {(UdpLocalEndPoint is IPEndPoint e ? socketDrops.GetValueOrDefault(e.Port) : 0)}";
    }

    public void SendVoice(SendBuffers buffers, bool measuring = false)
    {
        if (measuring && Volatile.Read(ref _windowFrom) == long.MaxValue)
            Volatile.Write(ref _windowFrom, _sequence);
        var datagram = EncryptVoice(buffers);
        try
        {
            _udp!.Send(buffers.Datagram.AsSpan(0, datagram));
        }
        catch (SocketException)
        {
            if (measuring)
                Interlocked.Increment(ref _sendFailures);
        }
    }

    /// <summary>Ends the measured window after the last packet sent (the senders have stopped).</summary>
    public void CloseWindow()
    {
        if (Volatile.Read(ref _windowFrom) == long.MaxValue)
            Volatile.Write(ref _windowFrom, _sequence);
        Volatile.Write(ref _windowTo, _sequence);
        lock (_decryptLock)
            _cryptAtClose = (_crypt.Good, _crypt.Late, _crypt.Lost);
    }

    /// <summary>A voice packet from the partner, by UDP or the tunnel: counted when the partner sent it inside its window.</summary>
    private void CountVoice(ReadOnlySpan<byte> packet)
    {
        if (PartnerSpeaker is not { } partner || !VoicePacket.TryReadOpus(packet, hasSession: true, out var voice, out _))
            return;
        if (voice.Sequence >= Volatile.Read(ref partner._windowFrom) && voice.Sequence < Volatile.Read(ref partner._windowTo))
            Interlocked.Increment(ref _received);
    }

    /// <summary>The next 20 ms voice datagram, encrypted into <see cref="SendBuffers.Datagram"/>; returns its length.</summary>
    internal int EncryptVoice(SendBuffers buffers)
    {
        // Never long runs of zeros: some servers drop datagrams whose plaintext has a zero block
        // (an OCB2 countermeasure), which would count as loss that real speech never sees.
        var payload = buffers.Plain.AsSpan(64, VoiceLoadRun.PAYLOAD_LENGTH);
        for (var i = 0; i < payload.Length; i++)
            payload[i] = (byte)(_sequence + i * 7 + 1);
        var length = VoicePacket.WriteOpus(buffers.Plain, _sequence, payload, isLast: false);
        _sequence += MumbleConstants.SEQUENCE_PER_PACKET;
        lock (_encryptLock)
            return _crypt.Encrypt(buffers.Plain.AsSpan(0, length), buffers.Datagram);
    }

    /// <summary>The local address of the UDP socket, as the server sees it.</summary>
    internal EndPoint? UdpLocalEndPoint => _udp?.LocalEndPoint;

    private void SendUdpPing()
    {
        Span<byte> ping = stackalloc byte[VoicePacket.PING_LENGTH];
        ping[0] = VoicePacket.PING_HEADER;
        BitConverter.TryWriteBytes(ping[1..], DateTime.UtcNow.Ticks);
        Span<byte> datagram = stackalloc byte[VoicePacket.PING_LENGTH + CryptState.HEADER_SIZE];
        lock (_encryptLock)
            _crypt.Encrypt(ping, datagram);
        try
        {
            _udp?.Send(datagram);
        }
        catch (SocketException)
        {
        }
    }

    private void PingTcp()
    {
        _ = SendAsync(new Ping { Timestamp = (ulong)DateTime.UtcNow.Ticks }).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    private async Task UdpReceiveLoopAsync()
    {
        var buffer = new byte[2048];
        var plain = new byte[2048];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var length = await _udp!.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                OnUdpDatagram(buffer.AsSpan(0, length), plain);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task SendAsync(IMessage message)
    {
        var frame = ControlFrame.Encode(message);
        await _writeLock.WaitAsync();
        try
        {
            await _ssl.WriteAsync(frame);
            await _ssl.FlushAsync();
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Reads the control channel in large chunks and goes through the frames in place: a speaker
    /// is sent every other speaker's log-in and move, so reading them one by one (two reads and
    /// two arrays each) made the generator, not the server, what a large set-up waited for.
    /// </summary>
    private async Task ReadLoopAsync()
    {
        // Small: thousands of speakers each hold one for the whole run; a larger frame grows it.
        var buffer = new byte[4096];
        int start = 0, end = 0;
        try
        {
            while (true)
            {
                while (end - start >= ControlFrame.HEADER_SIZE)
                {
                    var (type, length) = ControlFrame.ReadHeader(buffer.AsSpan(start, ControlFrame.HEADER_SIZE));
                    var frameLength = ControlFrame.HEADER_SIZE + length;
                    if (end - start < frameLength)
                    {
                        if (frameLength > buffer.Length)
                        {
                            var larger = new byte[frameLength];
                            buffer.AsSpan(start, end - start).CopyTo(larger);
                            (buffer, end, start) = (larger, end - start, 0);
                        }
                        break;
                    }
                    OnFrame(type, buffer.AsSpan(start + ControlFrame.HEADER_SIZE, length));
                    start += frameLength;
                }
                if (start > 0)
                {
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    (end, start) = (end - start, 0);
                }
                var read = await _ssl.ReadAsync(buffer.AsMemory(end), _stop.Token);
                if (read == 0)
                    throw new EndOfStreamException();
                end += read;
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or OperationCanceledException
                                      or ObjectDisposedException or ControlProtocolException)
        {
            _synced.TrySetException(new IOException("the server closed the connection"));
        }
    }

    private void OnFrame(MessageType type, ReadOnlySpan<byte> body)
    {
        if (type == MessageType.UDPTunnel)
        {
            CountVoice(body);
            Interlocked.Increment(ref _receivedByTunnel);
            return;
        }
        if (!NeedsDecoding(type) || !ControlMessages.TryDecode(type, body, out var message))
            return;
        switch (message)
        {
            case CryptSetup { HasKey: true } setup:
                _setup = setup;
                break;
            case CryptSetup { HasServerNonce: true } resync:
                lock (_decryptLock)
                    _crypt.SetDecryptNonce(resync.ServerNonce.Span);
                break;
            case CryptSetup:
                byte[] nonce;
                lock (_encryptLock)
                    nonce = _crypt.EncryptNonce;
                _ = SendAsync(new CryptSetup { ClientNonce = ByteString.CopyFrom(nonce) }).ContinueWith(_ => { }, TaskScheduler.Default);
                break;
            case ChannelState channel when channel.HasChannelId:
                lock (_channelsByName)
                    _channelsByName[channel.Name] = channel.ChannelId;
                if (channel.Name == _creating)
                    _created?.TrySetResult(channel.ChannelId);
                break;
            case UserState user when Session != 0 && user.Session == Session && user.HasChannelId:
                _moved?.TrySetResult(user.ChannelId);
                break;
            case Ping { Timestamp: STATS_AT_OPEN } answer:
                Volatile.Write(ref _serverAtOpen, answer);
                break;
            case Ping { Timestamp: STATS_AT_CLOSE } answer:
                Volatile.Write(ref _serverAtClose, answer);
                break;
            case ServerSync sync:
                _synced.TrySetResult(sync.Session);
                break;
            case Reject reject:
                _synced.TrySetException(new InvalidOperationException("log-in rejected: " + reject.Reason));
                break;
            case PermissionDenied denied:
                var error = new InvalidOperationException($"permission denied: {denied.Type} {denied.Reason}");
                _created?.TrySetException(error);
                _moved?.TrySetException(error);
                break;
        }
    }

    /// <summary>
    /// Whether a frame of this type matters to the speaker now. Every log-in and channel move on
    /// the server reaches every speaker, so decoding them all would make the generator's set-up
    /// quadratic in the speakers; a speaker reads users and channels only while it waits for one.
    /// </summary>
    private bool NeedsDecoding(MessageType type) => type switch
    {
        MessageType.CryptSetup or MessageType.ServerSync or MessageType.Reject or MessageType.PermissionDenied or MessageType.Ping => true,
        MessageType.UserState => _moved is { Task.IsCompleted: false },
        MessageType.ChannelState => _recordChannels || _created is { Task.IsCompleted: false },
        _ => false,
    };

    public void Dispose()
    {
        UdpHandle = -1;
        _stop.Cancel();
        _pingTimer?.Dispose();
        _udp?.Dispose();
        _ssl.Dispose();
        _tcp.Dispose();
    }
}
