namespace Kelvo.Services.Voice;

/// <summary>
/// The logged-in sessions of one client host (one IP address: a household or a carrier's NAT,
/// or every client on loopback), for finding who a datagram from a new port of that host
/// belongs to. The sessions whose UDP address is not known yet are also filed by the first
/// nonce byte their datagrams will carry, so that the first datagram names its few candidates.
/// Guarded by the server's bind lock.
/// </summary>
internal sealed class UdpHost
{
    public readonly HashSet<VoiceSession> Sessions = [];

    /// <summary>Sessions without a UDP address, by the low byte of their initial decrypt nonce; null buckets are empty.</summary>
    public readonly List<VoiceSession>?[] Unbound = new List<VoiceSession>?[256];

    /// <summary>Counts the sessions handed a nonce byte, so that sessions logging in one after another get different windows.</summary>
    public int NextSlot;

    /// <summary>Datagrams of this host waiting for the slow search.</summary>
    public int Queued;
}
