using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Voice;

/// <summary>
/// The voice relay: encrypted UDP datagrams in, re-framed with the speaker's session and sent to
/// every other user of the speaker's channel, by UDP where it reaches them, else through their
/// control channel. The steady-state path allocates nothing: each receive thread owns its
/// buffers, and the channel member lists are read without a lock.
/// </summary>
public sealed partial class VoiceServer
{
    /// <summary>Largest datagram accepted; voice clients stay well below (a 20 ms Opus frame is under 200 bytes).</summary>
    internal const int MAX_DATAGRAM = 1024;

    /// <summary>Undecryptable datagrams in a row from a known address before the server asks for the client's nonce.</summary>
    private const int RESYNC_AFTER_FAILURES = 8;

    private static readonly TimeSpan s_resyncInterval = TimeSpan.FromSeconds(5);

    /// <summary>How long a relay thread lets datagrams gather when they come close together (see BatchedUdpLoop).</summary>
    private const int COALESCE_MICROSECONDS = 500;

    /// <summary>Gap between batches below which the traffic counts as dense: a thousand datagrams a second or more.</summary>
    private static readonly long s_coalesceBelowGap = System.Diagnostics.Stopwatch.Frequency / 1000;

    private readonly ConcurrentDictionary<SocketAddress, VoiceSession> _byUdpAddress = new();

    /// <summary>
    /// Share of the time the running relay threads, on average, spend on datagrams (not waiting
    /// in the receive call) above which another one joins in. A thread that cannot keep up is
    /// busy about 90 % of the time, the rest going to the receive call itself; half leaves room
    /// for bursts. Unlike a datagram rate, which depends on the machine and on how many listen to
    /// each speaker, time spent says directly how close the threads are to a growing queue.
    /// </summary>
    internal const double RELAY_JOIN_ABOVE = 0.5;

    /// <summary>Share below which the work would still fit in one thread fewer: then one leaves.</summary>
    internal const double RELAY_LEAVE_BELOW = 0.3;

    private RelayBuffers[] _relayBuffers = [];
    private ManualResetEventSlim[] _relayGates = [];
    private int _activeRelayThreads = 1;
    private long _lastRelayBusyTicks;
    private long _lastBalanceTimestamp;

    /// <summary>Whether every relay thread has a socket of its own on the voice port (else they share one).</summary>
    private bool _socketPerThread;

    private void StartUdp()
    {
        // Each thread receives and relays whole datagrams; the send system call is most of the
        // cost of a datagram, so threads add capacity. Where the port can be shared, each thread
        // has a socket of its own: the kernel keeps each client's datagrams on one of them (in
        // order, on one thread), their receive queues add up, and a datagram wakes one thread
        // only, so all of them read all the time. Sharing one socket, every thread that sleeps
        // between datagrams costs a wake-up per datagram, so extra threads join only while the
        // traffic needs them (see BalanceRelayThreads) and an idle server runs one.
        var threads = _options.MaxRelayThreads;
        _udpThreads = new Thread[threads];
        _relayBuffers = new RelayBuffers[threads];
        _relayGates = new ManualResetEventSlim[threads];
        var sockets = new Socket[threads];
        Array.Fill(sockets, _udp!);
        _socketPerThread = threads > 1 && OperatingSystem.IsLinux();
        for (var i = 1; _socketPerThread && i < threads; i++)
        {
            try
            {
                sockets[i] = NewUdpSocket(IPAddress.Parse(_options.BindAddress), Port);
            }
            catch (SocketException e)
            {
                Log.Warning("Voice relay: the UDP port cannot be shared (" + e.SocketErrorCode + "); the relay threads share one socket");
                for (var j = 1; j < i; j++)
                    sockets[j].Dispose();
                _socketPerThread = false;
                Array.Fill(sockets, _udp!);
                break;
            }
        }
        for (var i = 0; i < threads; i++)
        {
            _relayBuffers[i] = new RelayBuffers { Socket = sockets[i] };
            _relayGates[i] = new ManualResetEventSlim(i == 0 || _socketPerThread);
            var index = i;
            _udpThreads[i] = new Thread(() => UdpLoop(index)) { IsBackground = true, Name = "Voice UDP " + i };
            _udpThreads[i].Start();
        }
        _lastBalanceTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        StartBinding();
    }

