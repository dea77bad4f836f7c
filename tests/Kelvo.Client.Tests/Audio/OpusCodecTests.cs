/*
 * Tests the Opus encoder and decoder wrappers and the packet reader OpusPacketInfo. Codec failures
 * mostly show as return values and log lines, so many tests start a LogCapture before the codec
 * call and check both. Sine produces test tones whose phase can continue from frame to frame, and
 * TonePackets encodes such a tone for the tests of forward error correction (FEC). Encoder and
 * decoder keep state between packets, so the order in which frames are fed matters, above all in
 * the comparison of a rebuilt packet with a concealed one.
 */
using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Headless;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Audio;

public sealed class OpusCodecTests
{
    /// <summary>
    /// With startSample set to the number of samples already produced, consecutive calls join into
    /// one unbroken tone. Starting each frame at 0 could leave a jump at the frame borders.
    /// </summary>
    internal static float[] Sine(int frequency, int sampleRate, int count, int startSample = 0, float amplitude = 0.5f)
    {
        var samples = new float[count];
        for (int i = 0; i < count; i++)
            samples[i] = amplitude * MathF.Sin(2 * MathF.PI * frequency * (startSample + i) / sampleRate);
        return samples;
    }

    [Theory]
    [InlineData(44100, 1, "srcSamplingRate", "outputSampleRate")]
    [InlineData(16000, 3, "srcChannelCount", "outputChannelCount")]
    [InlineData(16000, 0, "srcChannelCount", "outputChannelCount")]
    public void Construction_rejects_unsupported_rates_and_channel_counts(int rate, int channels, string encoderParam, string decoderParam)
    {
        // The same bad value is reported under a different parameter name by each class, so both
        // names are checked. 44100 is not among the rates Opus supports.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new OpusEncoder(rate, channels));
        Assert.Equal(encoderParam, e.ParamName);
        var d = Assert.Throws<ArgumentOutOfRangeException>(() => new OpusDecoder(rate, channels));
        Assert.Equal(decoderParam, d.ParamName);
    }

    /// <summary>
    /// Both rows are 2.5, 5, 10, 20, 40 and 60 ms at their rate: 16000 * 0.0025 = 40 and 48000 *
    /// 0.0025 = 120.
    /// </summary>
    [Theory]
    [InlineData(16000, new[] { 40, 80, 160, 320, 640, 960 })]
    [InlineData(48000, new[] { 120, 240, 480, 960, 1920, 2880 })]
    public void Permitted_frame_sizes_follow_the_rate(int rate, int[] expected)
    {
        using var encoder = new OpusEncoder(rate, 1);
        Assert.Equal(expected, encoder.PermittedFrameSizes);
        // 320 samples * 1 channel * 2 bytes; the rate has no part in it.
        Assert.Equal(640, encoder.FrameSizeInBytes(320));
    }

    [Fact]
    public void A_20ms_capture_frame_decodes_to_960_samples_at_48k_with_the_tone_in_it()
    {
        using var encoder = new OpusEncoder(16000, 1);
        using var decoder = new OpusDecoder(48000, 1);
        // 5760 samples are 120 ms at 48 kHz, the longest an Opus packet can last, so one packet in
        // mono always fits.
        var output = new float[5760];
        var decoded = new List<float>();
        for (int frame = 0; frame < 25; frame++)
        {
            var packet = encoder.Encode(Sine(440, 16000, 320, frame * 320));
            // The lower limit is 2 because the encoder wrapper treats a one-byte result as a
            // failure.
            Assert.InRange(packet.Count, 2, OpusEncoder.MaxPacketSize);
            Assert.Equal(1, decoder.GetChannels(packet.ToArray()));
            Assert.Equal(960, decoder.Decode(packet.ToArray(), output));
            decoded.AddRange(output.AsSpan(0, 960).ToArray());
        }
        // The first 100 ms are skipped to keep the codec's start out of the measurement, which
        // leaves 19200 samples.
        var tone = ToneDetector.DominantFrequency(decoded.Skip(4800).ToArray(), 48000);
        Assert.InRange(tone, 430, 450);
    }

