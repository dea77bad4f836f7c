using System.Net;

namespace Kelvo.Services.Voice;

/// <summary>
/// Connections that have not logged in yet: a bounded pool, bounded per source address too, in
/// which a newcomer pushes out the oldest. Idle sockets from one address can then neither fill
/// the pool nor keep a real client from another address out; each one also has its handshake
/// and log-in budgets (see <see cref="VoiceSession.RunAsync"/>).
/// </summary>
public sealed partial class VoiceServer
{
    /// <summary>Waiting connections, oldest first.</summary>
    private readonly LinkedList<VoiceSession> _pending = new();
    private readonly Dictionary<IPAddress, int> _pendingByAddress = [];

    /// <summary>Waiting connections pushed out since housekeeping last reported them (one log line a round, not one per socket).</summary>
    private int _pendingDropped;

    /// <summary>
    /// Puts a just-accepted connection among the waiting ones; returns those it pushes out, which
    /// the caller ends once it has let go of the state lock. Caller holds the state lock.
    /// </summary>
    private List<VoiceSession>? AdmitPendingLocked(VoiceSession session)
    {
        List<VoiceSession>? dropped = null;
        var address = session.RemoteAddress;
        while (_pendingByAddress.GetValueOrDefault(address) >= _options.MaxPendingConnectionsPerAddress
               && OldestPendingLocked(address) is { } sameAddress)
            DropPendingLocked(sameAddress, ref dropped);
        while (_pending.Count >= _options.MaxPendingConnections && _pending.First is { } oldest)
            DropPendingLocked(oldest.Value, ref dropped);

        session.PendingNode = _pending.AddLast(session);
        _pendingByAddress[address] = _pendingByAddress.GetValueOrDefault(address) + 1;
        return dropped;
    }

    private VoiceSession? OldestPendingLocked(IPAddress address)
    {
        for (var node = _pending.First; node is not null; node = node.Next)
        {
            if (node.Value.RemoteAddress.Equals(address))
                return node.Value;
        }
        return null;
    }

    private void DropPendingLocked(VoiceSession session, ref List<VoiceSession>? dropped)
    {
        RemovePendingLocked(session);
        (dropped ??= []).Add(session);
        _pendingDropped++;
    }

    /// <summary>The connection logged in or ended: it no longer waits. Idempotent. Caller holds the state lock.</summary>
    private void RemovePendingLocked(VoiceSession session)
    {
        if (session.PendingNode is not { } node)
            return;
        session.PendingNode = null;
        _pending.Remove(node);
        var address = session.RemoteAddress;
        var left = _pendingByAddress.GetValueOrDefault(address) - 1;
        if (left > 0)
            _pendingByAddress[address] = left;
        else
            _pendingByAddress.Remove(address);
    }
}
