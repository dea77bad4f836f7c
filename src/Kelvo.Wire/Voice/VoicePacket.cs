using System.Buffers.Binary;

namespace Kelvo.Wire.Voice;

/// <summary>One Opus voice packet as read by <see cref="VoicePacket.TryReadOpus"/>; the payload points into the packet.</summary>
public readonly ref struct OpusVoicePacket
{
    public SpeechTarget Target { get; init; }

    /// <summary>Session of the speaker; 0 when the packet form carries none.</summary>
    public uint Session { get; init; }

    public long Sequence { get; init; }

    /// <summary>Bit 13 of the size field: the last packet of a talk spurt.</summary>
    public bool IsLast { get; init; }

    public ReadOnlySpan<byte> Payload { get; init; }

    /// <summary>Bytes after the payload; they carry nothing this system uses.</summary>
    public int TrailingBytes { get; init; }
}

/// <summary>
/// Layouts of the voice datagrams (plaintext, before the cipher or as tunnelled). A packet
/// starts with a header byte: <see cref="UDPType"/> in bits 7–5, <see cref="SpeechTarget"/>
/// in bits 4–0. An Opus packet then carries, as varints, the speaker's session (only from the
/// server to clients), the sequence number and the size field (payload length in the low 13
/// bits, bit 13 set on the last packet of a talk spurt), then the payload. A ping carries the
/// sender's clock as 8 little-endian bytes.
/// </summary>
public static class VoicePacket
{
    public const byte PING_HEADER = (byte)UDPType.Ping << 5;
    public const byte OPUS_HEADER = (byte)UDPType.Opus << 5;
    public const int MAX_PAYLOAD_LENGTH = 0x1FFF;
    public const long LAST_FRAME_FLAG = 0x2000;
    public const int PING_LENGTH = 9;

    /// <summary>Largest Opus packet in either form (header, three 9-byte varints, payload).</summary>
    public const int MAX_OPUS_PACKET_LENGTH = 1 + 3 * Var64.MAX_SIZE + MAX_PAYLOAD_LENGTH;

    private static readonly long s_unixEpochTicks = DateTime.UnixEpoch.Ticks;

    public static UDPType GetUdpType(byte header) => (UDPType)(header >> 5);

    public static SpeechTarget GetSpeechTarget(byte header) => (SpeechTarget)(header & 0x1F);

    public static byte MakeHeader(UDPType type, SpeechTarget target) => (byte)(((byte)type << 5) | ((byte)target & 0x1F));

    /// <summary>Length of an Opus packet; <paramref name="session"/> null for the client-to-server form.</summary>
    public static int GetOpusLength(long sequence, int payloadLength, bool isLast, uint? session = null)
    {
        CheckPayload(payloadLength);
        return 1 + (session is { } s ? Var64.GetSize(s) : 0) + Var64.GetSize(sequence)
            + Var64.GetSize(SizeField(payloadLength, isLast)) + payloadLength;
    }

    /// <summary>
    /// Writes an Opus packet; <paramref name="session"/> null for the client-to-server form
    /// (header 0x80, sequence, size, payload). Returns the bytes written.
    /// </summary>
    public static int WriteOpus(Span<byte> destination, long sequence, ReadOnlySpan<byte> payload, bool isLast,
        uint? session = null, SpeechTarget target = SpeechTarget.Normal)
    {
        var length = GetOpusLength(sequence, payload.Length, isLast, session);
        if (destination.Length < length)
            throw new ArgumentException($"An Opus packet of {length} bytes does not fit in {destination.Length}", nameof(destination));
        destination[0] = MakeHeader(UDPType.Opus, target);
        var position = 1;
        if (session is { } s)
            position += Var64.Write(destination[position..], s);
        position += Var64.Write(destination[position..], sequence);
        position += Var64.Write(destination[position..], SizeField(payload.Length, isLast));
        payload.CopyTo(destination[position..]);
        return position + payload.Length;
    }

    /// <summary>An Opus packet in a new array of exactly its length.</summary>
    public static byte[] CreateOpus(long sequence, ReadOnlySpan<byte> payload, bool isLast, uint? session = null,
        SpeechTarget target = SpeechTarget.Normal)
    {
        var packet = new byte[GetOpusLength(sequence, payload.Length, isLast, session)];
        WriteOpus(packet, sequence, payload, isLast, session, target);
        return packet;
    }

