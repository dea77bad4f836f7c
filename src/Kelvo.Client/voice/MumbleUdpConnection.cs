using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvo.Client.Audio;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;

namespace Kelvo.Client.Voice;

/// <summary>
/// Carries voice between the client and the voice server: encrypted UDP datagrams to the control
/// channel's address, watched by a ping every 5 seconds. After two unanswered pings outgoing voice
/// is tunnelled through the control channel until a ping answer arrives again. Incoming voice, by
/// UDP or through the tunnel, is parsed here and filed with the session client.
/// </summary>
/// <remarks>
/// The cipher keeps its working blocks in the object. Encryption (voice and pings, with the advance
/// of the client nonce) happens under the send lock, the socket object; decryption and the
/// replacement of the server nonce happen under the receive lock, so a resynchronisation never
/// overlaps a decryption.
/// </remarks>
public sealed class MumbleUdpConnection : IVoiceTransport, IDisposable
{
    public const int PING_INTERVAL_MS = 5000;
    public const int MAX_CONSECUTIVE_MISSED_UDP_PINGS = 2;

    private const byte PING_HEADER = 0x20;
    private const int PING_BYTES = 9;

    // Larger than any datagram the server sends; the receive buffer is reused for every datagram.
    private const int RECEIVE_BUFFER_BYTES = 2048;

    // A ping waits at most this long for a voice send still in flight, so a lost completion can
    // never stall the timer for good.
    private const int SEND_WAIT_LIMIT_MS = 1000;

    private readonly IPEndPoint _host;
    private readonly Socket _udpClient;
    private readonly object _receiveLock = new();
    private readonly MumbleClient _mumbleClient;
    private readonly byte[] _receiveBuffer = new byte[RECEIVE_BUFFER_BYTES];
    private readonly byte[] _plainBuffer = new byte[RECEIVE_BUFFER_BYTES];
    private readonly byte[] _pingPlain = new byte[PING_BYTES];
    private readonly Action<Task> _sendCompleted;

    private MumbleTcpConnection? _tcpConnection;
    private CryptState? _cryptState;
    private Timer? _udpTimer;
    private volatile bool _isConnected;
    private volatile bool _closed;
    private int _isSending;
    private int _useTcp;
    private int _fastProbing;
    private int _numPingsOutstanding;
    private long _lastPingSentTimestamp;
    private long _lastPingRoundTripTicks = -1;
    private int _numPacketsSent;
    private int _numPacketsRecv;
    private int _numPingAnswers;
    private int _numPacketsTunnelled;
    private int _numUndecrypted;

