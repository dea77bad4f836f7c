/*
 * Pins the byte layout of varints, Opus voice packets and pings with hand-written hex, checking
 * writers and readers against the same literals. An Opus packet is a header byte, a session varint
 * when present, a sequence varint, a size varint that also holds the end flag, then the payload.
 * Refusals differ by entry point: the Try methods return false, while UdpPacketReader throws or
 * returns null.
 */
using Kelvo.Wire.Voice;

namespace Kelvo.Wire.Tests.Voice;

public class VoicePacketTests
{
    /// <summary>
    /// Spaces only group the fields of a packet for the eye and are dropped before parsing.
    /// </summary>
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Small negatives -1 to -4 fit in one byte as FC to FF. Others are F8 followed by the
    /// complement: -5 gives ~(-5) = 4, so F804. For -0x1_0000_0001 the complement needs the
    /// nine-byte F4 form itself, and F8 would make ten, so the value is written directly after F4.
    /// </summary>
    [Theory]
    [InlineData(0L, "00")]
    [InlineData(127L, "7F")]
    [InlineData(128L, "8080")]
    [InlineData(16383L, "BFFF")]
    [InlineData(16384L, "C04000")]
    [InlineData(0x1F_FFFFL, "DFFFFF")]
    [InlineData(0x20_0000L, "E0200000")]
    [InlineData(1L << 28, "F010000000")]
    [InlineData(0xFFFF_FFFFL, "F0FFFFFFFF")]
    [InlineData(1L << 32, "F40000000100000000")]
    [InlineData(long.MaxValue, "F47FFFFFFFFFFFFFFF")]
    [InlineData(-1L, "FC")]
    [InlineData(-4L, "FF")]
    [InlineData(-5L, "F804")]
    [InlineData(-0x1_0000_0000L, "F8F0FFFFFFFF")]
    [InlineData(-0x1_0000_0001L, "F4FFFFFFFEFFFFFFFF")]
    [InlineData(long.MinValue, "F48000000000000000")]
    public void Varints_take_their_shortest_form_and_read_back(long value, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(Var64.writeVarint64_alternative(value)));
        Assert.Equal(hex.Length / 2, Var64.GetSize(value));
        var reader = new UdpPacketReader(Bytes(hex));
        Assert.Equal(value, reader.ReadVarInt64());
        Assert.Equal(0, reader.RemainingCount);
    }

    /// <summary>
    /// The reader is laxer than the writer: these are longer or unusual forms that the writer would
    /// not produce. FB00 is a complement prefix with its low bits ignored, then 0, and ~0 is -1.
    /// </summary>
    [Theory]
    [InlineData("F3FFFFFFFF", 4294967295L)] // ignored bits of the 32-bit marker
    [InlineData("F700000001 00000000", 1L << 32)]
    [InlineData("F8F804", 4L)] // complement of a complement
    [InlineData("FB00", -1L)]
    public void Reader_accepts_every_spelling_of_the_prefix_code(string hex, long value)
    {
        Assert.True(Var64.TryRead(Bytes(hex), out var read, out var consumed));
        Assert.Equal((value, Bytes(hex).Length), (read, consumed));
    }

    [Theory]
    [InlineData("")]
    [InlineData("80")]
    [InlineData("C000")]
    [InlineData("E00000")]
    [InlineData("F0000000")]
    [InlineData("F400000000000000")]
    [InlineData("F8")]
    [InlineData("F8F8F8F8")]
    public void Varints_running_past_the_end_are_refused(string hex)
    {
        // On failure consumed stays 0, so a caller cannot advance past a partial number. The
        // reader class reports the same input by throwing.
        Assert.False(Var64.TryRead(Bytes(hex), out _, out var consumed));
        Assert.Equal(0, consumed);
        var ex = Assert.Throws<UdpPacketException>(() => new UdpPacketReader(Bytes(hex)).ReadVarInt64());
        Assert.Equal("Cannot read any more bytes from Udp Packet", ex.Message);
    }

    [Fact]
    public void A_long_forged_run_of_complement_prefixes_neither_overflows_the_stack_nor_throws()
    {
        var forged = new byte[100_000];
        forged.AsSpan().Fill(0xF8);
        // With nothing but prefixes there is no number to complement, so the read fails after the
        // whole run. Recursing once per prefix would go 100 000 calls deep.
        Assert.False(Var64.TryRead(forged, out _, out _));
        forged[^1] = 0x05;
        Assert.True(Var64.TryRead(forged, out var value, out _));
        Assert.Equal(~5L, value); // 99 999 prefixes: an odd count complements once
    }

    [Fact]
    public void Reader_byte_and_slice_reads_are_bounded()
    {
        var reader = new UdpPacketReader(Bytes("0102 03"));
        Assert.Equal(1, reader.ReadByte());
        // Asking for too many bytes, or a negative count, gives null and leaves the position
        // alone: the next read still gets 02 03.
        Assert.Null(reader.ReadBytes(3));
        Assert.Null(reader.ReadBytes(-1));
        Assert.Equal(Bytes("0203"), reader.ReadBytes(2));
        Assert.True(reader.GetRemainingBytes().IsEmpty);
        Assert.Equal("Cannot read any more bytes from Udp Packet", Assert.Throws<UdpPacketException>(() => new UdpPacketReader([]).ReadByte()).Message);
    }

    [Fact]
    public void Outgoing_opus_packets_are_laid_out_as_the_server_expects()
    {
        var payload = Enumerable.Range(0, 60).Select(i => (byte)i).ToArray();
        // Size 3C is 60. The end flag is 0x2000 in the size value, so an empty last packet has
        // size 0x2000, written as varint A000.
        Assert.Equal(Bytes("80 00 3C").Concat(payload), VoicePacket.CreateOpus(0, payload, isLast: false));
        Assert.Equal(Bytes("80 08 A000"), VoicePacket.CreateOpus(8, [], isLast: true));
        Assert.Equal(Bytes("84 05 8080 01 AA"), VoicePacket.CreateOpus(128, [0xAA], false, session: 5, target: SpeechTarget.DirectWhisper2));
        // 8192 is 0x2000, the same bit as the end flag, so a payload that long could not be told
        // from a flagged empty one.
        Assert.Throws<ArgumentOutOfRangeException>(() => VoicePacket.CreateOpus(0, new byte[8192], false));
    }

    [Fact]
    public void Incoming_opus_packets_yield_session_sequence_end_flag_and_payload()
    {
        // A003 decodes to 0x2003: end flag plus 3 payload bytes. The three bytes after the payload
        // are counted in TrailingBytes, not refused.
        Assert.True(VoicePacket.TryReadOpus(Bytes("81 07 06 A003 010203 DDEEFF"), hasSession: true, out var packet, out var error));
        Assert.Null(error);
        Assert.Equal((SpeechTarget.WhisperToChannel, 7u, 6L, true, 3), (packet.Target, packet.Session, packet.Sequence, packet.IsLast, packet.TrailingBytes));
        Assert.Equal(Bytes("010203"), packet.Payload.ToArray());

        Assert.True(VoicePacket.TryReadOpus(Bytes("80 07 06 A000"), hasSession: true, out packet, out _));
        Assert.True(packet.IsLast);
        Assert.True(packet.Payload.IsEmpty);

        // Without a session field, 06 is read as the sequence and Session is 0.
        Assert.True(VoicePacket.TryReadOpus(Bytes("80 06 01 AB"), hasSession: false, out packet, out _));
        Assert.Equal((0u, 6L, false), (packet.Session, packet.Sequence, packet.IsLast));
        Assert.Equal(Bytes("AB"), packet.Payload.ToArray());
    }

    /// <summary>
    /// The type is the top three bits: 40 gives 2 and E0 gives 7, which is printed as a number.
    /// Sessions must fit an unsigned 32-bit value, so both -5 and 4294967296, one past the maximum,
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("", "Empty packet")]
    [InlineData("40 07 06 00", "Not an Opus packet: Speex")]
    [InlineData("E0 07 06 00", "Not an Opus packet: 7")]
    [InlineData("80 07 C0", "Cannot read any more bytes from Udp Packet")] // cut inside the sequence
    [InlineData("80 07 06", "Cannot read any more bytes from Udp Packet")] // no size field
    [InlineData("80 F8 04 06 00", "Session -5 out of range")]
    [InlineData("80 F4 0000000100000000 06 00", "Session 4294967296 out of range")]
    [InlineData("80 07 06 05 0102", "Payload of 5 bytes cut short at 2")]
    public void Malformed_incoming_packets_are_refused_with_a_reason(string hex, string reason)
    {
        Assert.False(VoicePacket.TryReadOpus(Bytes(hex), hasSession: true, out _, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Relaying_puts_the_speaker_session_after_the_header()
    {
        var client = VoicePacket.CreateOpus(4, [1, 2], isLast: false);
        var relayed = new byte[VoicePacket.MAX_OPUS_PACKET_LENGTH];
        var length = VoicePacket.InsertSession(client, 300, relayed);
        Assert.Equal(VoicePacket.CreateOpus(4, [1, 2], false, session: 300), relayed.AsSpan(0, length).ToArray());
        // Session 300 takes two bytes (812C), so the five-byte packet grows to seven and cannot
        // fit a buffer of its own length. Returning 0 means nothing usable was written, as it does
        // for an empty packet.
        Assert.Equal(0, VoicePacket.InsertSession(client, 300, new byte[client.Length]));
        Assert.Equal(0, VoicePacket.InsertSession([], 1, relayed));
    }

    [Fact]
    public void Header_byte_splits_into_type_and_target()
    {
        // 0x9F is 100 11111 in binary: type 4 in the top three bits, target 31 in the low five.
        Assert.Equal((UDPType.Opus, SpeechTarget.ServerLoopback), (VoicePacket.GetUdpType(0x9F), VoicePacket.GetSpeechTarget(0x9F)));
        Assert.Equal(0x20, VoicePacket.MakeHeader(UDPType.Ping, SpeechTarget.Normal));
        Assert.Equal(0x80, VoicePacket.OPUS_HEADER);
    }

    [Fact]
    public void Pings_carry_the_clock_little_endian_in_100ns_units_since_1970()
    {
        var second = VoicePacket.ToTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc));
        Assert.Equal(10_000_000UL, second);
        var ping = VoicePacket.CreatePing(second);
        // 10 000 000 is 0x989680, so the low byte 80 comes first after the ping header 20.
        Assert.Equal("20" + "8096980000000000", Convert.ToHexString(ping));
        Assert.True(VoicePacket.TryReadPing(ping, out var read));
        Assert.Equal(second, read);
        // A ping needs all nine bytes, header plus eight of timestamp, and a header of the ping
        // type; 80 is Opus.
        Assert.False(VoicePacket.TryReadPing(ping.AsSpan(0, 8), out _));
        Assert.False(VoicePacket.TryReadPing(Bytes("80 0000000000000000"), out _));
    }
}
