using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Headless;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Audio;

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

    private static AudioDecodingBuffer PlayedUpTo(long lastSequence)
    {
        var buffer = new AudioDecodingBuffer(48000, 1);
        var block = new float[960];
        for (long seq = 0; seq <= lastSequence; seq += 2)
        {
            buffer.AddEncodedPacket(seq, s_packets[seq / 2 % s_packets.Length], false);
            if (seq >= 2)
                Assert.Equal(960, buffer.Read(block, 0, 960));
        }
        while (buffer.QueuedPacketCount > 0)
            buffer.Read(block, 0, 960);
        Assert.Equal(lastSequence + 2, buffer.NextSequenceToDecode);
        return buffer;
    }

    [Fact]
    public void Playback_starts_with_the_second_packet_and_reads_across_packets()
    {
        using var buffer = new AudioDecodingBuffer(48000, 1);
        var read = new float[1024];
        buffer.AddEncodedPacket(0, s_packets[0], false);
        Assert.False(buffer.HasFilledInitialBuffer);
        Array.Fill(read, 9f);
        Assert.Equal(0, buffer.Read(read, 0, 1024));
        Assert.All(read, x => Assert.Equal(0f, x));

        buffer.AddEncodedPacket(2, s_packets[1], false);
        Assert.True(buffer.HasFilledInitialBuffer);
        Assert.Equal(2, buffer.TargetDepth);
        Assert.Equal(1024, buffer.Read(read, 0, 1024));

        using var reference = new OpusDecoder(48000, 1);
        var expected = new float[5760];
        reference.Decode(s_packets[0], expected);
        Assert.Equal(expected.AsSpan(0, 960).ToArray(), read.AsSpan(0, 960).ToArray());
        reference.Decode(s_packets[1], expected);
        Assert.Equal(expected.AsSpan(0, 64).ToArray(), read.AsSpan(960, 64).ToArray());
        Assert.Equal(4, buffer.NextSequenceToDecode);
        Assert.Equal(0, buffer.QueuedPacketCount);
    }

    [Fact]
    public void A_packet_that_finds_the_queue_full_is_dropped_and_counted()
    {
        using var buffer = new AudioDecodingBuffer(48000, 1);
        for (int i = 0; i <= AudioDecodingBuffer.MaxQueuedPackets; i++)
            buffer.AddEncodedPacket(i * 2, s_packets[i % s_packets.Length], false);
        Assert.Equal(AudioDecodingBuffer.MaxQueuedPackets, buffer.QueuedPacketCount);
        Assert.Equal(1, buffer.NumPacketsOverflowed);
        buffer.Reset();
        Assert.Equal(0, buffer.NumPacketsOverflowed);
    }

    [Fact]
    public void A_gap_is_counted_and_filled_with_one_concealment_frame()
    {
        using var buffer = PlayedUpTo(10);
        buffer.AddEncodedPacket(16, s_packets[8], false);
        var read = new float[1440];
        Assert.Equal(480 + 960, buffer.Read(read, 0, 1440));
        Assert.Equal(4, buffer.NumPacketsLost);
        Assert.Equal(1, buffer.NumFramesConcealed);
        Assert.Equal(18, buffer.NextSequenceToDecode);

        // Then the queue runs dry: two 10 ms concealment frames carry on the sound, then silence.
        read = new float[2000];
        Array.Fill(read, 9f);
        Assert.Equal(960, buffer.Read(read, 0, 2000));
        Assert.All(read.AsSpan(960).ToArray(), x => Assert.Equal(0f, x));
        Assert.Equal(2, buffer.NumFramesStretched);
        Assert.Equal(18, buffer.NextSequenceToDecode);
    }

    [Theory]
    // A second copy of an already played packet is late: dropped with a warning (what plays is
    // the concealment of a queue run dry).
    [InlineData(38, 38, false, "Received old packet 38 expecting 40", 960)]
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

    /// <summary>Packet i of these is 20 ms of a tone of its own (<see cref="Frequency"/>), so what plays tells which packet it came from.</summary>
    private static byte[][] NumberedPackets(int count, bool fec)
    {
        using var encoder = new OpusEncoder(16000, 1);
        encoder.EnableForwardErrorCorrection = fec;
        encoder.ExpectedPacketLossPercent = fec ? 10 : 0;
        var packets = new byte[count][];
        var pcm = new float[320];
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            for (int s = 0; s < pcm.Length; s++)
            {
                pcm[s] = (float)(0.4 * Math.Sin(phase));
                phase += 2 * Math.PI * Frequency(i) / 16000;
            }
            packets[i] = encoder.Encode(pcm).ToArray();
        }
        return packets;
    }

    private static double Frequency(int packet) => 300 + 250 * packet;

    private static readonly byte[][] s_numbered = NumberedPackets(12, fec: false);

    /// <summary>Syllables of a tone (300 ms on, 200 ms off) with FEC: what the encoder takes for speech, and protects.</summary>
    private static readonly byte[][] s_syllables = Syllables(50);

    private static byte[][] Syllables(int count)
    {
        using var encoder = new OpusEncoder(16000, 1);
        encoder.EnableForwardErrorCorrection = true;
        encoder.ExpectedPacketLossPercent = 12;
        var packets = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            var pcm = i % 25 < 15 ? OpusCodecTests.Sine(440, 16000, 320, i * 320, 0.3f) : new float[320];
            packets[i] = encoder.Encode(pcm).ToArray();
        }
        return packets;
    }
    private static readonly byte[][] s_numberedFec = NumberedPackets(12, fec: true);

    /// <summary>
    /// A script of arrivals and reads: "3" files packet 3 (sequence 6), "r" reads 20 ms. What
    /// plays is named by the packet whose tone it carries, 5 ms at a time; a name counts from two
    /// windows in a row (a packet's first 6.5 ms carry the end of the one before: the encoder's
    /// look-ahead), and repeats run together. "0123" is every packet in its place; concealment
    /// carries the tone before it on, so a concealed packet does not show, while one rebuilt from
    /// its successor's FEC does. (Which packets carry FEC is the encoder's choice: of these, 1 and 2 do.)
    /// </summary>
    [Theory]
    // In order: every packet in its place.
    [InlineData("0 1 r 2 r 3 r 4 r r", false, "01234", 0, 0, 0, 0)]
    // A swapped pair within the depth: put back in sequence, nothing lost.
    [InlineData("0 1 r 3 2 r r r", false, "0123", 0, 0, 0, 1)]
    // Late beyond the depth: the gap was concealed (in order so far: one 10 ms frame), and the
    // packet that comes after its place was played is dropped.
    [InlineData("0 1 r r 3 r 2 4 r r", false, "0134", 0, 1, 1, 1)]
    // Lost, with a successor that carries FEC: rebuilt from it.
    [InlineData("0 2 r r r 3 r", true, "0123", 1, 0, 0, 0)]
    // Lost, with a successor without FEC: concealed.
    [InlineData("0 2 r r r 3 r", false, "023", 0, 1, 0, 0)]
    // Out of order (2 before 0: a depth of two), then the packet between is waited for while
    // no more than two later ones are there, and rebuilt from its successor's FEC.
    [InlineData("2 0 3 r r 4 r r r r", true, "01234", 1, 0, 0, 2)]
    // Out of order, then a loss whose successor is missing too: each concealed for its own 20 ms.
    [InlineData("0 1 r 3 2 r r 6 7 r r r r r", false, "012367", 0, 2, 0, 1)]
    public void Arrival_orders_and_what_plays(string script, bool fec, string expected, int recovered, int concealed, int late, int reorderDepth)
    {
        var packets = fec ? s_numberedFec : s_numbered;
        using var buffer = new AudioDecodingBuffer(48000, 1);
        var played = new List<float>();
        var block = new float[960];
        foreach (var step in script.Split(' '))
        {
            if (step == "r")
            {
                buffer.Read(block, 0, block.Length);
                played.AddRange(block);
                continue;
            }
            int index = int.Parse(step, System.Globalization.CultureInfo.InvariantCulture);
            buffer.AddEncodedPacket(2L * index, packets[index], false);
        }

        var heard = new System.Text.StringBuilder();
        char previous = ' ';
        for (int start = 0; start + 240 <= played.Count; start += 240)
        {
            var window = played.GetRange(start, 240).ToArray();
            char name = ToneDetector.Rms(window) < 0.02 ? '-'
                : (char)('0' + Enumerable.Range(0, packets.Length).MaxBy(p => ToneLevel(window, Frequency(p))));
            if (name == previous && name != '-' && (heard.Length == 0 || heard[^1] != name))
                heard.Append(name);
            previous = name;
        }
        Assert.Equal(expected, heard.ToString());
        Assert.Equal(recovered, buffer.NumFramesRecovered);
        Assert.Equal(concealed, buffer.NumFramesConcealed);
        Assert.Equal(late, buffer.NumPacketsLate);
        Assert.Equal(reorderDepth, buffer.ReorderDepth);
    }

    /// <summary>A steady 440 Hz tone without FEC, as libopus codes one it has taken for noise.</summary>
    private static readonly byte[][] s_steady = SteadyTone(40);

    private static byte[][] SteadyTone(int count)
    {
        using var encoder = new OpusEncoder(16000, 1);
        var packets = new byte[count][];
        for (int i = 0; i < count; i++)
            packets[i] = encoder.Encode(OpusCodecTests.Sine(440, 16000, 320, i * 320, 0.3f)).ToArray();
        return packets;
    }

    /// <summary>
    /// A steady tone on a reordering path loses packets with no FEC to rebuild them: each lost
    /// packet's 20 ms carry the tone on, at full level for one lost packet and fading to half over
    /// a second (the decoder's own concealment of a sound it coded as noise is noise). What plays
    /// is read 20 ms a packet, so the 10 ms windows 2p and 2p + 1 are packet p's place.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20 })]
    [InlineData(new[] { 20, 21 })]
    [InlineData(new[] { 14, 20, 26 })]
    public void A_steady_tone_is_carried_on_over_lost_packets(int[] lost)
    {
        using var buffer = new AudioDecodingBuffer(48000, 2);
        var played = new List<float>();
        var block = new float[960 * 2];
        // The output is running (silence) before the first packet: a call's, not a late start.
        buffer.Read(block, 0, block.Length);
        // A swapped pair first: from then on the path is known to reorder.
        int[] order = [0, 1, 3, 2, .. Enumerable.Range(4, s_steady.Length - 4)];
        foreach (var index in order)
        {
            if (!lost.Contains(index))
                buffer.AddEncodedPacket(2L * index, s_steady[index], false);
            if (index >= 3)
            {
                buffer.Read(block, 0, block.Length);
                played.AddRange(block);
            }
        }

        var left = played.Where((_, i) => i % 2 == 0).ToArray();
        double Level(int window) => 2 * Math.Sqrt(Math.Max(0, ToneLevel(left.AsSpan(window * 480, 480).ToArray(), 440))) / 480;
        Assert.InRange(Level(2 * lost[0] - 1), 0.27, 0.33);
        foreach (var p in lost)
        {
            double least = lost.Contains(p - 1) ? 0.4 * 0.3 : 0.8 * 0.3;
            for (int w = 2 * p; w <= 2 * p + 1; w++)
                Assert.True(Level(w) >= least, FormattableString.Invariant($"lost packet {p}: window {w} carries the tone at {Level(w):F3}, less than {least:F2}"));
        }
        Assert.Equal(lost.Length, buffer.NumFramesConcealed);
        Assert.Equal(2L * lost.Length, buffer.NumPacketsLost);
    }

    private static double ToneLevel(float[] samples, double frequency)
    {
        double coefficient = 2 * Math.Cos(2 * Math.PI * frequency / 48000), s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - coefficient * s1 * s2;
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

    [Theory]
    // In order; pairs swapped; one packet in eight lost, after reordering, rebuilt from FEC;
    // the same with a steady tone and no FEC, the tone carried on over the loss.
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    public void Steady_filing_and_reading_allocate_nothing(bool swapPairs, bool lose, bool steadyTone)
    {
        var packets = steadyTone ? s_steady : s_syllables;
        using var buffer = new AudioDecodingBuffer(48000, 1);
        var read = new float[960];
        long next = 0;
        void Feed()
        {
            // Eight packets at a time: pairs arrive swapped, and the fourth may be lost.
            for (int i = 0; i < 8; i++)
            {
                int index = swapPairs ? i ^ 1 : i;
                if (lose && index == 3)
                    continue;
                long seq = next + 2 * index;
                buffer.AddEncodedPacket(seq, (ReadOnlySpan<byte>)packets[seq / 2 % packets.Length], false);
            }
            next += 16;
        }
        // Warm up every sub-buffer, payload array and the decoder.
        for (int i = 0; i < 20; i++)
        {
            Feed();
            for (int r = 0; r < 8; r++)
                buffer.Read(read, 0, read.Length);
        }
        long total = 0;
        var batches = SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                Feed();
                for (int r = 0; r < 8; r++)
                    total += buffer.Read(read, 0, read.Length);
            }
        });
        Assert.Equal(batches * 40 * read.Length, total);
        Assert.Equal(0, buffer.NumPacketsLate);
        if (lose && !steadyTone)
            Assert.True(buffer.NumFramesRecovered > 0);
        if (lose && steadyTone)
            Assert.True(buffer.NumFramesContinued > 0);
    }

    [Fact]
    public void The_depth_grows_with_reordering_and_comes_down_one_packet_at_a_time_on_a_calm_path()
    {
        using var buffer = new AudioDecodingBuffer(48000, 1);
        var read = new float[960];
        long seq = 0;
        void File(long s) => buffer.AddEncodedPacket(s, s_packets[s / 2 % s_packets.Length], false);

        // Every fourth packet comes three packets late: filed after the three sent after it.
        for (int group = 0; group < 25; group++, seq += 8)
        {
            File(seq + 2);
            File(seq + 4);
            File(seq + 6);
            File(seq);
            for (int r = 0; r < 4; r++)
                buffer.Read(read, 0, read.Length);
        }
        Assert.Equal(3, buffer.ReorderDepth);
        Assert.Equal(4, buffer.TargetDepth);
        Assert.Equal(0, buffer.NumPacketsLate);
        Assert.Equal(100, buffer.NumPacketsDecoded);

        // Then in order: one packet less after each calm stretch, down to the start depth.
        for (int expected = 2; expected >= 0; expected--)
        {
            for (int i = 0; i < AudioDecodingBuffer.CalmArrivals; i++, seq += 2)
            {
                File(seq);
                buffer.Read(read, 0, read.Length);
            }
            Assert.Equal(expected, buffer.ReorderDepth);
        }
        Assert.Equal(AudioDecodingBuffer.InitialSampleBuffer, buffer.TargetDepth);
    }

    [Theory]
    // Eight packets wait (a stall on the way, all arriving at once): one left out a window.
    [InlineData(8, 3, 5)]
    // One more than the start depth (a start that came in a burst): down to the start depth.
    [InlineData(3, 1, 2)]
    // The start depth itself is what the path needs.
    [InlineData(2, 0, 2)]
    public void A_delay_the_path_no_longer_needs_is_trimmed_one_packet_a_window(int waiting, int trimmed, int left)
    {
        using var buffer = new AudioDecodingBuffer(48000, 1);
        var read = new float[960];
        // The output is running (silence) before the first packet: a call's, not a late start.
        buffer.Read(read, 0, read.Length);
        long seq = 0;
        // Packets wait, then one comes per one played.
        for (; seq < 2 * waiting; seq += 2)
            buffer.AddEncodedPacket(seq, s_packets[seq / 2 % s_packets.Length], false);
        for (int i = 0; i < 3 * AudioDecodingBuffer.TrimWindow; i++, seq += 2)
        {
            buffer.Read(read, 0, read.Length);
            buffer.AddEncodedPacket(seq, s_packets[seq / 2 % s_packets.Length], false);
        }
        // One packet left out per window while always more than needed waited.
        Assert.Equal(trimmed, buffer.NumPacketsTrimmed);
        Assert.Equal(left, buffer.QueuedPacketCount);
        Assert.Equal(0, buffer.NumPacketsLost);
    }

    /// <summary>
    /// Packets that came before the output first read (a speaker's output is made on the main
    /// thread after the speaker is first heard): the stream starts with its newest two, and, when
    /// arrivals are timed, without what the output would have played of them since the newest
    /// came, beyond one 10 ms block.
    /// </summary>
    [Theory]
    // Untimed: whole packets only.
    [InlineData(5, -1, 3, 2 * 960)]
    // The newest came 20 ms before the first read: 10 ms of it left out; later still, no more
    // than that (10 ms of the packet always play).
    [InlineData(5, 20, 3, 2 * 960 - 480)]
    [InlineData(3, 35, 1, 2 * 960 - 480)]
    // Within one output block: on time.
    [InlineData(2, 8, 0, 2 * 960)]
    public void A_stream_the_output_reads_late_starts_with_its_newest_packets(int waiting, int readAfterMs, int dropped, int played)
    {
        long now = 0;
        using var buffer = new AudioDecodingBuffer(48000, 1, readAfterMs < 0 ? null : () => now);
        for (int i = 0; i < waiting; i++)
            buffer.AddEncodedPacket(2L * i, s_packets[i], false);
        now = Math.Max(0, readAfterMs) * System.Diagnostics.Stopwatch.Frequency / 1000;
        var read = new float[960];
        int total = 0;
        for (int r = 0; r < 4; r++)
            total += buffer.Read(read, 0, read.Length);
        Assert.Equal(dropped, buffer.NumPacketsTrimmed);
        Assert.Equal(2, buffer.NumPacketsDecoded);
        // Two packets' worth less what was left out, then two 10 ms concealment frames as the queue ran dry.
        Assert.Equal(played + 2 * 480, total);
    }

    [Fact]
    public void A_spurt_that_starts_before_the_last_one_has_played_out_plays_after_it()
    {
        using var buffer = new AudioDecodingBuffer(48000, 1);
        var read = new float[960];
        // The output is running (silence) before the first packet: a call's, not a late start.
        buffer.Read(read, 0, read.Length);
        for (int i = 0; i < 6; i++)
            buffer.AddEncodedPacket(100 + 2 * i, s_packets[i], i == 5);
        // The next spurt starts again at 0, and its second packet overtakes its first.
        buffer.AddEncodedPacket(2, s_packets[7], false);
        buffer.AddEncodedPacket(0, s_packets[6], false);
        buffer.AddEncodedPacket(4, s_packets[8], false);

        for (int i = 0; i < 6; i++)
            Assert.Equal(960, buffer.Read(read, 0, read.Length));
        Assert.Equal(6, buffer.NumPacketsDecoded);
        Assert.Equal(0, buffer.NextSequenceToDecode);
        // The new spurt waited for its start depth, and plays from its first packet.
        Assert.True(buffer.HasFilledInitialBuffer);
        for (int i = 0; i < 3; i++)
            Assert.Equal(960, buffer.Read(read, 0, read.Length));
        Assert.Equal(9, buffer.NumPacketsDecoded);
        Assert.Equal(6, buffer.NextSequenceToDecode);
        Assert.Equal(0, buffer.NumPacketsLate);
        Assert.Equal(0, buffer.NumPacketsLost);
    }

    /// <summary>
    /// A packet of the last spurt (100-110, 106 late) that comes after the next spurt (from 0)
    /// has begun: in its place while the last spurt still plays, else dropped as late; never
    /// played inside the new spurt as a jump, nor making its next packets look like a restart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_late_packet_of_the_last_spurt_never_plays_inside_the_next(bool newSpurtPlaying)
    {
        using var log = LogCapture.Start();
        using var buffer = new AudioDecodingBuffer(48000, 1);
        var read = new float[960];
        // The output is running (silence) before the first packet: a call's, not a late start.
        buffer.Read(read, 0, read.Length);
        foreach (var seq in new long[] { 100, 102, 104, 108, 110 })
            buffer.AddEncodedPacket(seq, s_packets[seq / 2 % s_packets.Length], seq == 110);
        if (newSpurtPlaying)
        {
            for (int i = 0; i < 6; i++)
                buffer.Read(read, 0, read.Length);
        }
        for (long seq = 0; seq <= 4; seq += 2)
            buffer.AddEncodedPacket(seq, s_packets[seq / 2], false);
        if (newSpurtPlaying)
            buffer.Read(read, 0, read.Length);
        buffer.AddEncodedPacket(106, s_packets[106 / 2 % s_packets.Length], false);
        for (long seq = 6; seq <= 10; seq += 2)
            buffer.AddEncodedPacket(seq, s_packets[seq / 2], false);
        while (buffer.Read(read, 0, read.Length) > 0)
        {
        }

        Assert.False(log.Contains("Sequence has possibly reset"));
        Assert.False(log.Contains("changed abruptly"));
        Assert.Equal(newSpurtPlaying ? 1 : 0, buffer.NumPacketsLate);
        Assert.Equal(newSpurtPlaying ? 5 + 6 : 6 + 6, buffer.NumPacketsDecoded);
    }

    [Fact]
    public void A_flood_of_any_sequences_payloads_and_end_flags_stays_bounded_and_playback_goes_on()
    {
        using var log = LogCapture.Start();
        using var buffer = new AudioDecodingBuffer(48000, 2);
        var random = new Random(20);
        var read = new float[1920];
        var payload = new byte[8191];
        for (int i = 0; i < 20000; i++)
        {
            random.NextBytes(payload);
            long seq = random.Next(4) switch
            {
                0 => random.NextInt64(long.MinValue, long.MaxValue),
                1 => random.Next(-100, 100),
                _ => i * 2,
            };
            int length = random.Next(3) == 0 ? random.Next(payload.Length + 1) : random.Next(60);
            buffer.AddEncodedPacket(seq, payload.AsSpan(0, length), random.Next(50) == 0);
            Assert.True(buffer.QueuedPacketCount <= AudioDecodingBuffer.MaxQueuedPackets);
            Assert.InRange(buffer.ReorderDepth, 0, AudioDecodingBuffer.MaxReorderDepth);
            if (i % 3 == 0)
                Assert.InRange(buffer.Read(read, 0, read.Length), 0, read.Length);
        }
        // Real speech afterwards still plays.
        buffer.Reset();
        for (int i = 0; i < 4; i++)
            buffer.AddEncodedPacket(2 * i, s_packets[i], false);
        Assert.Equal(1920, buffer.Read(read, 0, read.Length));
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
