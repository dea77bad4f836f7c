using System.Net;
using System.Threading.Channels;
using Kelvo.Diagnostics;

namespace Kelvo.Services.Voice;

/// <summary>
/// Which session a datagram from a new UDP address belongs to. The first datagram of a client
/// is encrypted with its session's key and carries nothing else that names the session, so the
/// server has to find the key that opens it among the sessions of the sending host (behind a
/// NAT, or on loopback, that is every user). Trying them all on the relay thread made binding
/// quadratic in the users of a host, and let anyone on such a host make the relay try every key.
///
/// Instead the server picks the low byte of each session's client nonce itself when it hands
/// out the keys: the sessions of one host that log in one after another get consecutive bytes,
/// so that any 256 of them differ. A client's n-th datagram carries that byte + n in the clear;
/// the relay thread tries the unbound sessions whose byte is one below the datagram's first
/// (a first datagram), then two below, and so on for <see cref="BIND_WINDOW"/> datagrams, at
/// most <see cref="MAX_QUICK_TRIES"/> keys in all. With U sessions of a host waiting for their
/// first datagram at once, a first datagram costs about U / 512 tries, not U / 2. Fixing eight
/// bits of a 128-bit nonce under a fresh random key per session costs OCB nothing: it needs a
/// nonce never used twice with one key, not an unpredictable one.
///
/// A datagram that no quick candidate opens (a client whose first datagrams were lost, a client
/// whose NAT gave it a new port after binding, a stranger) goes to a bounded queue; one
/// binding thread tries every session of its host there, off the relay path. The queue holds
/// at most <see cref="MAX_QUEUED_PER_HOST"/> datagrams of one host and drops the rest.
/// </summary>
public sealed partial class VoiceServer
{
    /// <summary>Datagrams a client may have sent before its first one arrives and still be found quickly.</summary>
    internal const int BIND_WINDOW = 16;

    /// <summary>
    /// Keys the relay thread tries at most for one datagram from an unknown address: enough for
    /// a first datagram while thousands of one host's sessions wait for theirs (a NAT, a load test).
    /// </summary>
    internal const int MAX_QUICK_TRIES = 32;

    private const int MAX_QUEUED_FOR_BINDING = 256;
    private const int MAX_QUEUED_PER_HOST = 8;

    /// <summary>Guards the hosts below; taken after the state lock when both are needed, never before it.</summary>
    private readonly object _bindLock = new();
    private readonly Dictionary<HostKey, UdpHost> _udpHosts = [];