    /// <summary>Each housekeeping round: as many relay threads as the time spent on datagrams since the last round needs.</summary>
    private void BalanceRelayThreads()
    {
        long busy = 0;
        foreach (var buffers in _relayBuffers)
            busy += Volatile.Read(ref buffers.BusyTicks);
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var busyDelta = busy - _lastRelayBusyTicks;
        var interval = now - _lastBalanceTimestamp;
        _lastRelayBusyTicks = busy;
        _lastBalanceTimestamp = now;
        if (interval > 0 && _relayGates.Length > 0)
            Volatile.Write(ref _relayBusyShare, busyDelta / (double)interval / (_socketPerThread ? _relayGates.Length : _activeRelayThreads));
        if (interval <= 0 || _relayGates.Length == 0 || _socketPerThread)
            return;
        var wanted = RelayThreadsWanted((double)busyDelta / interval, _activeRelayThreads, _relayGates.Length);
        if (wanted == _activeRelayThreads)
            return;
        Log.Info($"Voice relay: {wanted} threads (were {_activeRelayThreads}, {busyDelta * 100.0 / interval:F0} % of a core busy)");
        _activeRelayThreads = wanted;
        for (var i = 1; i < _relayGates.Length; i++)
        {
            if (i < wanted)
                _relayGates[i].Set();
            else
                _relayGates[i].Reset();
        }
    }

    /// <summary>
    /// Relay threads for the next round, given how many cores' worth of time the
    /// <paramref name="active"/> ones spent on datagrams: more as soon as they are busier than
    /// <see cref="RELAY_JOIN_ABOVE"/> on average (enough at once to bring them below it), one
    /// fewer once the others would stay below <see cref="RELAY_LEAVE_BELOW"/> without it.
    /// </summary>
    internal static int RelayThreadsWanted(double busyCores, int active, int available)
    {
        if (busyCores > active * RELAY_JOIN_ABOVE)
            return Math.Min(available, Math.Max(active + 1, (int)Math.Ceiling(busyCores / RELAY_JOIN_ABOVE)));
        if (active > 1 && busyCores < (active - 1) * RELAY_LEAVE_BELOW)
            return active - 1;
        return Math.Clamp(active, 1, available);
    }

