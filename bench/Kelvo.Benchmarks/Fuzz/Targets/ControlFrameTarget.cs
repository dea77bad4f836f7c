using Google.Protobuf;
using Kelvo.Wire.Voice;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// The control channel as a reader sees it: a byte stream cut into frames (type, length, body),
/// read whole, in parts (type, length, then body or skip) or without blocking, and each body
/// decoded as its type names. The reader may only end the stream (<see cref="EndOfStreamException"/>)
/// or refuse a length or a body (<see cref="ControlProtocolException"/>). A body that decodes must
/// encode and decode again to the same message.
/// </summary>
public sealed class ControlFrameTarget : FuzzTarget
{
    private const int MAX_FRAMES = 64;

    private static readonly byte[][] s_seeds = BuildSeeds();
    private int _mode;

    public override string Name => "frames";

    public override string Description => "control frames from a byte stream (whole, in parts, asynchronous) and their bodies decoded";

    protected override IReadOnlyList<byte[]> Seeds => s_seeds;

    public override ValueTask RunAsync(byte[] input)
    {
        using var stream = new MemoryStream(input, writable: false);
        var reader = new ControlFrameReader(stream);
        var mode = _mode++ % 3;
        try
        {
            for (var i = 0; i < MAX_FRAMES; i++)
            {
                MessageType type;
                byte[]? body;
                switch (mode)
                {
                    case 0:
                    {
                        var frame = reader.ReadFrame();
                        (type, body) = (frame.Type, frame.Body);
                        break;
                    }
                    case 1:
                    {
                        type = reader.ReadType();
                        var length = reader.ReadLength(type);
                        if (ControlMessages.IsMessage(type))
                        {
                            body = reader.ReadBody(length);
                        }
                        else
                        {
                            reader.SkipBody(length);
                            body = null;
                        }
                        break;
                    }
                    default:
                    {
                        // A memory stream completes every read at once.
                        var frame = reader.ReadFrameAsync().AsTask().GetAwaiter().GetResult();
                        (type, body) = (frame.Type, frame.Body);
                        break;
                    }
                }
                Count("frames read");
                if (body is not null)
                    Decode(type, body);
            }
        }
        catch (EndOfStreamException)
        {
            Count("streams ended");
        }
        catch (ControlProtocolException)
        {
            Count("lengths refused");
        }
        return ValueTask.CompletedTask;
    }

    private void Decode(MessageType type, byte[] body)
    {
        IMessage message;
        try
        {
            message = ControlMessages.Decode(type, body);
        }
        catch (ControlProtocolException)
        {
            Count("bodies refused");
            return;
        }
        Count("bodies decoded");
        var again = ControlMessages.Decode(type, ControlMessages.Encode(message));
        if (!again.Equals(message))
            throw new FuzzInvariantException($"a decoded {type} does not survive encoding and decoding again");
    }

    private static byte[][] BuildSeeds()
    {
        var frames = WireSeeds.Messages.Select(ControlFrame.Encode).ToList();
        var seeds = new List<byte[]>(frames);
        // Sessions as they go: several frames in a row, a frame of an unknown type, an empty body.
        seeds.Add([.. frames[0], .. frames[2], .. frames[3]]);
        seeds.Add([.. frames[9], .. frames[7], .. frames[5], .. frames[24]]);
        seeds.Add([.. ControlFrame.Encode(MessageType.UDPTunnel, [0x80, 0x02, 0x03, 1, 2, 3]), .. frames[26]]);
        seeds.Add([0x00, 0x63, 0x00, 0x00, 0x00, 0x03, 1, 2, 3, .. frames[3]]);
        seeds.Add([0x00, 0x03, 0x00, 0x00, 0x00, 0x00]);
        return [.. seeds];
    }
}
