namespace Kelvo.Services.Voice;

/// <summary>What the voice server has done so far, read by the services' metrics when they are collected.</summary>
internal readonly record struct VoiceRelayCounts(long Received, long Sent, long Dropped, long DecryptFailures, int Sessions, double BusyShare)
{
    /// <summary>The totals of two servers in turn (a voice server stopped and started again), sessions and busy share of the later.</summary>
    public VoiceRelayCounts Plus(VoiceRelayCounts later) =>
        new(Received + later.Received, Sent + later.Sent, Dropped + later.Dropped, DecryptFailures + later.DecryptFailures, later.Sessions, later.BusyShare);
}

/// <summary>
/// The voice server's counts. The relay threads count in their own <see cref="RelayBuffers"/>
/// (plain fields written by one thread each: nothing shared is written per datagram); the rarer
/// paths that run on shared threads (tunnelled voice, the binding queue) count here with
/// interlocked adds.
/// </summary>
public sealed partial class VoiceServer
{
    private long _otherSent;
    private long _otherDropped;
    private double _relayBusyShare;

    internal VoiceRelayCounts RelayCounts()
    {
        long received = 0, sent = Interlocked.Read(ref _otherSent), dropped = Interlocked.Read(ref _otherDropped), failures = 0;
        foreach (var buffers in _relayBuffers)
        {
            received += Volatile.Read(ref buffers.Received);
            sent += Volatile.Read(ref buffers.Sent);
            dropped += Volatile.Read(ref buffers.Dropped);
            failures += Volatile.Read(ref buffers.DecryptFailures);
        }
        int sessions;
        lock (_stateLock)
            sessions = _sessions.Count;
        return new VoiceRelayCounts(received, sent, dropped, failures, sessions, Volatile.Read(ref _relayBusyShare));
    }
}
