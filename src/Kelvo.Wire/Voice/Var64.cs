using System.Buffers.Binary;

namespace Kelvo.Wire.Voice;

/// <summary>
/// The voice packets' variable-length integer: a big-endian prefix code whose count of leading
/// one bits in the first byte selects the form (7, 14, 21 or 28 bits; 32 or 64 bits after a
/// marker byte; negative numbers as complements).
/// </summary>
public static class Var64
{
    /// <summary>Longest encoding: the 0xF4 marker and eight bytes.</summary>
    public const int MAX_SIZE = 9;

    // Leading one bits of each byte value; the reader selects the form with one lookup.
    internal static ReadOnlySpan<byte> LeadingOnes =>
    [
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 4, 4, 4, 4, 4, 4, 4, 4, 5, 5, 5, 5, 6, 6, 7, 8,
    ];

    /// <summary>The shortest encoding of <paramref name="value"/> as a new array.</summary>
#pragma warning disable IDE1006 // the name is the protocol's own
    public static byte[] writeVarint64_alternative(long value)
#pragma warning restore IDE1006
    {
        var bytes = new byte[GetSize(value)];
        Write(bytes, value);
        return bytes;
    }

    /// <summary>Bytes that <see cref="Write"/> needs for <paramref name="value"/>.</summary>
    public static int GetSize(long value)
    {
        if (value < 0)
        {
            if (value >= -4)
                return 1;
            if ((ulong)value >> 32 == 0xFFFF_FFFF)
                return 1 + GetSize(~value);
            return MAX_SIZE;
        }
        return value switch
        {
            < 0x80 => 1,
            < 0x4000 => 2,
            < 0x20_0000 => 3,
            < 0x1000_0000 => 4,
            < 0x1_0000_0000 => 5,
            _ => MAX_SIZE,
        };
    }

    /// <summary>Writes the shortest encoding; returns its length. The destination must hold <see cref="GetSize"/> bytes.</summary>
    public static int Write(Span<byte> destination, long value)
    {
        if (value < 0)
        {
            if (value >= -4)
            {
                destination[0] = (byte)(0xFC | ~value);
                return 1;
            }
            if ((ulong)value >> 32 == 0xFFFF_FFFF)
            {
                destination[0] = 0xF8;
                return 1 + Write(destination[1..], ~value);
            }
            destination[0] = 0xF4;
            BinaryPrimitives.WriteInt64BigEndian(destination[1..], value);
            return MAX_SIZE;
        }
        switch (value)
        {
            case < 0x80:
                destination[0] = (byte)value;
                return 1;
            case < 0x4000:
                destination[1] = (byte)value;
                destination[0] = (byte)(0x80 | (value >> 8));
                return 2;
            case < 0x20_0000:
                destination[2] = (byte)value;
                destination[1] = (byte)(value >> 8);
                destination[0] = (byte)(0xC0 | (value >> 16));
                return 3;
            case < 0x1000_0000:
                destination[3] = (byte)value;
                destination[2] = (byte)(value >> 8);
                destination[1] = (byte)(value >> 16);
                destination[0] = (byte)(0xE0 | (value >> 24));
                return 4;
            case < 0x1_0000_0000:
                destination[0] = 0xF0;
                BinaryPrimitives.WriteUInt32BigEndian(destination[1..], (uint)value);
                return 5;
            default:
                destination[0] = 0xF4;
                BinaryPrimitives.WriteInt64BigEndian(destination[1..], value);
                return MAX_SIZE;
        }
    }

    /// <summary>
    /// Reads one varint from the start of <paramref name="source"/>. False, with nothing
    /// consumed, when the encoding runs past the end.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> source, out long value, out int consumed)
    {
        value = 0;
        consumed = 0;
        // Each 0xF8..0xFB prefix complements what follows. A forged run of them is bounded by
        // the datagram, and a loop (not recursion) keeps the stack flat whatever its length.
        var complement = false;
        var position = 0;
        while (true)
        {
            if (position >= source.Length)
                return false;
            var first = source[position];
            var rest = source[(position + 1)..];
            long result;
            int length;
            switch (LeadingOnes[first])
            {
                case 0:
                    result = first;
                    length = 0;
                    break;
                case 1:
                    if (rest.Length < 1)
                        return false;
                    result = ((first & 0x3FL) << 8) | rest[0];
                    length = 1;
                    break;
                case 2:
                    if (rest.Length < 2)
                        return false;
                    result = ((first & 0x1FL) << 16) | ((long)rest[0] << 8) | rest[1];
                    length = 2;
                    break;
                case 3:
                    if (rest.Length < 3)
                        return false;
                    result = ((first & 0x0FL) << 24) | ((long)rest[0] << 16) | ((long)rest[1] << 8) | rest[2];
                    length = 3;
                    break;
                default:
                    switch (first & 0xFC)
                    {
                        case 0xF0:
                            if (rest.Length < 4)
                                return false;
                            result = BinaryPrimitives.ReadUInt32BigEndian(rest);
                            length = 4;
                            break;
                        case 0xF4:
                            if (rest.Length < 8)
                                return false;
                            result = BinaryPrimitives.ReadInt64BigEndian(rest);
                            length = 8;
                            break;
                        case 0xF8:
                            complement = !complement;
                            position++;
                            continue;
                        default: // 0xFC: -1 … -4 in the last two bits
                            result = ~(long)(first & 0x03);
                            length = 0;
                            break;
                    }
                    break;
            }
            value = complement ? ~result : result;
            consumed = position + 1 + length;
            return true;
        }
    }
}
