/*
 * Exercises the client's jitter buffer from outside: encoded Opus packets go in through
 * AddEncodedPacket with a sequence number and an end flag, and decoded floats come out through
 * Read. The tests watch the returned counts, the buffer's counters and the captured log to pin
 * down initial buffering, overflow, loss, odd sequences, end of spurt and the wrap of the read
 * position. Later tests cover the pool that lends buffers out, allocation in steady use and calls
 * from several threads. They share one set of encoded tone packets, and those that need a stream
 * already under way get it from PlayedUpTo.
 */
using Kelvo.Client.Audio;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Audio;

/// <summary>
/// The numbers below rest on one packet being 20 ms: it advances the sequence by 2 (10 ms units)
/// and decodes to 960 floats at 48 kHz mono, although it was encoded from 320 samples at 16 kHz.
/// </summary>
public sealed class AudioDecodingBufferTests
{
    /// <summary>A talk spurt of 20 ms packets of a 440 Hz tone, encoded as the capture path does.</summary>
    internal static byte[][] TonePackets(int count)
    {
        // One encoder serves the whole spurt because Opus carries state from frame to frame; the i
        // * 320 offset moves the tone on by one frame per packet.
        using var encoder = new OpusEncoder(16000, 1);
        var packets = new byte[count][];
        for (int i = 0; i < count; i++)
            packets[i] = encoder.Encode(OpusCodecTests.Sine(440, 16000, 320, i * 320)).ToArray();
        return packets;
    }

    /// <summary>
    /// Encoded once and shared, so tests must not alter the arrays. Longer streams reuse the 40
    /// packets by taking the index modulo the length.
    /// </summary>
    private static readonly byte[][] s_packets = TonePackets(40);

    /// <summary>
    /// Returns a buffer that has played everything through lastSequence and has an empty queue; the
    /// caller disposes it. lastSequence must be even and at least 4: with fewer than three packets
    /// playback never starts, Read takes nothing from the queue and the draining loop would not
    /// end.
    /// </summary>
    private static AudioDecodingBuffer PlayedUpTo(long lastSequence)
    {
        var buffer = new AudioDecodingBuffer(48000, 1);
        var block = new float[960];
        for (long seq = 0; seq <= lastSequence; seq += 2)
        {
            buffer.AddEncodedPacket(seq, s_packets[seq / 2 % s_packets.Length], false);
            // Sequence 4 is the third packet, the first moment at which Read delivers sound. From
            // there one read per packet keeps two waiting, which the loop below drains.
            if (seq >= 4)
                Assert.Equal(960, buffer.Read(block, 0, 960));
        }
        while (buffer.QueuedPacketCount > 0)
            buffer.Read(block, 0, 960);
        Assert.Equal(lastSequence + 2, buffer.NextSequenceToDecode);
        return buffer;
    }

    [Fact]
    public void Playback_starts_with_the_third_packet_and_reads_across_packets()
    {
        using var buffer = new AudioDecodingBuffer(48000, 1);
        var read = new float[1024];
        buffer.AddEncodedPacket(0, s_packets[0], false);
        buffer.AddEncodedPacket(2, s_packets[1], false);
        Assert.False(buffer.HasFilledInitialBuffer);
        // The filler 9 proves that Read overwrites the span with silence even when it returns 0.
        Array.Fill(read, 9f);
        Assert.Equal(0, buffer.Read(read, 0, 1024));
        Assert.All(read, x => Assert.Equal(0f, x));

        buffer.AddEncodedPacket(4, s_packets[2], false);
        Assert.True(buffer.HasFilledInitialBuffer);
        // 1024 floats are the whole first packet (960) and 64 of the second. The second is decoded
        // in full to supply them, hence next sequence 4 and one packet left in the queue.
        Assert.Equal(1024, buffer.Read(read, 0, 1024));

        using var reference = new OpusDecoder(48000, 1);
        // 5760 floats are 120 ms at 48 kHz mono, the longest an Opus packet can decode to. The
        // reference must decode the same packets in the same order, since its output depends on
        // earlier frames.
        var expected = new float[5760];
        reference.Decode(s_packets[0], expected);
        Assert.Equal(expected.AsSpan(0, 960).ToArray(), read.AsSpan(0, 960).ToArray());
        reference.Decode(s_packets[1], expected);
        Assert.Equal(expected.AsSpan(0, 64).ToArray(), read.AsSpan(960, 64).ToArray());
        Assert.Equal(4, buffer.NextSequenceToDecode);
        Assert.Equal(1, buffer.QueuedPacketCount);
    }

    [Fact]
    public void A_packet_that_finds_eleven_waiting_is_dropped_and_counted()
    {
        using var buffer = new AudioDecodingBuffer(48000, 1);
        for (int i = 0; i < 12; i++)
            buffer.AddEncodedPacket(i * 2, s_packets[i], false);
        Assert.Equal(11, buffer.QueuedPacketCount);
        Assert.Equal(1, buffer.NumPacketsOverflowed);
        buffer.Reset();
        Assert.Equal(0, buffer.NumPacketsOverflowed);
    }