    [Theory]
    [InlineData(1, 480)]
    [InlineData(2, 1920)]
    public void Concealment_without_a_packet_fills_one_frame(int channels, int expectedFloats)
    {
        using var decoder = new OpusDecoder(48000, channels);
        // The result counts floats over all channels: 1920 in stereo are 960 per channel, or 20
        // ms, while 480 in mono are 10 ms.
        Assert.Equal(expectedFloats, decoder.Decode(null, new float[5760]));
    }

    [Fact]
    public void Concealment_into_a_too_short_array_fails_instead_of_overrunning_it()
    {
        using var log = LogCapture.Start();
        using var decoder = new OpusDecoder(48000, 2);
        // Opus reports a buffer that is too small as -2, and the wrapper multiplies by the two
        // channels. A caller has to divide by the channel count to get the code back.
        Assert.Equal(-4, decoder.Decode(null, new float[100]));
        Assert.True(log.Contains("Decoding error: BufferTooSmall", LogLevel.Error));
    }

    [Fact]
    public void A_decode_failure_returns_the_code_times_the_channel_count()
    {
        using var log = LogCapture.Start();
        using var decoder = new OpusDecoder(48000, 2);
        // Code-3 packet that announces zero frames: malformed.
        Assert.Equal(-8, decoder.Decode([0x03, 0x00], new float[5760]));
        Assert.True(log.Contains("Decoding error: InvalidPacket", LogLevel.Error));
    }

    [Fact]
    public void A_one_byte_encode_is_treated_as_a_failure()
    {
        using var log = LogCapture.Start();
        using var encoder = new OpusEncoder(16000, 1);
        // With discontinuous transmission on, steady silence is coded as 1-byte packets.
        Assert.Equal(0, NativeMethods.encoder_ctl_set(encoder.State, OpusCtl.SET_DTX_REQUEST, 1));
        var silence = new float[320];
        bool sawEmpty = false;
        // Discontinuous transmission sets in only after some silence, so up to 100 frames (two
        // seconds) are tried, and the loop ends at the first empty result.
        for (int i = 0; i < 100 && !sawEmpty; i++)
        {
            var segment = encoder.Encode(silence);
            // A failure comes back as a default segment, whose Array is null, so callers must look
            // at Count before they touch the array.
            sawEmpty = segment.Array is null && segment.Count == 0;
        }
        Assert.True(sawEmpty);
        Assert.True(log.Contains("Negative size in encoded packet?", LogLevel.Error));
    }

    [Fact]
    public void Encode_refuses_a_frame_that_is_not_a_permitted_size()
    {
        using var log = LogCapture.Start();
        using var encoder = new OpusEncoder(16000, 1);
        // 300 samples are 18.75 ms at 16 kHz, between the permitted 160 and 320.
        var segment = encoder.Encode(new float[300]);
        Assert.Equal(0, segment.Count);
        Assert.True(log.Contains("Encoding error: BadArgument", LogLevel.Error));
        Assert.True(log.Contains("Input = 300", LogLevel.Info));
    }

    [Fact]
    public void Encoder_controls_pass_through_and_fail_once_disposed()
    {
        var encoder = new OpusEncoder(16000, 1);
        encoder.Bitrate = 24000;
        Assert.Equal(24000, encoder.Bitrate);
        Assert.False(encoder.EnableForwardErrorCorrection);
        encoder.EnableForwardErrorCorrection = true;
        Assert.True(encoder.EnableForwardErrorCorrection);
        // A value that Opus rejects raises an exception, unlike a failed Encode, which logs and
        // returns an empty segment.
        Assert.Throws<InvalidOperationException>(() => encoder.Bitrate = -5);

        encoder.Dispose();
        // Disposing twice must do no harm. After it, reading a control throws, whereas encoding
        // and decoding log or return zero, as the next test shows.
        encoder.Dispose();
        var e = Assert.Throws<ObjectDisposedException>(() => encoder.Bitrate);
        Assert.Equal("OpusEncoder", e.ObjectName);
    }

