/*
 * Feeds one byte array to the voice packet readers, the server's session insertion and the
 * client's unpacking. RunAsync goes through them in turn, and each sees the untouched input,
 * whether or not the one before accepted it. An exception that escapes, or a broken round trip, is
 * the finding. Runs share the relay buffer and the session counter, so they must not overlap on
 * one instance.
 */
using System.Net;
using Kelvo.Client.Voice;
using Kelvo.Wire.Voice;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// Plaintext voice packets, as both ends read them: the packet reader in both forms (with and
/// without the speaker's session) and for pings, the field-by-field reader, the server's
/// re-framing of a client packet for the listeners (which must read back the same), and the
/// client's unpacking of what it hears. None of them may throw.
/// </summary>
public sealed class VoicePacketTarget : FuzzTarget
{
    /// <summary>
    /// The seeds cover the ends of the ranges: sequence 0, negative and largest, payloads from
    /// empty to the maximum, and the largest session.
    /// </summary>
    private static readonly byte[][] s_seeds =
    [
        VoicePacket.CreateOpus(0, [0xF8, 0xFF, 0xFE], isLast: false),
        VoicePacket.CreateOpus(1 << 20, new byte[60], isLast: true, session: 70000),
        VoicePacket.CreateOpus(long.MaxValue, [], isLast: true),
        VoicePacket.CreateOpus(-5, new byte[300], isLast: false, session: uint.MaxValue, target: SpeechTarget.ServerLoopback),
        VoicePacket.CreateOpus(42, new byte[VoicePacket.MAX_PAYLOAD_LENGTH], isLast: false, session: 1),
        VoicePacket.CreatePing(VoicePacket.ToTimestamp(new DateTime(2026, 12, 25, 8, 0, 0, DateTimeKind.Utc))),
        [0x80, 0xF4, 0x7F, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x20, 1, 2],
        [0x80, 0xF8, 0xF8, 0xF8, 0xFC, 0x01, 0x00],
    ];

    /// <summary>
    /// MaxLength plus one more variable-length integer, the room that inserting a session can need.
    /// </summary>
    private readonly byte[] _relayed = new byte[VoicePacket.MAX_OPUS_PACKET_LENGTH + 64 + Var64.MAX_SIZE];
    private readonly MumbleUdpConnection _client = new(new IPEndPoint(IPAddress.Loopback, 9), new MumbleClient());
    private uint _session = 1;

    public override string Name => "voice";

    public override string Description => "voice packets: reader (both forms, pings, field by field), the server's re-framing, the client's unpacking";

    public override int MaxLength => VoicePacket.MAX_OPUS_PACKET_LENGTH + 64;

    protected override IReadOnlyList<byte[]> Seeds => s_seeds;

    public override ValueTask RunAsync(byte[] input)
    {
        var withSession = VoicePacket.TryReadOpus(input, hasSession: true, out _, out _);
        VoicePacket.TryReadPing(input, out _);
        Count(withSession ? "read as relayed" : "refused as relayed");
        if (VoicePacket.TryReadOpus(input, hasSession: false, out var spoken, out _))
        {
            Count("read as sent");
            // Multiplying by an odd number modulo 2^32 never maps two counter values to one
            // session, yet spreads them over short and long encodings: 1 gives 2654435761, 2 gives
            // 1013904226.
            var session = _session++ * 2654435761u;
            var length = VoicePacket.InsertSession(input, session, _relayed);
            // The input has just been read as a valid packet, so a length of 0, meaning nothing
            // was written, is a failure too.
            if (length == 0 || !VoicePacket.TryReadOpus(_relayed.AsSpan(0, length), hasSession: true, out var heard, out var error))
                throw new FuzzInvariantException("a packet the server relays does not read back");
            if (heard.Session != session || heard.Sequence != spoken.Sequence || heard.IsLast != spoken.IsLast || heard.Target != spoken.Target
                || !heard.Payload.SequenceEqual(spoken.Payload) || heard.TrailingBytes != spoken.TrailingBytes)
                throw new FuzzInvariantException("a relayed packet reads back different from what was sent");
        }

        var reader = new UdpPacketReader(input);
        try
        {
            reader.ReadByte();
            reader.ReadVarInt64();
            reader.TryReadVarInt64(out _);
            // The mask keeps the length between 0 and 8191 even for a negative value (-1 gives
            // 8191), while still allowing more than the packet holds.
            if (reader.TryReadVarInt64(out var size))
                reader.TryReadSpan((int)(size & 0x1FFF), out _);
            reader.ReadBytes(reader.RemainingCount);
        }
        catch (UdpPacketException)
        {
            // Running out of bytes is an expected outcome; any other exception type escapes and
            // fails the run.
            Count("field reads out of bytes");
        }
        // Checked after a complete read and after an aborted one alike.
        if (reader.Position > input.Length)
            throw new FuzzInvariantException("the reader went past the packet");

        // Its outcome is not examined; only a throw counts.
        _client.UnpackOpusVoicePacket(input);
        return ValueTask.CompletedTask;
    }

    protected override ValueTask DisposeCoreAsync()
    {
        _client.Close();
        return base.DisposeCoreAsync();
    }
}
