namespace Kelvo.Client.Controller;

/// <summary>
/// How the running call sounds from here: UDP or the control-channel tunnel, the last ping's
/// round trip, and the receive cipher's counters (good, late and lost datagrams).
/// </summary>
internal readonly record struct CallQuality(bool Tunnel, TimeSpan? RoundTrip, int Good, int Late, int Lost);
