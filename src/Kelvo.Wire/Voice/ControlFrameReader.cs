using System.Buffers.Binary;

namespace Kelvo.Wire.Voice;

/// <summary>
/// Reads control frames from a stream. A reader loop may read a whole frame at once
/// (<see cref="ReadFrame"/>), or the type first and then, by type, the body or a skip of it.
/// The peer closing the stream shows as <see cref="EndOfStreamException"/> (also in the middle
/// of a frame); a bad length as <see cref="ControlProtocolException"/>, before any allocation.
/// Reads from a single thread only.
/// </summary>
public sealed class ControlFrameReader(Stream stream)
{
    private const int SKIP_CHUNK = 4096;

    private readonly byte[] _header = new byte[ControlFrame.HEADER_SIZE];
    private byte[]? _skipBuffer;

    /// <summary>Reads the 2-byte type id that starts a frame.</summary>
    public MessageType ReadType()
    {
        stream.ReadExactly(_header, 0, 2);
        return (MessageType)BinaryPrimitives.ReadUInt16BigEndian(_header);
    }

    /// <summary>Reads the 4-byte body length that follows the type id, checked against the limit.</summary>
    public int ReadLength(MessageType type)
    {
        stream.ReadExactly(_header, 2, 4);
        return ControlFrame.CheckIncomingLength(type, BinaryPrimitives.ReadInt32BigEndian(_header.AsSpan(2)));
    }

    /// <summary>Reads a body whose length was read already.</summary>
    public byte[] ReadBody(int length)
    {
        if (length == 0)
            return [];
        var body = new byte[length];
        stream.ReadExactly(body);
        return body;
    }

    /// <summary>Reads and discards a body whose length was read already, in bounded chunks.</summary>
    public void SkipBody(int length)
    {
        _skipBuffer ??= new byte[SKIP_CHUNK];
        while (length > 0)
        {
            var chunk = Math.Min(length, _skipBuffer.Length);
            stream.ReadExactly(_skipBuffer, 0, chunk);
            length -= chunk;
        }
    }

    /// <summary>Reads the length and body of a frame whose type was read already.</summary>
    public byte[] ReadBody(MessageType type) => ReadBody(ReadLength(type));

    /// <summary>Reads one whole frame.</summary>
    public ControlFrame ReadFrame()
    {
        var type = ReadType();
        return new ControlFrame(type, ReadBody(type));
    }

    /// <summary>Reads one whole frame without blocking a thread.</summary>
    public async ValueTask<ControlFrame> ReadFrameAsync(CancellationToken cancellationToken = default)
    {
        var header = new byte[ControlFrame.HEADER_SIZE];
        await stream.ReadExactlyAsync(header, cancellationToken).ConfigureAwait(false);
        var (type, length) = ControlFrame.ReadHeader(header);
        if (length == 0)
            return new ControlFrame(type, []);
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, cancellationToken).ConfigureAwait(false);
        return new ControlFrame(type, body);
    }
}