    [Fact]
    public void A_gap_is_counted_and_filled_with_one_concealment_frame()
    {
        using var buffer = PlayedUpTo(10);
        // After 10 the buffer expects 12, so 16 leaves 12 to 15 missing: the loss counter rises by
        // 4 sequence units, not by 2 packets. Only one 480-float (10 ms) concealment frame is put
        // before the packet's 960, and the next expected sequence is 16 + 2 = 18.
        buffer.AddEncodedPacket(16, s_packets[8], false);
        var read = new float[2000];
        Array.Fill(read, 9f);
        Assert.Equal(480 + 960, buffer.Read(read, 0, 2000));
        Assert.Equal(4, buffer.NumPacketsLost);
        Assert.Equal(18, buffer.NextSequenceToDecode);
        Assert.All(read.AsSpan(1440).ToArray(), x => Assert.Equal(0f, x));
    }

    [Theory]
    // A second copy of an already played packet is late: dropped with a warning.
    [InlineData(38, 38, false, "Received old packet 38 expecting 40", 0)]
    // A sender that restarted without an end flag: the decoder is reset and the packet played.
    [InlineData(98, 0, false, "Sequence has possibly reset diff = -100", 960)]
    // A jump far ahead: logged and played without concealment.
    [InlineData(10, 60, false, "Mumble packet sequence changed abruptly pkt: 60 last: 10", 960)]
    // Behind the expected sequence but past the last one played: the sender's frames got
    // shorter; played, not judged late.
    [InlineData(38, 39, false, "Mumble sample rate may have changed", 960)]
    // A late end packet still closes the spurt.
    [InlineData(38, 36, true, null, 960)]
    public void Sequence_judging(long playedUpTo, long incoming, bool isLast, string? expectedLog, int expectedFloats)
    {
        // Capture starts before the buffer is built and, being declared first, is disposed last.
        using var log = LogCapture.Start();
        using var buffer = PlayedUpTo(playedUpTo);
        // Only the sequence and the flag matter here, so any valid payload will do. After 98 the
        // buffer expects 100, which gives the logged difference 0 - 100 = -100.
        buffer.AddEncodedPacket(incoming, s_packets[5], isLast);
        var read = new float[960];
        Assert.Equal(expectedFloats, buffer.Read(read, 0, 960));
        if (expectedLog is not null)
            Assert.True(log.Contains(expectedLog), expectedLog);
        // Even the jump from 10 to 60 must leave the loss counter alone, unlike the short gap
        // tested above.
        Assert.Equal(0, buffer.NumPacketsLost);
        if (isLast)
            Assert.False(buffer.HasFilledInitialBuffer);
    }

    [Fact]
    public void An_empty_end_packet_ends_the_stream_and_any_sequence_starts_the_next()
    {
        using var log = LogCapture.Start();
        using var buffer = PlayedUpTo(20);
        buffer.AddEncodedPacket(22, [], true);
        var read = new float[960];
        Assert.Equal(0, buffer.Read(read, 0, 960));
        Assert.True(log.Contains("empty packet data?", LogLevel.Info));
        Assert.False(buffer.HasFilledInitialBuffer);
        // Ending the stream returns the expected sequence to 0 and demands three new packets
        // before sound, which the loop below supplies.
        Assert.Equal(0, buffer.NextSequenceToDecode);

        // The next spurt may start anywhere: no judgement, no loss counted.
        for (int i = 0; i < 3; i++)
            buffer.AddEncodedPacket(500 + 2 * i, s_packets[i], false);
        Assert.Equal(960, buffer.Read(read, 0, 960));
        Assert.Equal(0, buffer.NumPacketsLost);
        Assert.Equal(502, buffer.NextSequenceToDecode);
    }

    [Fact]
    public void The_read_position_wraps_at_the_end_of_the_last_sub_buffer()
    {
        using var buffer = new AudioDecodingBuffer(48000, 1);
        var read = new float[960];
        for (int i = 0; i < 3; i++)
            buffer.AddEncodedPacket(i * 2, s_packets[i], false);
        // One read and one packet per turn keep three queued, so no read runs short. Each fully
        // read packet moves the offset on by one sub-buffer: 19 after the loop, back to 0 with the
        // 20th read, 1 with the 21st.
        for (int i = 0; i < 19; i++)
        {
            Assert.Equal(960, buffer.Read(read, 0, 960));
            buffer.AddEncodedPacket((i + 3) * 2, s_packets[(i + 3) % s_packets.Length], false);
        }
        Assert.Equal(19 * AudioDecodingBuffer.SubBufferSize, buffer.ReadingOffset);
        Assert.Equal(960, buffer.Read(read, 0, 960));
        Assert.Equal(0, buffer.ReadingOffset);
        Assert.Equal(960, buffer.Read(read, 0, 960));
        Assert.Equal(AudioDecodingBuffer.SubBufferSize, buffer.ReadingOffset);
    }