    public MumbleUdpConnection(IPEndPoint host, MumbleClient mumbleClient)
    {
        _host = host;
        _mumbleClient = mumbleClient;
        _udpClient = new Socket(host.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _sendCompleted = _ => Volatile.Write(ref _isSending, 0);
    }

    /// <summary>Voice datagrams sent by UDP.</summary>
    public int NumPacketsSent => Volatile.Read(ref _numPacketsSent);

    /// <summary>Voice packets parsed: UDP, tunnel and loopback.</summary>
    public int NumPacketsRecv => Volatile.Read(ref _numPacketsRecv);

    /// <summary>Voice packets sent through the control channel.</summary>
    public int NumPacketsTunnelled => Volatile.Read(ref _numPacketsTunnelled);

    public int NumPingAnswers => Volatile.Read(ref _numPingAnswers);

    /// <summary>
    /// Datagrams that did not decrypt: forged or replayed ones, and the server's own while our
    /// idea of its nonce is too far behind (after a long loss of UDP, until the resynchronisation).
    /// </summary>
    public int NumUndecrypted => Volatile.Read(ref _numUndecrypted);

    public bool IsConnected => _isConnected;

    public bool IsSending => Volatile.Read(ref _isSending) != 0;

    /// <summary>True while outgoing voice goes through the control channel.</summary>
    public bool UseTcp => Volatile.Read(ref _useTcp) != 0;

    /// <summary>Time from the last answered ping to its answer, or null before the first answer.</summary>
    public TimeSpan? LastPingRoundTrip
    {
        get
        {
            var ticks = Volatile.Read(ref _lastPingRoundTripTicks);
            return ticks < 0 ? null : TimeSpan.FromTicks(ticks);
        }
    }

    /// <summary>Receive-side cipher statistics (good, late, lost), zero before <see cref="Connect"/>.</summary>
    public (int Good, int Late, int Lost) CipherStatistics
    {
        get
        {
            lock (_receiveLock)
                return _cryptState is { } c ? (c.Good, c.Late, c.Lost) : (0, 0, 0);
        }
    }

    public void SetTcpConnection(MumbleTcpConnection tcpConnection) => _tcpConnection = tcpConnection;

    /// <summary>
    /// Control-channel reader thread, once the server's full <c>CryptSetup</c> is stored: keys the
    /// cipher, connects the socket, starts pinging and receiving. A later full set-up re-keys.
    /// </summary>
    public void Connect()
    {
        SetCipher(_mumbleClient.CryptSetup ?? throw new InvalidOperationException("No CryptSetup to key the voice cipher with"));
        if (_isConnected)
            return;
        _udpClient.Connect(_host);
        _isConnected = true;
        if (_mumbleClient.Settings.ForceTunnel)
        {
            // No UDP at all: the server then tunnels voice to us too.
            Volatile.Write(ref _useTcp, 1);
            return;
        }

        var interval = _mumbleClient.Settings.PingIntervalMs;
        _udpTimer = new Timer(_ => SendPing(), null, interval, interval);
        SendPing();
        _ = ReceiveLoopAsync();
    }

    /// <summary>Keys a fresh cipher from the server's set-up, under both locks.</summary>
    internal void SetCipher(MumbleProto.CryptSetup setup)
    {
        var cipher = new CryptState { CryptSetup = setup };
        CryptState? old;
        lock (_udpClient)
        {
            lock (_receiveLock)
            {
                old = _cryptState;
                _cryptState = cipher;
            }
        }

        old?.Dispose();
    }

    /// <summary>Encoder thread: sends one plaintext voice packet by UDP or through the tunnel.</summary>
    public void SendVoicePacket(byte[] packet)
    {
        if (!_isConnected)
        {
            Log.Error("Not yet connected");
            return;
        }

        if (_closed)
            return;
        try
        {
            if (_mumbleClient.UseLocalLoopBack)
                UnpackOpusVoicePacket(packet);

            if (Volatile.Read(ref _useTcp) != 0)
            {
                _tcpConnection?.SendTunnelledVoice(packet);
                Interlocked.Increment(ref _numPacketsTunnelled);
                return;
            }

            lock (_udpClient)
            {
                var datagram = _cryptState!.Encrypt(packet, packet.Length);
                Volatile.Write(ref _isSending, 1);
                StartSend(datagram);
            }

            Interlocked.Increment(ref _numPacketsSent);
        }
        catch (Exception e)
        {
            Volatile.Write(ref _isSending, 0);
            Log.Error("Error sending packet: " + e.Message);
        }
    }

    /// <summary>Ping timer thread (and once from <see cref="Connect"/>): probes the UDP path.</summary>
    internal void SendPing()
    {
        try
        {
            if (!_isConnected)
            {
                Log.Error("Not yet connected");
                return;
            }

            if (_closed)
                return;

            var waited = 0;
            while (Volatile.Read(ref _isSending) != 0 && waited++ < SEND_WAIT_LIMIT_MS)
                Thread.Sleep(1);
            Volatile.Write(ref _isSending, 1);

            if (Volatile.Read(ref _useTcp) == 0 && Volatile.Read(ref _numPingsOutstanding) >= MAX_CONSECUTIVE_MISSED_UDP_PINGS)
            {
                Log.Warning("Error establishing UDP connection, will switch to TCP");
                Volatile.Write(ref _useTcp, 1);
            }
            // A ping gone unanswered for a whole period, or a path already given up: probe more
            // often until an answer comes, so that neither the second miss (and the switch to the
            // tunnel) nor the return to UDP waits a full period more.
            if (Volatile.Read(ref _numPingsOutstanding) >= 1 && Interlocked.Exchange(ref _fastProbing, 1) == 0)
            {
                var probe = (int)Math.Clamp(_mumbleClient.Settings.TunnelProbeInterval.TotalMilliseconds, 50, _mumbleClient.Settings.PingIntervalMs);
                _udpTimer?.Change(probe, probe);
            }

            Interlocked.Increment(ref _numPingsOutstanding);

            // While UDP is broken, every datagram either side sends by UDP may be lost, and each
            // side's idea of the other's nonce falls behind by as many; once behind by more than
            // the window, nothing of the other's opens until a resynchronisation. So each probe is
            // preceded, on the control channel, by the nonce it follows and a request for the
            // server's. Whichever arrives first, both sides are then a datagram or two apart at
            // most, within the window: the first probe after the path comes back is opened and
            // answered, and voice is back on UDP within one ping period.
            var tunnelling = Volatile.Read(ref _useTcp) != 0;
            if (tunnelling && _tcpConnection is { } control)
            {
                byte[] nonce;
                lock (_udpClient)
                    nonce = _cryptState!.EncryptNonce;
                control.SendMessage(MessageType.CryptSetup, new MumbleProto.CryptSetup { ClientNonce = Google.Protobuf.ByteString.CopyFrom(nonce) });
                control.SendMessage(MessageType.CryptSetup, new MumbleProto.CryptSetup());
            }

            lock (_udpClient)
            {
                _pingPlain[0] = PING_HEADER;
                BinaryPrimitives.WriteUInt64LittleEndian(_pingPlain.AsSpan(1), MumbleTcpConnection.PingTimestamp(DateTime.UtcNow));
                var datagram = _cryptState!.Encrypt(_pingPlain, PING_BYTES);
                Volatile.Write(ref _lastPingSentTimestamp, Stopwatch.GetTimestamp());
                StartSend(datagram);
            }

            // The same probe through the tunnel tells the server that we use it: a client that
            // only listens sends no voice that way, and would otherwise get its voice by UDP, into
            // the broken path. After the UDP probe, so that where UDP works one way only and both
            // arrive, the server ends on the tunnel.
            if (tunnelling)
                _tcpConnection?.SendTunnelledVoice(_pingPlain);
        }
        catch (Exception e)
        {
            Volatile.Write(ref _isSending, 0);
            if (!_closed)
                Log.Error("Error sending packet: " + e.Message);
        }
    }

    // Caller holds the send lock and has set _isSending; the completion clears it.
    private void StartSend(byte[] datagram)
    {
        var send = _udpClient.SendAsync(datagram.AsMemory(), SocketFlags.None);
        if (send.IsCompleted)
        {
            Volatile.Write(ref _isSending, 0);
            // Observe a synchronous failure so it reaches the caller's log line.
            send.GetAwaiter().GetResult();
        }
        else
        {
            send.AsTask().ContinueWith(_sendCompleted, TaskContinuationOptions.ExecuteSynchronously);
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var consecutiveErrors = 0;
        while (!_closed)
        {
            int received;
            try
            {
                received = await _udpClient.ReceiveAsync(_receiveBuffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                consecutiveErrors = 0;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (_closed)
                    return;
                // An ICMP "port unreachable" from an earlier send, or a datagram too large for the
                // buffer: this datagram is lost, the socket goes on.
                Log.Warning("Error receiving packet: " + e.Message);
                if (++consecutiveErrors > 3)
                    await Task.Delay(100).ConfigureAwait(false);
                continue;
            }

            try
            {
                ProcessDatagram(received);
            }
            catch (Exception e)
            {
                Log.Error("Error processing packet: " + e.Message);
            }
        }
    }

    /// <summary>Handles one datagram as if it had just been received (benchmarks).</summary>
    internal void ProcessDatagram(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length > _receiveBuffer.Length)
            return;
        datagram.CopyTo(_receiveBuffer);
        ProcessDatagram(datagram.Length);
    }

    private void ProcessDatagram(int length)
    {
        if (length < CryptState.HEADER_SIZE)
            return;
        var plain = _plainBuffer.AsSpan(0, length - CryptState.HEADER_SIZE);
        lock (_receiveLock)
        {
            // Decrypted into a buffer of ours: the voice path allocates only the payload it files.
            if (_cryptState is not { } cipher || !cipher.TryDecrypt(_receiveBuffer.AsSpan(0, length), plain))
            {
                Interlocked.Increment(ref _numUndecrypted);
                return;
            }
        }

        // A datagram of header alone carries an empty plaintext. It is decrypted all the same, so
        // that its nonce counts as received (not as a lost packet, nor as free for a replay),
        // and then dropped: there is no type to read.
        if (plain.IsEmpty)
            return;

        var type = (UDPType)(plain[0] >> 5);
        switch (type)
        {
            case UDPType.Ping:
                OnPingAnswer();
                break;
            case UDPType.Opus:
                UnpackOpusVoicePacket(plain);
                break;
            default:
                Log.Error("Not implemented: " + type);
                break;
        }
    }

    private void OnPingAnswer()
    {
        var sent = Volatile.Read(ref _lastPingSentTimestamp);
        if (sent != 0)
            Volatile.Write(ref _lastPingRoundTripTicks, Stopwatch.GetElapsedTime(sent).Ticks);
        Interlocked.Increment(ref _numPingAnswers);
        Volatile.Write(ref _numPingsOutstanding, 0);
        if (Interlocked.Exchange(ref _fastProbing, 0) != 0)
        {
            var interval = _mumbleClient.Settings.PingIntervalMs;
            _udpTimer?.Change(interval, interval);
        }
        if (Interlocked.Exchange(ref _useTcp, 0) != 0)
        {
            Log.Info("Switching back to UDP");
            // The server still sends our voice through the tunnel, since our last probe came that
            // way too; one more by UDP now brings it back to UDP without waiting a ping period.
            ThreadPool.UnsafeQueueUserWorkItem(static connection => connection.SendPing(), this, preferLocal: false);
        }
    }

    /// <summary>
    /// Parses one incoming voice packet (decrypted, or as tunnelled) and files its payload. A packet
    /// that is cut short is dropped with a log line; whatever carried it goes on.
    /// </summary>
    public void UnpackOpusVoicePacket(ReadOnlySpan<byte> plainTextMessage)
    {
        // Every packet handed here counts as received, whatever it turns out to be.
        Interlocked.Increment(ref _numPacketsRecv);

        // Datagrams are sorted by type before they get here, tunnelled packets are not: whatever
        // the server tunnels that is not Opus must not reach an Opus decoder as speech. A ping in
        // the tunnel says nothing about the UDP path, so it is dropped without a word.
        if (!plainTextMessage.IsEmpty && (UDPType)(plainTextMessage[0] >> 5) is var type && type != UDPType.Opus)
        {
            if (type != UDPType.Ping)
                Log.Error("Not implemented: " + type);
            return;
        }

        try
        {
            var reader = new UdpPacketReader(plainTextMessage);
            reader.ReadByte();
            // Our own packets carry no session field. They are filed under our own session, whose
            // buffer loopback playback reads (filed under 0 they would find no buffer and be lost).
            var loopback = _mumbleClient.UseLocalLoopBack;
            var session = loopback ? _mumbleClient.GetOurSession() : reader.ReadVarInt64();
            var sequence = reader.ReadVarInt64();
            var size = reader.ReadVarInt64();
            var isLast = (size & 0x2000) != 0;
            if (isLast)
                Log.Info("Found last byte in seq");
            var payloadLength = (int)(size & 0x1FFF);
            if (!reader.TryReadSpan(payloadLength, out var payload))
                return;
            var remaining = reader.RemainingCount;
            if (remaining > 0)
                Log.Warning("We have " + remaining + " bytes!");
            if (session is < 0 or > uint.MaxValue)
                return;
            _mumbleClient.ReceiveEncodedVoice((uint)session, payload, sequence, isLast);
        }
        catch (UdpPacketException e)
        {
            Log.Error("Dropped voice packet: " + e.Message);
        }
    }

    /// <summary>Control-channel reader thread: the server resynchronised its nonce.</summary>
    public void UpdateOcbServerNonce(byte[]? serverNonce)
    {
        if (serverNonce is null)
            return;
        bool accepted;
        lock (_receiveLock)
            accepted = _cryptState?.SetDecryptNonce(serverNonce) ?? true;
        if (!accepted)
            Log.Warning("Ignored a server nonce of " + serverNonce.Length + " bytes");
    }

    public byte[]? GetLatestClientNonce()
    {
        lock (_udpClient)
            return _cryptState?.EncryptNonce;
    }

    public void Close()
    {
        _closed = true;
        _udpClient.Dispose();
        _udpTimer?.Dispose();
        lock (_udpClient)
        {
            lock (_receiveLock)
            {
                _cryptState?.Dispose();
                _cryptState = null;
            }
        }
    }

    public void Dispose() => Close();
}
