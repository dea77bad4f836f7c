/*
 * Checks the framing of the voice control stream: a two-byte type and a four-byte body length,
 * both big-endian, then the body. Frames are written to a MemoryStream, which is rewound and read
 * back. A reader either takes a whole frame with ReadFrame, or calls ReadType, ReadLength and
 * SkipBody in that order; leaving out a step would make it read body bytes as the next header.
 */
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Wire.Tests.Voice;

public class ControlFrameTests
{
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void Frames_carry_big_endian_type_and_length_before_the_body()
    {
        // UserCall has type 26, hence 001A. The body 08 01 10 05 holds field 1 = 1 and field 2 =
        // 5, four bytes in all, hence length 4.
        Assert.Equal("001A00000004" + "08011005", Convert.ToHexString(ControlFrame.Encode(new UserCall { Status = 1, Session = 5 })));
        Assert.Equal("001A00000000", Convert.ToHexString(ControlFrame.Encode(new UserCall())));
        // A tunnel body is the bare packet without a protobuf tag, so the raw form and the record
        // form must give identical bytes.
        Assert.Equal("000100000002" + "8000", Convert.ToHexString(ControlFrame.Encode(MessageType.UDPTunnel, Bytes("8000"))));
        Assert.Equal("000100000002" + "8000", Convert.ToHexString(ControlFrame.Encode(new UDPTunnel { Packet = Google.Protobuf.ByteString.CopyFrom(0x80, 0) })));
    }

    [Fact]
    public void Reader_reads_frames_back_to_back_and_skips_bodies_whole()
    {
        var stream = new MemoryStream();
        var writer = new ControlFrameWriter(stream);
        writer.Write(MessageType.BanList, new byte[12]);
        writer.Write(new UserState { Session = 9, Name = "0|a" });
        writer.Write(MessageType.UDPTunnel, []);
        // 300 has no record in the catalogue, but it fits the two-byte type field, and the length
        // is enough to step over the body.
        writer.Write((MessageType)300, Bytes("FFFF"));
        writer.Write(new ServerSync { Session = 9 });
        stream.Position = 0;

        var reader = new ControlFrameReader(stream);
        var first = reader.ReadType();
        Assert.Equal(MessageType.BanList, first);
        reader.SkipBody(reader.ReadLength(first));

        var state = (UserState)reader.ReadFrame().Decode();
        Assert.Equal((9u, "0|a"), (state.Session, state.Name));

        var tunnel = reader.ReadFrame();
        Assert.Equal(MessageType.UDPTunnel, tunnel.Type);
        Assert.Empty(tunnel.Body);

        var unknown = reader.ReadType();
        Assert.Equal((MessageType)300, unknown);
        reader.SkipBody(reader.ReadLength(unknown));

        Assert.Equal(9u, ((ServerSync)reader.ReadFrame().Decode()).Session);
        // At a clean end between frames, ReadType throws too; it does not return a marker value.
        Assert.Throws<EndOfStreamException>(() => reader.ReadType());
    }

    [Theory]
    [InlineData("0009 FFFFFFFF")] // -1
    [InlineData("0009 80000000")] // int.MinValue
    [InlineData("0009 00800001")] // 8 MiB + 1
    [InlineData("0009 7FFFFFFF")] // int.MaxValue
    public async Task A_negative_or_oversized_length_is_a_protocol_error_and_allocates_nothing(string header)
    {
        // Just two bytes follow the header. A reader that tried to fetch the body first would
        // report the end of the stream, so the expected exception shows that the length is checked
        // earlier.
        var stream = new MemoryStream(Bytes(header + "0000"));
        var reader = new ControlFrameReader(stream);
        // The 64 KiB margin leaves room for the exception itself, but not for a body buffer of 8
        // MiB + 1.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ControlProtocolException>(() => reader.ReadFrame());
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);

        Assert.Throws<ControlProtocolException>(() => ControlFrame.ReadHeader(Bytes(header)));
        await Assert.ThrowsAsync<ControlProtocolException>(async () => await new ControlFrameReader(new MemoryStream(Bytes(header))).ReadFrameAsync());
    }

    [Fact]
    public void The_length_limit_itself_is_accepted()
    {
        // 0x00800000 is 8,388,608, exactly 8 MiB, so the limit is inclusive. ReadHeader needs the
        // six header bytes alone, not the body.
        Assert.Equal((MessageType.UserState, ControlFrame.MAX_BODY_LENGTH), ControlFrame.ReadHeader(Bytes("0009 00800000")));
    }

    [Theory]
    [InlineData("00")] // inside the type
    [InlineData("0009 0000")] // inside the length
    [InlineData("0009 00000004 0801")] // inside the body
    public void A_stream_ending_inside_a_frame_is_end_of_stream(string hex)
    {
        Assert.Throws<EndOfStreamException>(() => new ControlFrameReader(new MemoryStream(Bytes(hex))).ReadFrame());
    }

    [Fact]
    public async Task Async_reader_and_writer_agree_with_the_sync_ones()
    {
        var stream = new MemoryStream();
        var writer = new ControlFrameWriter(stream);
        await writer.WriteAsync(new Reject { Type = Reject.Types.RejectType.WrongServerPw, Reason = "no" });
        await writer.WriteAsync(MessageType.UDPTunnel, Bytes("80"));
        stream.Position = 0;

        var reader = new ControlFrameReader(stream);
        var reject = (Reject)(await reader.ReadFrameAsync()).Decode();
        Assert.Equal("no", reject.Reason);
        // Reads synchronously a frame that was written asynchronously, after an asynchronous read
        // on the same reader, so the two forms can be mixed on one stream.
        Assert.Equal(Bytes("80"), reader.ReadFrame().Body);
    }
}