    private void UdpLoop(int index)
    {
        if (_socketPerThread && UdpBatch.IsSupported)
        {
            BatchedUdpLoop(index);
            return;
        }
        var buffers = _relayBuffers[index];
        var udp = buffers.Socket!;
        var datagram = new byte[MAX_DATAGRAM + 1];
        var gate = _relayGates[index];
        var from = new SocketAddress(udp.AddressFamily);
        while (!_stopping.IsCancellationRequested)
        {
            if (!gate.IsSet)
            {
                try
                {
                    gate.Wait(_stopping.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            int length;
            try
            {
                length = udp.ReceiveFrom(datagram, SocketFlags.None, from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused
                                                or SocketError.MessageSize)
            {
                continue; // an ICMP error for an earlier send, or an oversized datagram
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            OnReceived(datagram.AsSpan(0, length), from, buffers);
            Volatile.Write(ref buffers.BusyTicks, buffers.BusyTicks + System.Diagnostics.Stopwatch.GetTimestamp() - started);
        }
    }

    /// <summary>
    /// The relay thread of a socket of its own on Linux: every queued datagram (up to a batch)
    /// in one system call, and what they relay out in one more. A thread never waits on the
    /// gate: with a socket each, every thread reads all the time.
    /// </summary>
    private void BatchedUdpLoop(int index)
    {
        var buffers = _relayBuffers[index];
        var udp = buffers.Socket!;
        var from = new SocketAddress(udp.AddressFamily);
        UdpBatch batch;
        try
        {
            batch = new UdpBatch(udp, MAX_DATAGRAM + 1, MAX_DATAGRAM + 32);
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        buffers.Batch = batch;
        long lastBatch = 0;
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                var count = batch.Receive();
                if (count < 0)
                    return;
                if (count == 0)
                    continue;
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                for (var i = 0; i < count; i++)
                {
                    if (batch.CopySender(i, from))
                        OnReceived(batch.Received(i), from, buffers);
                }
                buffers.Sent += batch.Flush();
                var done = System.Diagnostics.Stopwatch.GetTimestamp();
                Volatile.Write(ref buffers.BusyTicks, buffers.BusyTicks + done - started);
                // While datagrams come close together, let a few gather before the next receive:
                // a thread that sleeps in the receive call is woken (a context switch, paid by
                // us and by the sender) for nearly every datagram, which cost as much as relaying
                // it. Sleeping a fixed moment instead takes them in batches; voice is delayed by
                // at most that moment, well inside a 20 ms frame. Sparse traffic goes straight on.
                if (count == UdpBatch.RECEIVE_SLOTS)
                    continue; // more are queued already
                if (done - lastBatch < s_coalesceBelowGap)
                    UdpBatch.Pause(COALESCE_MICROSECONDS);
                lastBatch = done;
            }
        }
        finally
        {
            buffers.Batch = null;
            batch.Dispose();
        }
    }

    /// <summary>One datagram off a relay thread's socket: counted, checked for size, relayed.</summary>
    private void OnReceived(ReadOnlySpan<byte> datagram, SocketAddress from, RelayBuffers buffers)
    {
        buffers.Received++;
        if (datagram.Length < 4 || datagram.Length > MAX_DATAGRAM)
        {
            buffers.Dropped++;
            return;
        }
        try
        {
            OnDatagram(datagram, from, buffers);
        }
        catch (Exception e)
        {
            // One bad datagram must not end voice for everybody.
            Log.Error("Voice relay error: " + e.Message);
        }
    }

    private void OnDatagram(ReadOnlySpan<byte> datagram, SocketAddress from, RelayBuffers buffers)
    {
        var plain = buffers.Plain;
        int plainLength;
        if (_byUdpAddress.TryGetValue(from, out var session))
        {
            if (!session.TryDecrypt(datagram, plain, out plainLength))
            {
                session.NoteDecryptFailure();
                buffers.DecryptFailures++;
                // The address may have passed to a newer session (a client that reconnected
                // from the same port before its old connection timed out).
                session = FindUdpOwnerQuickly(datagram, from, buffers, out plainLength, out _);
                if (session is null)
                {
                    buffers.Dropped++;
                    return;
                }
            }
        }
        else
        {
            session = FindUdpOwnerQuickly(datagram, from, buffers, out plainLength, out var hostKnown);
            if (session is null)
            {
                if (hostKnown)
                    QueueForBinding(datagram, from);
                else
                    buffers.Dropped++;
                return;
            }
        }
        Deliver(session, plain.AsSpan(0, plainLength), buffers);
    }

    /// <summary>What a decrypted datagram asks for: a ping is answered, voice relayed.</summary>
    private void Deliver(VoiceSession session, ReadOnlySpan<byte> packet, RelayBuffers buffers)
    {
        if (packet.Length < 1)
            return;
        switch (VoicePacket.GetUdpType(packet[0]))
        {
            case UDPType.Ping:
                session.UdpWorks = true;
                SendUdp(session, packet, buffers);
                break;
            case UDPType.Opus:
                session.UdpWorks = true;
                Relay(session, packet, buffers);
                break;
        }
    }

    /// <summary>
    /// Voice, or a ping, that a client sent through its control channel: it has given up on UDP,
    /// so it gets voice that way too. A client that only listens tells us so by its pings, which
    /// go no further; without them the voice for it would go on into a dead UDP path.
    /// </summary>
    private void OnTunnelledVoice(VoiceSession session, ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 1 || packet.Length > MAX_DATAGRAM - 4)
            return;
        var type = VoicePacket.GetUdpType(packet[0]);
        if (type is not (UDPType.Opus or UDPType.Ping))
            return;
        session.UdpWorks = false;
        if (type == UDPType.Opus)
            Relay(session, packet, t_tunnelBuffers ??= new RelayBuffers());
    }

    [ThreadStatic]
    private static RelayBuffers? t_tunnelBuffers;

    /// <summary>One datagram through the relay on the calling thread, as a receive thread handles it (benchmarks).</summary>
    internal void RelayDatagram(ReadOnlySpan<byte> datagram, SocketAddress from) =>
        OnDatagram(datagram, from, t_tunnelBuffers ??= new RelayBuffers());

    /// <summary>The batched relay state of <see cref="RelayDatagrams"/>; its calls hold the first socket open until the server stops.</summary>
    private RelayBuffers? _benchmarkBuffers;

    /// <summary>
    /// Datagrams through the relay on the calling thread as one received batch, as a batched
    /// relay thread handles it: what they relay goes out in one send call on the first socket
    /// (benchmarks, from one thread). Where the batched calls are missing, one by one.
    /// </summary>
    internal void RelayDatagrams(ReadOnlySpan<byte> datagrams, int length, SocketAddress from)
    {
        if (_benchmarkBuffers is null)
        {
            _benchmarkBuffers = new RelayBuffers { Socket = _udp };
            if (UdpBatch.IsSupported)
                _benchmarkBuffers.Batch = new UdpBatch(_udp!, MAX_DATAGRAM + 1, MAX_DATAGRAM + 32);
        }
        var buffers = _benchmarkBuffers;
        for (var offset = 0; offset + length <= datagrams.Length; offset += length)
            OnReceived(datagrams.Slice(offset, length), from, buffers);
        if (buffers.Batch is { } batch)
            buffers.Sent += batch.Flush();
    }

    private void Relay(VoiceSession speaker, ReadOnlySpan<byte> packet, RelayBuffers buffers)
    {
        if (!VoicePacket.TryReadOpus(packet, hasSession: false, out _, out _))
            return;
        var channel = speaker.Channel;
        if (channel is null)
            return;
        var relayed = buffers.Relayed;
        var target = VoicePacket.GetSpeechTarget(packet[0]);
        var length = VoicePacket.InsertSession(packet, speaker.Session, relayed);
        if (length == 0)
            return;
        // Listeners get ordinary speech; the target bits only told the server where to send it.
        relayed[0] = VoicePacket.MakeHeader(UDPType.Opus, SpeechTarget.Normal);
        var outgoing = relayed.AsSpan(0, length);

        if (target == SpeechTarget.ServerLoopback)
        {
            SendVoice(speaker, outgoing, buffers);
            return;
        }
        if (target != SpeechTarget.Normal)
            return; // whisper targets are never set up on this server
        // Where users are kept apart, the root is everybody: a microphone left on there (a member just
        // moved out of its group's channel) must not reach every user in the root.
        if (_apart && channel.IsRoot)
            return;
        foreach (var listener in channel.Members)
        {
            if (!ReferenceEquals(listener, speaker) && !listener.SelfDeaf)
                SendVoice(listener, outgoing, buffers);
        }
    }

    private void SendVoice(VoiceSession listener, ReadOnlySpan<byte> packet, RelayBuffers buffers)
    {
        if (listener.UdpWorks && listener.UdpAddress is not null)
            SendUdp(listener, packet, buffers);
        else
            listener.SendTunnel(packet);
    }

    private void SendUdp(VoiceSession to, ReadOnlySpan<byte> plain, RelayBuffers buffers)
    {
        var address = to.UdpAddress;
        if (address is null)
            return;
        if (buffers.Batch is { } batch)
        {
            buffers.Sent += batch.Queue(to.Encrypt(plain, batch.NextSend()), address);
            return;
        }
        var length = to.Encrypt(plain, buffers.Cipher);
        if (length == 0)
            return;
        try
        {
            (buffers.Socket ?? _udp!).SendTo(buffers.Cipher.AsSpan(0, length), SocketFlags.None, address);
            // Buffers without a socket of their own are shared by other servers' threads (tunnelled voice, binding).
            if (buffers.Socket is null)
                Interlocked.Increment(ref _otherSent);
            else
                buffers.Sent++;
        }
        catch (SocketException)
        {
            // A full send buffer or an unreachable client loses this datagram only.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Nonce resynchronisation, both ways: a client reporting its nonce sets what we decrypt
    /// with; a client asking (an empty message) gets the nonce we encrypt with.
    /// </summary>
    private static void OnCryptSetup(VoiceSession session, CryptSetup message)
    {
        if (message.HasClientNonce)
        {
            session.SetDecryptNonce(message.ClientNonce.Span);
            return;
        }
        if (!message.HasKey && !message.HasServerNonce && session.EncryptNonce() is { } nonce)
            session.Send(new CryptSetup { ServerNonce = Google.Protobuf.ByteString.CopyFrom(nonce) });
    }

    /// <summary>Asks the clients whose datagrams stopped decrypting for their nonce, at most every few seconds each.</summary>
    private void CheckCryptResync(long now)
    {
        VoiceSession[] sessions;
        lock (_stateLock)
            sessions = [.. _sessions.Values];
        foreach (var session in sessions)
        {
            if (session.DecryptFailures >= RESYNC_AFTER_FAILURES
                && now - session.LastResyncRequestTicks > s_resyncInterval.TotalMilliseconds)
            {
                session.LastResyncRequestTicks = now;
                session.DecryptFailures = 0;
                session.Send(new CryptSetup());
            }
        }
    }

    /// <summary>Scratch space of one relaying thread.</summary>
    private sealed class RelayBuffers
    {
        /// <summary>Time this thread spent on datagrams (not waiting for them), in stopwatch ticks; written by it alone.</summary>
        public long BusyTicks;

        /// <summary>Datagrams this thread received, sent, dropped, and failed to decrypt from a known address (metrics); written by it alone.</summary>
        public long Received, Sent, Dropped, DecryptFailures;

        /// <summary>The relay thread's socket (it receives and sends on it); null elsewhere, which sends on the first.</summary>
        public Socket? Socket;

        /// <summary>The relay thread's batched calls on its socket (Linux); what it sends waits there until its received batch is done.</summary>
        public UdpBatch? Batch;

        public readonly byte[] Plain = new byte[MAX_DATAGRAM];
        public readonly VoiceSession?[] Candidates = new VoiceSession?[MAX_QUICK_TRIES];
        public readonly byte[] Relayed = new byte[MAX_DATAGRAM + 16];
        public readonly byte[] Cipher = new byte[MAX_DATAGRAM + 32];
    }
}