    /// <summary>
    /// Turns a client's packet (no session) into the form relayed to listeners by putting the
    /// speaker's session after the header. Returns the bytes written, or 0 when the packet is
    /// empty or does not fit.
    /// </summary>
    public static int InsertSession(ReadOnlySpan<byte> clientPacket, uint session, Span<byte> destination)
    {
        var length = clientPacket.Length + Var64.GetSize(session);
        if (clientPacket.IsEmpty || destination.Length < length)
            return 0;
        destination[0] = clientPacket[0];
        var position = 1 + Var64.Write(destination[1..], session);
        clientPacket[1..].CopyTo(destination[position..]);
        return length;
    }

    /// <summary>
    /// Reads an Opus packet; <paramref name="hasSession"/> tells whether a session varint
    /// follows the header. Total: false with a reason for a packet of another type, varints
    /// running past the end, a session out of range or a payload cut short.
    /// </summary>
    public static bool TryReadOpus(ReadOnlySpan<byte> packet, bool hasSession, out OpusVoicePacket result, out string? error)
    {
        result = default;
        var reader = new UdpPacketReader(packet);
        if (reader.RemainingCount == 0)
        {
            error = "Empty packet";
            return false;
        }
        var header = reader.ReadByte();
        if (GetUdpType(header) != UDPType.Opus)
        {
            error = $"Not an Opus packet: {GetUdpType(header)}";
            return false;
        }
        long session = 0;
        if ((hasSession && !reader.TryReadVarInt64(out session))
            || !reader.TryReadVarInt64(out var sequence)
            || !reader.TryReadVarInt64(out var sizeField))
        {
            error = UdpPacketException.OUT_OF_BYTES;
            return false;
        }
        if (session is < 0 or > uint.MaxValue)
        {
            error = $"Session {session} out of range";
            return false;
        }
        var payloadLength = (int)(sizeField & MAX_PAYLOAD_LENGTH);
        if (!reader.TryReadSpan(payloadLength, out var payload))
        {
            error = $"Payload of {payloadLength} bytes cut short at {reader.RemainingCount}";
            return false;
        }
        result = new OpusVoicePacket
        {
            Target = GetSpeechTarget(header),
            Session = (uint)session,
            Sequence = sequence,
            IsLast = (sizeField & LAST_FRAME_FLAG) != 0,
            Payload = payload,
            TrailingBytes = reader.RemainingCount,
        };
        error = null;
        return true;
    }

    /// <summary>Writes the 9-byte ping: header 0x20, then the timestamp little-endian.</summary>
    public static int WritePing(Span<byte> destination, ulong timestamp)
    {
        destination[0] = PING_HEADER;
        BinaryPrimitives.WriteUInt64LittleEndian(destination[1..PING_LENGTH], timestamp);
        return PING_LENGTH;
    }

    public static byte[] CreatePing(ulong timestamp)
    {
        var ping = new byte[PING_LENGTH];
        WritePing(ping, timestamp);
        return ping;
    }

    /// <summary>Reads a ping's timestamp; false for another type or a datagram shorter than 9 bytes.</summary>
    public static bool TryReadPing(ReadOnlySpan<byte> packet, out ulong timestamp)
    {
        timestamp = 0;
        if (packet.Length < PING_LENGTH || GetUdpType(packet[0]) != UDPType.Ping)
            return false;
        timestamp = BinaryPrimitives.ReadUInt64LittleEndian(packet[1..PING_LENGTH]);
        return true;
    }

    /// <summary>Now as 100-nanosecond units since 1970-01-01 00:00:00 UTC, the clock that pings carry.</summary>
    public static ulong TimestampNow() => ToTimestamp(DateTime.UtcNow);

    public static ulong ToTimestamp(DateTime utc) => (ulong)(utc.ToUniversalTime().Ticks - s_unixEpochTicks);

    private static long SizeField(int payloadLength, bool isLast) => (long)(uint)payloadLength | (isLast ? LAST_FRAME_FLAG : 0);

    private static void CheckPayload(int payloadLength)
    {
        if (payloadLength is < 0 or > MAX_PAYLOAD_LENGTH)
            throw new ArgumentOutOfRangeException(nameof(payloadLength), payloadLength, $"An Opus payload is at most {MAX_PAYLOAD_LENGTH} bytes");
    }
}