    [Fact]
    public void Operations_on_disposed_codecs_log_and_return_zero()
    {
        using var log = LogCapture.Start();
        var decoder = new OpusDecoder(48000, 1);
        var encoder = new OpusEncoder(16000, 1);
        Assert.Equal(0, decoder.ResetState());
        Assert.Equal(0, encoder.ResetState());
        decoder.Dispose();
        decoder.Dispose();
        encoder.Dispose();
        // ResetState returned 0 on the live decoder as well, so its result does not tell whether
        // the codec has been disposed.
        Assert.Equal(0, decoder.ResetState());
        Assert.Equal(0, decoder.Decode([1, 2, 3], new float[960]));
        Assert.Equal(0, encoder.Encode(new float[320]).Count);
        Assert.True(log.Contains("Encoder empty??", LogLevel.Error));
    }

    [Fact]
    public void Steady_encoding_and_decoding_allocate_nothing()
    {
        using var encoder = new OpusEncoder(16000, 1);
        using var decoder = new OpusDecoder(48000, 1);
        var pcm = Sine(440, 16000, 320);
        var packet = new byte[OpusEncoder.MaxPacketSize];
        var output = new float[5760];
        // Five rounds first, so that one-time allocations of the first calls are not counted.
        for (int i = 0; i < 5; i++)
            decoder.Decode(encoder.Encode(pcm).ToArray(), output);

        var encoded = encoder.Encode(pcm);
        // Copied before the measurement because ToArray allocates. The measured loop then covers
        // encoding, decoding and concealment, with the same arrays used again.
        var payload = encoded.ToArray();
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                encoder.Encode(pcm);
                decoder.Decode(payload, output);
                decoder.Decode(null, output);
            }
        });
    }

    /// <summary>20 ms packets of a 440 Hz tone from the capture path's encoder, with FEC and expected loss as given.</summary>
    internal static byte[][] TonePackets(int count, bool fec, int lossPercent)
    {
        using var encoder = new OpusEncoder(16000, 1);
        encoder.EnableForwardErrorCorrection = fec;
        encoder.ExpectedPacketLossPercent = lossPercent;
        var packets = new byte[count][];
        for (int i = 0; i < count; i++)
            packets[i] = encoder.Encode(Sine(440, 16000, 320, i * 320)).ToArray();
        return packets;
    }

    [Theory]
    [InlineData(false, 10, false)]
    // Switched on but no loss expected: the encoder spends nothing on redundancy.
    [InlineData(true, 0, false)]
    [InlineData(true, 10, true)]
    [InlineData(true, 30, true)]
    public void In_band_fec_is_written_when_switched_on_and_loss_is_expected(bool fec, int lossPercent, bool expected)
    {
        var packets = TonePackets(20, fec, lossPercent);
        // A second encoder, used only to check that the expected loss can be read back as it was
        // set.
        using var encoder = new OpusEncoder(16000, 1);
        encoder.ExpectedPacketLossPercent = lossPercent;
        Assert.Equal(lossPercent, encoder.ExpectedPacketLossPercent);
        // The first packet of a stream has no predecessor to carry.
        Assert.All(packets.Skip(1), p => Assert.Equal(expected, OpusPacketInfo.HasInBandFec(p)));
        // A unit is 10 ms, so a 20 ms packet counts as two.
        Assert.All(packets, p => Assert.Equal(2, OpusPacketInfo.DurationUnits(p)));
    }

    [Fact]
    public void A_lost_packet_rebuilt_from_its_successors_fec_is_far_closer_to_it_than_concealment()
    {
        var packets = TonePackets(12, fec: true, lossPercent: 10);
        // The three decoders receive the same packets up to the lost one, so they enter it in the
        // same state and the errors differ only by the way the gap is filled.
        using var reference = new OpusDecoder(48000, 1);
        using var rebuilt = new OpusDecoder(48000, 1);
        using var concealed = new OpusDecoder(48000, 1);
        var original = new float[5760];
        var output = new float[5760];
        double fecError = 0, plcError = 0;
        // Late enough for the decoders to have settled, and not the last packet, since the
        // rebuilding needs its successor.
        const int lost = 6;
        for (int i = 0; i < packets.Length; i++)
        {
            reference.Decode(packets[i], original);
            if (i == lost)
            {
                // The lost packet 6 is rebuilt from the redundancy in packet 7. On the next pass
                // packet 7 is decoded in the normal way too, so this call does not take its place.
                Assert.Equal(960, rebuilt.DecodeLostFrom(packets[i + 1], output, 960));
                fecError = Error(original, output);
                Assert.Equal(960, concealed.Conceal(output, 960));
                plcError = Error(original, output);
                // Only the reference decodes the lost packet; the other two must not see it.
                continue;
            }
            rebuilt.Decode(packets[i], output);
            concealed.Decode(packets[i], output);
        }
        // The errors are mean squares, so a quarter of the error means half the deviation in
        // amplitude.
        Assert.True(fecError < plcError / 4, $"error after FEC {fecError:F4}, after concealment {plcError:F4}");

        // Compares the 960 samples of one frame; the rest of the 5760-sample arrays is not part of
        // this packet.
        static double Error(float[] a, float[] b)
        {
            double sum = 0;
            for (int i = 0; i < 960; i++)
                sum += (a[i] - b[i]) * (a[i] - b[i]);
            return sum / 960;
        }
    }

    /// <summary>
    /// The first byte holds the configuration in its upper five bits and the frame count code in
    /// its lower two. In the third row the second byte gives 3 frames, so 3 * 60 ms = 180 ms, or 18
    /// units.
    /// </summary>
    [Theory]
    // Speech layer 20 ms (config 9), one frame; two (code 1); three of 60 ms (code 3).
    [InlineData(new byte[] { 9 << 3, 0x80 }, 2)]
    [InlineData(new byte[] { (9 << 3) | 1, 0x80, 0x80 }, 4)]
    [InlineData(new byte[] { (11 << 3) | 3, 3, 0, 0, 0 }, 18)]
    // Transform layer 2.5 ms (config 16): shorter than a sequence unit, counted as one.
    [InlineData(new byte[] { 16 << 3, 0 }, 1)]
    [InlineData(new byte[] { }, 0)]
    // A code-3 packet that says it has no frames.
    [InlineData(new byte[] { (9 << 3) | 3, 0 }, 0)]
    public void Packet_duration_comes_from_the_table_of_contents(byte[] packet, int units) =>
        Assert.Equal(units, OpusPacketInfo.DurationUnits(packet));

    /// <summary>
    /// For 20 ms the flag is the second-highest bit, 0x40; the second row sets every bit but that
    /// one and must give false. For 60 ms it is 0x10, behind three activity bits, so 0x40 is then
    /// just activity.
    /// </summary>
    [Theory]
    // The redundancy flag follows one activity flag for 20 ms, three for 60 ms; code 2 puts a length byte first.
    [InlineData(new byte[] { 9 << 3, 0b0100_0000 }, true)]
    [InlineData(new byte[] { 9 << 3, 0b1011_1111 }, false)]
    [InlineData(new byte[] { 11 << 3, 0b0001_0000 }, true)]
    [InlineData(new byte[] { 11 << 3, 0b0100_0000 }, false)]
    [InlineData(new byte[] { (9 << 3) | 2, 1, 0b0100_0000, 0 }, true)]
    // Transform-only packets carry no redundancy; nor does a frame cut off before its first byte.
    [InlineData(new byte[] { 20 << 3, 0xFF }, false)]
    [InlineData(new byte[] { (9 << 3) | 3, 0xC1 }, false)]
    [InlineData(new byte[] { 9 << 3 }, false)]
    public void In_band_fec_is_read_from_the_speech_layers_first_flags(byte[] packet, bool expected) =>
        Assert.Equal(expected, OpusPacketInfo.HasInBandFec(packet));
}
