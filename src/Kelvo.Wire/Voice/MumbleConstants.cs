namespace Kelvo.Wire.Voice;

/// <summary>Numbers of the voice protocol and audio format that both ends agree on.</summary>
public static class MumbleConstants
{
    /// <summary>Sample rates an Opus codec state can run at.</summary>
    public static readonly IReadOnlyList<int> SUPPORTED_SAMPLE_RATES = [8000, 12000, 16000, 24000, 48000];

    public const int MAX_CHANNELS = 2;

    /// <summary>Length of one voice frame (and of one packet) in milliseconds.</summary>
    public const int FRAME_SIZE_MS = 20;

    /// <summary>Sequence numbers count 10 ms units.</summary>
    public const int SEQUENCE_UNIT_MS = 10;

    /// <summary>Sequence step from one 20 ms packet to the next.</summary>
    public const int SEQUENCE_PER_PACKET = FRAME_SIZE_MS / SEQUENCE_UNIT_MS;

    /// <summary>Interval of the control-channel and UDP pings.</summary>
    public const int PING_INTERVAL_MS = 5000;

    /// <summary>Unanswered UDP pings in a row after which voice goes through the control channel.</summary>
    public const int MAX_CONSECUTIVE_MISSED_UDP_PINGS = 2;

    /// <summary>Protocol version announced in <c>Version</c>: 1.2.8 packed as major·65536 + minor·256 + patch.</summary>
    /// <summary>
    /// Reason of the <c>UserRemove</c> naming a client's own session that a voice server sends
    /// before it closes that client's connection because the same account logged in anew
    /// elsewhere. Only this tells a client that it was signed in on another device: any other end
    /// of the stream (the server stopped, crashed or lost the link) is a lost connection.
    /// </summary>
    public const string SIGNED_IN_ELSEWHERE_REASON = "Signed in on another device";

    public const uint PROTOCOL_VERSION = (1 << 16) | (2 << 8) | 8;

    public static bool IsSupportedSampleRate(int sampleRate) =>
        sampleRate is 8000 or 12000 or 16000 or 24000 or 48000;
}