    [Fact]
    public void Pool_reuses_reset_buffers()
    {
        using var pool = new DecodingBufferPool(48000, 1);
        var buffer = pool.GetDecodingBuffer();
        // Four packets with one read leave queue, offset and expected sequence all non-zero, so
        // the checks after the second rental show that the state was really cleared.
        for (int i = 0; i < 4; i++)
            buffer.AddEncodedPacket(i * 2, s_packets[i], false);
        buffer.Read(new float[960], 0, 960);
        pool.ReturnDecodingBuffer(buffer);
        Assert.Equal(1, pool.IdleCount);

        var again = pool.GetDecodingBuffer();
        Assert.Same(buffer, again);
        Assert.False(again.HasFilledInitialBuffer);
        Assert.Equal(0, again.QueuedPacketCount);
        Assert.Equal(0, again.NextSequenceToDecode);
        Assert.Equal(0, again.ReadingOffset);
    }

    [Fact]
    public void Disposing_the_pool_releases_the_decoders_of_buffers_still_assigned()
    {
        // Not in a using statement, because disposal in mid-test is the step under test.
        var pool = new DecodingBufferPool(48000, 1);
        var assigned = pool.GetDecodingBuffer();
        var idle = pool.GetDecodingBuffer();
        foreach (var buffer in new[] { assigned, idle })
        {
            for (int i = 0; i < 3; i++)
                buffer.AddEncodedPacket(i * 2, s_packets[i], false);
            // A full read shows that both buffers have decoded, so there is a decoder for the pool
            // to release in each.
            Assert.Equal(960, buffer.Read(new float[960], 0, 960));
        }
        pool.ReturnDecodingBuffer(idle);

        pool.Dispose();
        Assert.False(assigned.HasDecoder);
        Assert.False(idle.HasDecoder);
        Assert.False(assigned.HasFilledInitialBuffer);

        // A closing session may still file and read; the buffer stays silent and makes no decoder.
        for (int i = 3; i < 6; i++)
            assigned.AddEncodedPacket(i * 2, s_packets[i], false);
        var read = new float[960];
        Array.Fill(read, 9f);
        Assert.Equal(0, assigned.Read(read, 0, read.Length));
        Assert.All(read, x => Assert.Equal(0f, x));
        Assert.False(assigned.HasDecoder);
        pool.ReturnDecodingBuffer(assigned);
        // A disposed pool does not take a returned buffer back into its idle set.
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void Steady_reading_allocates_nothing()
    {
        using var buffer = new AudioDecodingBuffer(48000, 1);
        var read = new float[1024];
        long seq = 0;
        // Tops the queue up to six packets, below the eleven at which packets are dropped and
        // enough for a 1024-float read, which needs at most two new ones.
        void Feed()
        {
            while (buffer.QueuedPacketCount < 6)
            {
                buffer.AddEncodedPacket(seq, s_packets[seq / 2 % s_packets.Length], false);
                seq += 2;
            }
        }
        // Warm up every sub-buffer and the decoder.
        for (int i = 0; i < 40; i++)
        {
            Feed();
            buffer.Read(read, 0, read.Length);
        }
        long total = 0;
        var batches = SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                Feed();
                total += buffer.Read(read, 0, read.Length);
            }
        });
        // Proves the measured reads were all full ones; a buffer that had fallen silent could also
        // pass as allocation-free.
        Assert.Equal(batches * 40 * read.Length, total);
    }

    [Fact]
    public void Filing_reading_and_resetting_from_three_threads_never_corrupts_the_buffer()
    {
        using var buffer = new AudioDecodingBuffer(48000, 2);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        void Run(Action step)
        {
            try
            {
                while (!stop.IsCancellationRequested)
                    step();
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the test process, so it is kept for the
                // assertion after the joins.
                failures.Enqueue(e);
            }
        }

        // Only the filing thread touches seq and only the reading thread touches read, so the
        // buffer is the one object the three contend for. Every 20th packet (seq % 40 == 0)
        // carries the end flag, mixing spurt ends with the resets.
        long seq = 0;
        var read = new float[2048];
        var threads = new[]
        {
            new Thread(() => Run(() => buffer.AddEncodedPacket(seq += 2, s_packets[(int)(seq / 2 % s_packets.Length)], seq % 40 == 0))),
            new Thread(() => Run(() =>
            {
                int n = buffer.Read(read, 0, read.Length);
                if (n < 0 || n > read.Length)
                    throw new InvalidOperationException("read " + n);
            })),
            new Thread(() => Run(() =>
            {
                Thread.Sleep(1);
                buffer.Reset();
            })),
        };
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();
        Assert.Empty(failures);
    }
}
