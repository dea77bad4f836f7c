using System.Buffers.Binary;
using Google.Protobuf;

namespace Kelvo.Wire.Voice;

/// <summary>
/// One control-channel frame: big-endian 16-bit type id, big-endian signed 32-bit body length,
/// then the body (the message's encoding; for <c>UDPTunnel</c> the bare voice packet).
/// </summary>
public readonly record struct ControlFrame(MessageType Type, byte[] Body)
{
    public const int HEADER_SIZE = 6;

    /// <summary>
    /// Largest body a peer may announce. Real frames are a few kilobytes at most (a texture
    /// or a long comment); a larger length is taken as a broken or hostile peer, before
    /// anything is allocated for it.
    /// </summary>
    public const int MAX_BODY_LENGTH = 8 * 1024 * 1024;

    /// <summary>Decodes the body as the record its type id names (see <see cref="ControlMessages.Decode"/>).</summary>
    public IMessage Decode() => ControlMessages.Decode(Type, Body);

    /// <summary>Header and body of a message as one array, so that a frame is written in one go.</summary>
    public static byte[] Encode(IMessage message)
    {
        var type = ControlMessages.TypeOf(message);
        var length = ControlMessages.EncodedLength(message);
        CheckBodyLength(length);
        var frame = new byte[HEADER_SIZE + length];
        WriteHeader(frame, type, length);
        ControlMessages.EncodeTo(message, frame.AsSpan(HEADER_SIZE));
        return frame;
    }

    /// <summary>A frame around a body that is already encoded (a tunnelled voice packet, for one).</summary>
    public static byte[] Encode(MessageType type, ReadOnlySpan<byte> body)
    {
        CheckBodyLength(body.Length);
        var frame = new byte[HEADER_SIZE + body.Length];
        WriteHeader(frame, type, body.Length);
        body.CopyTo(frame.AsSpan(HEADER_SIZE));
        return frame;
    }

    public static void WriteHeader(Span<byte> destination, MessageType type, int bodyLength)
    {
        BinaryPrimitives.WriteUInt16BigEndian(destination, (ushort)type);
        BinaryPrimitives.WriteInt32BigEndian(destination[2..], bodyLength);
    }

    /// <summary>
    /// Reads a header. Throws <see cref="ControlProtocolException"/> for a negative length or
    /// one above <see cref="MAX_BODY_LENGTH"/>.
    /// </summary>
    public static (MessageType Type, int BodyLength) ReadHeader(ReadOnlySpan<byte> header)
    {
        var type = (MessageType)BinaryPrimitives.ReadUInt16BigEndian(header);
        var length = BinaryPrimitives.ReadInt32BigEndian(header[2..]);
        return (type, CheckIncomingLength(type, length));
    }

    internal static int CheckIncomingLength(MessageType type, int length)
    {
        if (length < 0 || length > MAX_BODY_LENGTH)
            throw new ControlProtocolException($"Frame of type {type} announces {length} bytes; the limit is {MAX_BODY_LENGTH}");
        return length;
    }

    private static void CheckBodyLength(int length)
    {
        if (length > MAX_BODY_LENGTH)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"A frame body is at most {MAX_BODY_LENGTH} bytes");
    }
}
