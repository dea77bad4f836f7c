namespace Kelvo.Wire.Voice;

/// <summary>
/// Reads the fields of one voice packet in order. Every read is bounds-checked: the throwing
/// reads fail with <see cref="UdpPacketException"/> ("Cannot read any more bytes from Udp
/// Packet"), the Try forms return false and leave the position where it was. Allocates only
/// what <see cref="ReadBytes"/> returns.
/// </summary>
public ref struct UdpPacketReader(ReadOnlySpan<byte> packet)
{
    private readonly ReadOnlySpan<byte> _packet = packet;
    private int _position;

    public readonly int Position => _position;

    public readonly int RemainingCount => _packet.Length - _position;

    public byte ReadByte()
    {
        if (_position >= _packet.Length)
            throw new UdpPacketException(UdpPacketException.OUT_OF_BYTES);
        return _packet[_position++];
    }

    /// <summary>The next <paramref name="length"/> bytes as a new array, or null (nothing consumed) when fewer remain.</summary>
    public byte[]? ReadBytes(int length) => TryReadSpan(length, out var bytes) ? bytes.ToArray() : null;

    /// <summary>The next <paramref name="length"/> bytes without copying; false (nothing consumed) when fewer remain.</summary>
    public bool TryReadSpan(int length, out ReadOnlySpan<byte> bytes)
    {
        if (length < 0 || length > RemainingCount)
        {
            bytes = default;
            return false;
        }
        bytes = _packet.Slice(_position, length);
        _position += length;
        return true;
    }

    public long ReadVarInt64() =>
        TryReadVarInt64(out var value) ? value : throw new UdpPacketException(UdpPacketException.OUT_OF_BYTES);

    public bool TryReadVarInt64(out long value)
    {
        if (!Var64.TryRead(_packet[_position..], out value, out var consumed))
            return false;
        _position += consumed;
        return true;
    }

    /// <summary>The unread rest of the packet.</summary>
    public readonly ReadOnlySpan<byte> GetRemainingBytes() => _packet[_position..];
}
