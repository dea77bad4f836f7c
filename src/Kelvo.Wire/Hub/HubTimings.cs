namespace Kelvo.Wire.Hub;

/// <summary>
/// The chat hub's keep-alive, which both ends are built with so that they match: each end pings
/// when it has sent nothing for <see cref="KEEP_ALIVE"/>, and counts the connection lost when it
/// has heard nothing for <see cref="TIMEOUT"/>. A connection that went silent (a cable pulled, a
/// laptop lid closed, a services process frozen) is thus noticed within the time-out, and the
/// user is told within 10 s. The time-out leaves room for two keep-alives to be late.
/// </summary>
public static class HubTimings
{
    public static readonly TimeSpan KEEP_ALIVE = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(8);
}
