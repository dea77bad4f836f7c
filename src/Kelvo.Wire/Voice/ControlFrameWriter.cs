using Google.Protobuf;

namespace Kelvo.Wire.Voice;

/// <summary>
/// Writes control frames to a stream, each as one write and one flush, so a frame is complete
/// on the wire before the next begins. Not thread-safe: callers that share a stream serialise
/// whole calls (the control channel holds its stream lock around each one).
/// </summary>
public sealed class ControlFrameWriter(Stream stream)
{
    /// <summary>Writes one message; a <c>UDPTunnel</c> record goes out as its bare packet.</summary>
    public void Write(IMessage message) => WriteFrame(ControlFrame.Encode(message));

    /// <summary>Writes a frame around an already encoded body.</summary>
    public void Write(MessageType type, ReadOnlySpan<byte> body) => WriteFrame(ControlFrame.Encode(type, body));

    public Task WriteAsync(IMessage message, CancellationToken cancellationToken = default) =>
        WriteFrameAsync(ControlFrame.Encode(message), cancellationToken);

    public Task WriteAsync(MessageType type, ReadOnlyMemory<byte> body, CancellationToken cancellationToken = default) =>
        WriteFrameAsync(ControlFrame.Encode(type, body.Span), cancellationToken);

    private void WriteFrame(byte[] frame)
    {
        stream.Write(frame);
        stream.Flush();
    }

    private async Task WriteFrameAsync(byte[] frame, CancellationToken cancellationToken)
    {
        await stream.WriteAsync(frame, cancellationToken).ConfigureAwait(false);
        await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
    }
}