    private readonly Channel<QueuedDatagram> _bindQueue = Channel.CreateBounded<QueuedDatagram>(
        new BoundedChannelOptions(MAX_QUEUED_FOR_BINDING) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

    private Task? _bindLoop;

    /// <summary>Datagrams the binding thread has searched a host for (tests).</summary>
    internal int SlowBindSearches => Volatile.Read(ref _slowBindSearches);

    private int _slowBindSearches;

    /// <summary>The session the UDP address is bound to, 0 for none (tests).</summary>
    internal uint SessionAt(IPEndPoint udp) => _byUdpAddress.TryGetValue(udp.Serialize(), out var session) ? session.Session : 0;

    /// <summary>
    /// Files a newly logged-in session under its host and returns the low byte its client nonce
    /// must start from. Caller holds the state lock.
    /// </summary>
    private byte AddUdpCandidateLocked(VoiceSession session)
    {
        lock (_bindLock)
        {
            if (!_udpHosts.TryGetValue(session.Host, out var host))
                _udpHosts[session.Host] = host = new UdpHost();
            host.Sessions.Add(session);
            var first = (byte)host.NextSlot++;
            (host.Unbound[first] ??= []).Add(session);
            session.UnboundBucket = first;
            return first;
        }
    }

    /// <summary>Takes an ended session out of the binding index and its address out of the relay's map. Caller holds the state lock.</summary>
    private void ForgetUdp(VoiceSession session)
    {
        if (session.UdpAddress is { } address && _byUdpAddress.TryGetValue(address, out var owner) && ReferenceEquals(owner, session))
            _byUdpAddress.TryRemove(address, out _);
        lock (_bindLock)
        {
            TakeOutOfUnboundLocked(session);
            if (_udpHosts.TryGetValue(session.Host, out var host) && host.Sessions.Remove(session) && host.Sessions.Count == 0
                && host.Queued == 0)
                _udpHosts.Remove(session.Host);
        }
    }

    private void TakeOutOfUnboundLocked(VoiceSession session)
    {
        if (session.UnboundBucket < 0)
            return;
        if (_udpHosts.TryGetValue(session.Host, out var host) && host.Unbound[session.UnboundBucket] is { } bucket)
        {
            // Swap-remove: order in a bucket does not matter.
            var i = bucket.IndexOf(session);
            if (i >= 0)
            {
                bucket[i] = bucket[^1];
                bucket.RemoveAt(bucket.Count - 1);
            }
        }
        session.UnboundBucket = -1;
    }

    /// <summary>
    /// The unbound session of the sender's host whose key opens the datagram, trying only those
    /// whose nonce window the datagram's first byte falls in; null when none does. On the relay thread.
    /// </summary>
    private VoiceSession? FindUdpOwnerQuickly(ReadOnlySpan<byte> datagram, SocketAddress from, RelayBuffers buffers,
        out int plainLength, out bool hostKnown)
    {
        plainLength = 0;
        hostKnown = false;
        if (HostKey.From(from) is not { } key)
            return null;
        var candidates = buffers.Candidates;
        var count = 0;
        lock (_bindLock)
        {
            if (!_udpHosts.TryGetValue(key, out var host))
                return null;
            hostKnown = true;
            var nonceByte = datagram[0];
            for (var back = 1; back <= BIND_WINDOW && count < candidates.Length; back++)
            {
                if (host.Unbound[(byte)(nonceByte - back)] is not { } bucket)
                    continue;
                for (var i = 0; i < bucket.Count && count < candidates.Length; i++)
                    candidates[count++] = bucket[i];
            }
        }
        VoiceSession? found = null;
        for (var i = 0; i < count; i++)
        {
            var candidate = candidates[i]!;
            if (found is null && !candidate.IsClosing && candidate.UdpAddress is null
                && candidate.TryDecrypt(datagram, buffers.Plain, out plainLength) && Bind(candidate, from))
                found = candidate;
            candidates[i] = null;
        }
        return found;
    }

    /// <summary>Gives the address to the session. False when the session ended meanwhile.</summary>
    private bool Bind(VoiceSession session, SocketAddress from)
    {
        var address = new SocketAddress(from.Family, from.Size);
        from.Buffer.Span[..from.Size].CopyTo(address.Buffer.Span);
        lock (_stateLock)
        {
            if (!_sessions.TryGetValue(session.Session, out var current) || !ReferenceEquals(current, session))
                return false;
            if (session.UdpAddress is { } old && _byUdpAddress.TryGetValue(old, out var owner) && ReferenceEquals(owner, session))
                _byUdpAddress.TryRemove(old, out _);
            if (_byUdpAddress.TryGetValue(address, out var previous) && !ReferenceEquals(previous, session))
                previous.UdpAddress = null; // the port passed to a newer session of the same client host
            session.UdpAddress = address;
            _byUdpAddress[address] = session;
            lock (_bindLock)
                TakeOutOfUnboundLocked(session);
        }
        return true;
    }

    /// <summary>Hands a datagram nobody took quickly to the binding thread; dropped when its host or the queue is full.</summary>
    private void QueueForBinding(ReadOnlySpan<byte> datagram, SocketAddress from)
    {
        if (!TryQueueForBinding(datagram, from))
            Interlocked.Increment(ref _otherDropped);
    }

    private bool TryQueueForBinding(ReadOnlySpan<byte> datagram, SocketAddress from)
    {
        if (HostKey.From(from) is not { } key)
            return false;
        lock (_bindLock)
        {
            if (!_udpHosts.TryGetValue(key, out var host) || host.Queued >= MAX_QUEUED_PER_HOST)
                return false;
            var address = new SocketAddress(from.Family, from.Size);
            from.Buffer.Span[..from.Size].CopyTo(address.Buffer.Span);
            if (!_bindQueue.Writer.TryWrite(new QueuedDatagram(datagram.ToArray(), address, key)))
                return false;
            host.Queued++;
        }
        return true;
    }

    private void StartBinding() => _bindLoop = Task.Run(BindLoopAsync, CancellationToken.None);

    private async Task BindLoopAsync()
    {
        var buffers = new RelayBuffers();
        var sessions = new List<VoiceSession>();
        var reader = _bindQueue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_stopping.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var queued))
                {
                    sessions.Clear();
                    lock (_bindLock)
                    {
                        if (_udpHosts.TryGetValue(queued.Host, out var host))
                        {
                            host.Queued--;
                            sessions.AddRange(host.Sessions);
                            if (host.Sessions.Count == 0 && host.Queued == 0)
                                _udpHosts.Remove(queued.Host);
                        }
                    }
                    Interlocked.Increment(ref _slowBindSearches);
                    if (_byUdpAddress.ContainsKey(queued.From))
                        continue; // an earlier datagram of the same address was placed meanwhile
                    var placed = false;
                    foreach (var candidate in sessions)
                    {
                        if (!candidate.IsClosing && candidate.TryDecrypt(queued.Datagram, buffers.Plain, out var plainLength))
                        {
                            if (placed = Bind(candidate, queued.From))
                                Deliver(candidate, buffers.Plain.AsSpan(0, plainLength), buffers);
                            break;
                        }
                    }
                    if (!placed)
                        Interlocked.Increment(ref _otherDropped);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Error("Voice server UDP binding stopped: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private readonly record struct QueuedDatagram(byte[] Datagram, SocketAddress From, HostKey Host);
}
