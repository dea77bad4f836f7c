namespace Kelvo.Client.Audio;

/// <summary>
/// What the receive buffer reads from an Opus packet without decoding it: how long it plays (in
/// the 10 ms units that voice sequence numbers count) and whether it carries in-band forward error
/// correction for the packet before it. Both come from the table-of-contents byte (RFC 6716, 3.1)
/// and, for the second, the first header bits of the speech layer (RFC 6716, 4.2.3).
/// </summary>
internal static class OpusPacketInfo
{
    /// <summary>
    /// Sequence units (10 ms) the packet plays, at least 1; 0 when the packet is empty or its
    /// framing is malformed.
    /// </summary>
    public static int DurationUnits(ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty)
            return 0;
        int frames = FrameCount(packet);
        if (frames <= 0)
            return 0;
        // In tenths of a millisecond, so that the 2.5 ms frames of the transform layer count right.
        int total = frames * FrameTenthsOfMs(packet[0]);
        return Math.Max(1, total / 100);
    }

    /// <summary>
    /// True when the packet's first frame is coded by the speech layer (alone or with the
    /// transform layer) and that layer says it carries a low-bit-rate copy of the frame before:
    /// what a decoder asked for forward error correction rebuilds a lost predecessor from.
    /// </summary>
    public static bool HasInBandFec(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 2)
            return false;
        int config = packet[0] >> 3;
        // Configurations 16-31 are transform-only: no speech layer, no redundancy.
        if (config >= 16)
            return false;
        int offset = FirstFrameOffset(packet);
        if (offset < 0 || offset >= packet.Length)
            return false;
        // The speech layer opens with one voice-activity flag per 20 ms sub-frame (one for 10 and
        // 20 ms frames, two for 40, three for 60) and then the redundancy flag. They are coded with
        // even odds, and at the start of the range coder's stream such symbols are the top bits
        // of the first byte, in order.
        int tenths = FrameTenthsOfMs(packet[0]);
        int activityFlags = tenths <= 200 ? 1 : tenths / 200;
        return ((packet[offset] >> (7 - activityFlags)) & 1) != 0;
    }

    private static int FrameTenthsOfMs(byte toc)
    {
        int config = toc >> 3;
        if (config < 12)
            return (config & 3) switch { 0 => 100, 1 => 200, 2 => 400, _ => 600 };
        if (config < 16)
            return (config & 1) == 0 ? 100 : 200;
        return (config & 3) switch { 0 => 25, 1 => 50, 2 => 100, _ => 200 };
    }

    private static int FrameCount(ReadOnlySpan<byte> packet) => (packet[0] & 3) switch
    {
        0 => 1,
        1 or 2 => 2,
        _ => packet.Length < 2 ? -1 : packet[1] & 0x3F,
    };

    /// <summary>Where the first frame's bytes begin, or -1 when the framing runs past the packet.</summary>
    private static int FirstFrameOffset(ReadOnlySpan<byte> packet)
    {
        switch (packet[0] & 3)
        {
            case 0:
            case 1:
                return 1;
            case 2:
                // One length byte below 252, else two.
                return packet[1] < 252 ? 2 : 3;
            default:
            {
                int count = packet[1] & 0x3F;
                bool vbr = (packet[1] & 0x80) != 0;
                bool padded = (packet[1] & 0x40) != 0;
                int offset = 2;
                if (padded)
                {
                    // Padding length: bytes of 255 add 254 each and go on; the first other byte ends it.
                    while (offset < packet.Length && packet[offset] == 255)
                        offset++;
                    offset++;
                }
                if (vbr)
                {
                    for (int i = 0; i < count - 1; i++)
                    {
                        if (offset >= packet.Length)
                            return -1;
                        offset += packet[offset] < 252 ? 1 : 2;
                    }
                }
                return offset;
            }
        }
    }
}
