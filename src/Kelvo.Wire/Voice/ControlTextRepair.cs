using System.Text;
using System.Text.Unicode;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kelvo.Wire.Voice;

/// <summary>
/// Rewrites a control-message body so that every text field holds valid UTF-8: a text whose bytes
/// are not UTF-8 becomes its lenient reading, each bad sequence a replacement character (U+FFFD).
/// The protobuf parser refuses a whole body over one such field; the client would rather show a
/// name or a message with a replacement character than lose its control channel over it.
/// Everything else in the body is copied byte for byte; a body that is not a valid encoding is
/// left to the parser to refuse.
/// </summary>
internal static class ControlTextRepair
{
    // Control messages nest one level at most; anything deeper is not worth walking.
    private const int MAX_DEPTH = 8;

    /// <summary>The rewritten body, or null when no text field needed it or the body does not walk.</summary>
    public static byte[]? Repair(ReadOnlySpan<byte> body, MessageDescriptor descriptor)
    {
        try
        {
            return Repair(body.ToArray(), descriptor, 0);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    private static byte[]? Repair(byte[] body, MessageDescriptor descriptor, int depth)
    {
        var input = new CodedInputStream(body);
        // A replacement character is 3 bytes where a bad byte was 1: the result stays within 3×.
        using var output = new MemoryStream(body.Length + 16);
        var changed = false;
        while (true)
        {
            var start = (int)input.Position;
            var tag = input.ReadTag();
            if (tag == 0)
                break;
            var afterTag = (int)input.Position;
            if (WireFormat.GetTagWireType(tag) != WireFormat.WireType.LengthDelimited)
            {
                input.SkipLastField();
                output.Write(body, start, (int)input.Position - start);
                continue;
            }

            var value = input.ReadBytes();
            var field = descriptor.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            byte[]? replaced = null;
            if (field?.FieldType == FieldType.String && !Utf8.IsValid(value.Span))
                replaced = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(value.Span));
            else if (field?.FieldType == FieldType.Message && depth < MAX_DEPTH)
                replaced = Repair(value.ToByteArray(), field.MessageType, depth + 1);

            if (replaced is null)
            {
                output.Write(body, start, (int)input.Position - start);
                continue;
            }

            changed = true;
            output.Write(body, start, afterTag - start);
            WriteVarint(output, (uint)replaced.Length);
            output.Write(replaced);
        }

        return changed ? output.ToArray() : null;
    }

    private static void WriteVarint(Stream output, uint value)
    {
        while (value >= 0x80)
        {
            output.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        output.WriteByte((byte)value);
    }
}
