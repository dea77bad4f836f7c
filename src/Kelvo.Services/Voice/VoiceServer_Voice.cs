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

    private readonly ConcurrentDictionary<SocketAddress, VoiceSession> _byUdpAddress = new();

    /// <summary>Logged-in sessions, copied on change, for finding the owner of a new UDP address.</summary>
    private VoiceSession[] _udpCandidates = [];

    /// <summary>Datagrams a second that one relay thread is given before another one joins in.</summary>
    private const int DATAGRAMS_PER_RELAY_THREAD = 60_000;

    private RelayBuffers[] _relayBuffers = [];
    private ManualResetEventSlim[] _relayGates = [];
    private int _activeRelayThreads = 1;
    private long _lastRelayCount;

    private void StartUdp()
    {
        // Each thread receives and relays whole datagrams. The send system call is most of the
        // cost of a datagram, so threads add capacity; but every thread that sleeps between
        // datagrams costs a wake-up per datagram, so extra threads join only while the traffic
        // needs them (see BalanceRelayThreads). A quarter of the cores, at most four, leaves the
        // rest for the control channels and whatever else runs on the machine.
        var threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        _udpThreads = new Thread[threads];
        _relayBuffers = new RelayBuffers[threads];
        _relayGates = new ManualResetEventSlim[threads];
        for (var i = 0; i < threads; i++)
        {
            _relayBuffers[i] = new RelayBuffers();
            _relayGates[i] = new ManualResetEventSlim(i == 0);
            var index = i;
            _udpThreads[i] = new Thread(() => UdpLoop(index)) { IsBackground = true, Name = "Voice UDP " + i };
            _udpThreads[i].Start();
        }
    }

    /// <summary>Once a second: as many relay threads as the last second's datagrams need.</summary>
    private void BalanceRelayThreads()
    {
        long total = 0;
        foreach (var buffers in _relayBuffers)
            total += Volatile.Read(ref buffers.Datagrams);
        var rate = total - _lastRelayCount;
        _lastRelayCount = total;
        var wanted = (int)Math.Clamp((rate + DATAGRAMS_PER_RELAY_THREAD - 1) / DATAGRAMS_PER_RELAY_THREAD, 1, _relayGates.Length);
        if (wanted == _activeRelayThreads)
            return;
        _activeRelayThreads = wanted;
        for (var i = 1; i < _relayGates.Length; i++)
        {
            if (i < wanted)
                _relayGates[i].Set();
            else
                _relayGates[i].Reset();
        }
    }

    private void UdpLoop(int index)
    {
        var udp = _udp!;
        var datagram = new byte[MAX_DATAGRAM + 1];
        var buffers = _relayBuffers[index];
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
            Volatile.Write(ref buffers.Datagrams, buffers.Datagrams + 1);
            if (length < 4 || length > MAX_DATAGRAM)
                continue;
            try
            {
                OnDatagram(datagram.AsSpan(0, length), from, buffers);
            }
            catch (Exception e)
            {
                // One bad datagram must not end voice for everybody.
                Log.Error("Voice relay error: " + e.Message);
            }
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
                // The address may have passed to a newer session (a client that reconnected
                // from the same port before its old connection timed out).
                session = FindUdpOwner(datagram, from, plain, out plainLength, onlyUnbound: true);
                if (session is null)
                    return;
            }
        }
        else
        {
            session = FindUdpOwner(datagram, from, plain, out plainLength, onlyUnbound: false);
            if (session is null)
                return;
        }
        if (plainLength < 1)
            return;

        var packet = plain.AsSpan(0, plainLength);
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
    /// A datagram from an address no session owns yet: it belongs to the logged-in user on the
    /// same host whose key opens it. Trying a key changes nothing unless it fits. With
    /// <paramref name="onlyUnbound"/>, only users whose UDP address is not known yet are tried.
    /// </summary>
    private VoiceSession? FindUdpOwner(ReadOnlySpan<byte> datagram, SocketAddress from, byte[] plain, out int plainLength,
        bool onlyUnbound)
    {
        plainLength = 0;
        var endPoint = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(from);
        var address = endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;
        foreach (var candidate in Volatile.Read(ref _udpCandidates))
        {
            if (!candidate.RemoteAddress.Equals(address) || candidate.IsClosing || (onlyUnbound && candidate.UdpAddress is not null))
                continue;
            if (!candidate.TryDecrypt(datagram, plain, out plainLength))
                continue;
            var key = new SocketAddress(from.Family, from.Size);
            from.Buffer[..from.Size].CopyTo(key.Buffer);
            lock (_stateLock)
            {
                if (!_sessions.ContainsKey(candidate.Session))
                    return null;
                if (candidate.UdpAddress is { } old)
                    _byUdpAddress.TryRemove(old, out _);
                candidate.UdpAddress = key;
                _byUdpAddress[key] = candidate;
            }
            return candidate;
        }
        return null;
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
        var length = to.Encrypt(plain, buffers.Cipher);
        if (length == 0)
            return;
        try
        {
            _udp!.SendTo(buffers.Cipher.AsSpan(0, length), SocketFlags.None, address);
        }
        catch (SocketException)
        {
            // A full send buffer or an unreachable client loses this datagram only.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void ForgetUdp(VoiceSession session)
    {
        if (session.UdpAddress is { } address)
            _byUdpAddress.TryRemove(address, out _);
        Volatile.Write(ref _udpCandidates, Array.FindAll(_udpCandidates, s => !ReferenceEquals(s, session)));
    }

    /// <summary>Makes a newly logged-in session findable by its first datagram. Caller holds the state lock.</summary>
    private void AddUdpCandidateLocked(VoiceSession session) =>
        Volatile.Write(ref _udpCandidates, [.. _udpCandidates, session]);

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
        foreach (var session in Volatile.Read(ref _udpCandidates))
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
        /// <summary>Datagrams this thread received; written by it alone.</summary>
        public long Datagrams;

        public readonly byte[] Plain = new byte[MAX_DATAGRAM];
        public readonly byte[] Relayed = new byte[MAX_DATAGRAM + 16];
        public readonly byte[] Cipher = new byte[MAX_DATAGRAM + 32];
    }
}
