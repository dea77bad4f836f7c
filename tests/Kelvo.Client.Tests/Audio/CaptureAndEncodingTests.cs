using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Headless;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Audio;

public sealed class CaptureAndEncodingTests
{
    private const int BLOCK = 320;

    // The worker's sleep on an empty queue, shortened: the tests wait for what it does, never for it.
    private static readonly TimeSpan s_idlePoll = TimeSpan.FromMilliseconds(2);

    private sealed class Rig : IDisposable
    {
        public Rig(MicType type = MicType.AlwaysSend, float holdSeconds = 0)
        {
            Microphone = new SyntheticMicrophone(440);
            Transport = new CapturingTransport();
            Session = new TestVoiceSession(Transport, s_idlePoll);
            Mic = new MumbleMicrophone(Microphone) { CaptureThread = false, VoiceSendingType = type, VoiceHoldSeconds = holdSeconds };
            Session.AddMumbleMic(Mic);
            Mic.StartSendingAudio();
        }

        public SyntheticMicrophone Microphone { get; }

        public CapturingTransport Transport { get; }

        public TestVoiceSession Session { get; }

        public MumbleMicrophone Mic { get; }

        /// <summary>Records <paramref name="blocks"/> blocks and runs one frame of the microphone.</summary>
        public void Talk(int blocks, float amplitude = 0.5f)
        {
            Microphone.Amplitude = amplitude;
            Microphone.Pump(blocks * BLOCK);
            Mic.Update();
        }

        /// <summary>Returns once the worker found nothing more to do: what was queued and stopped has gone out.</summary>
        public void WaitUntilIdle() => Assert.True(Session.SendBuffer.WaitUntilIdle(TimeSpan.FromSeconds(5)), "the encoding worker did not go idle");

        public void Dispose()
        {
            Session.Dispose();
            Microphone.Dispose();
        }
    }

    private static void AssertSpurt(IReadOnlyList<SentPacket> spurt)
    {
        for (int i = 0; i < spurt.Count; i++)
        {
            Assert.Equal(2L * i, spurt[i].Sequence);
            Assert.Equal(i == spurt.Count - 1, spurt[i].IsLast);
        }
    }

    [Fact]
    public void Steady_talking_numbers_packets_by_two_and_ends_each_spurt_with_the_end_flag()
    {
        using var rig = new Rig();
        for (int frame = 0; frame < 5; frame++)
            rig.Talk(2);
        rig.Transport.WaitFor(p => p.Length == 10);
        rig.Mic.StopSendingAudio();
        var first = rig.Transport.WaitFor(p => p.Any(x => x.IsLast));
        AssertSpurt(first);
        Assert.InRange(first.Length, 10, 11);
        Assert.All(first.Take(10), p => Assert.InRange(p.Opus.Length, 2, OpusEncoder.MaxPacketSize));
        Assert.Contains((1u, false), rig.Session.Talking);

        rig.Mic.StartSendingAudio();
        rig.Talk(3);
        rig.Mic.StopSendingAudio();
        var all = rig.Transport.WaitFor(p => p.Count(x => x.IsLast) == 2);
        AssertSpurt(all.Skip(first.Length).ToArray());
    }

    [Fact]
    public void The_encoder_protects_against_the_loss_the_server_reports()
    {
        using var rig = new Rig();
        var buffer = rig.Session.SendBuffer;
        rig.Talk(10);
        var clean = rig.Transport.WaitFor(p => p.Length >= 10);
        Assert.Equal(0, buffer.ExpectedLossPercent);
        Assert.DoesNotContain(clean, p => OpusPacketInfo.HasInBandFec(p.Opus));

        // Running totals as the server's ping answers carry them: 1000 good, then 120 lost of the next 1000.
        buffer.ReportPeerReceiveStatistics(1000, 0, 0);
        buffer.ReportPeerReceiveStatistics(1880, 3, 120);
        Assert.Equal(12, buffer.ExpectedLossPercent);
        for (int frame = 0; frame < 10; frame++)
            rig.Talk(2);
        var lossy = rig.Transport.WaitFor(p => p.Length >= 30).Skip(12).ToArray();
        Assert.All(lossy, p => Assert.True(OpusPacketInfo.HasInBandFec(p.Opus), "a packet without FEC"));
    }

    [Theory]
    // Totals (good, lost) reported in turn, and the expected loss after the last.
    [InlineData(new uint[] { 0, 0 }, 0)]
    [InlineData(new uint[] { 900, 100 }, 10)]
    // Too few datagrams since the last report to say anything: unchanged.
    [InlineData(new uint[] { 900, 100, 910, 120 }, 10)]
    // A better interval brings it halfway down; a worse one up at once.
    [InlineData(new uint[] { 900, 100, 1900, 100 }, 5)]
    [InlineData(new uint[] { 900, 100, 1600, 400 }, 30)]
    // A re-keyed cipher starts its totals again (5 % since), which counts as a better interval.
    [InlineData(new uint[] { 900, 100, 190, 10 }, 8)]
    // Far beyond what redundancy can carry: capped.
    [InlineData(new uint[] { 100, 900 }, 30)]
    public void Expected_loss_follows_the_reported_totals(uint[] reports, int percent)
    {
        var estimate = new PathLossEstimate();
        for (int i = 0; i < reports.Length; i += 2)
            estimate.Report(reports[i], 0, reports[i + 1]);
        Assert.Equal(percent, estimate.Percent);
    }

    [Fact]
    public void A_stop_with_nothing_queued_sends_an_empty_end_packet()
    {
        using var log = LogCapture.Start();
        using var rig = new Rig();
        rig.Talk(3);
        rig.Transport.WaitFor(p => p.Length == 3);
        rig.WaitUntilIdle();
        rig.Mic.StopSendingAudio();
        var packets = rig.Transport.WaitFor(p => p.Length == 4);
        Assert.Equal(new SentPacket(6, true, []), packets[3] with { Opus = [] });
        Assert.Empty(packets[3].Opus);
        Assert.True(log.Contains("Adding stop packet"));
        Assert.True(log.Contains("Resetting encoder state"));
    }

    [Theory]
    // Tokens: a = queue a block, s = stop; then each encode and what it gives: - audio,
    // E audio with the end flag, X the end flag without audio, 0 nothing queued.
    [InlineData("a a s - E")]
    [InlineData("a - s X")]
    // Speech resumed before the worker took the block that was last at the stop: the end flag
    // stays on that block, and the new block opens the next spurt.
    [InlineData("a s a E -")]
    [InlineData("a a s a - E - 0")]
    // A stop with no block since the last one (the hold ran out, then the call ended) ends
    // nothing: no empty end packet waits at the head of the next spurt.
    [InlineData("a - s X s a - 0")]
    [InlineData("a s s E 0")]
    [InlineData("s a - 0")]
    public void The_end_flag_goes_on_the_block_that_was_last_when_the_stop_came(string script)
    {
        using var encoder = new OpusEncoder(16000, 1);
        var buffer = new AudioEncodingBuffer();
        int blocks = 0;
        var outcomes = new List<string>();
        var expected = new List<string>();
        foreach (var token in script.Split(' '))
        {
            switch (token)
            {
                case "a":
                    var block = new PcmArray(blocks, BLOCK) { IsAvailable = false };
                    OpusCodecTests.Sine(440, 16000, BLOCK, blocks++ * BLOCK).CopyTo(block.Pcm, 0);
                    buffer.Add(block, Kelvo.Wire.Voice.SpeechTarget.Normal, 0);
                    break;
                case "s":
                    buffer.Stop();
                    break;
                default:
                    var segment = buffer.Encode(encoder, out var isStop, out var isEmpty);
                    Assert.Equal(isEmpty, segment.Count == 0);
                    outcomes.Add((isStop, isEmpty) switch
                    {
                        (false, false) => "-",
                        (true, false) => "E",
                        (true, true) => "X",
                        (false, true) => "0",
                    });
                    expected.Add(token);
                    break;
            }
        }
        Assert.Equal(string.Join(' ', expected), string.Join(' ', outcomes));
    }

    [Fact]
    public void Stopping_twice_leaves_the_next_spurt_starting_with_audio_at_sequence_zero()
    {
        using var rig = new Rig();
        rig.Talk(2);
        rig.Mic.StopSendingAudio();
        rig.Transport.WaitFor(p => p.Any(x => x.IsLast));
        rig.Mic.StopSendingAudio();
        rig.WaitUntilIdle();
        Assert.Single(rig.Transport.Parsed(), p => p.IsLast);

        rig.Mic.StartSendingAudio();
        rig.Talk(2);
        rig.Mic.StopSendingAudio();
        var packets = rig.Transport.WaitFor(p => p.Count(x => x.IsLast) == 2);
        var second = packets.SkipWhile(p => !p.IsLast).Skip(1).ToArray();
        Assert.Equal(0, second[0].Sequence);
        Assert.NotEmpty(second[0].Opus);
        AssertSpurt(second);
    }

    [Theory]
    // Half a second of hold: 25 quiet blocks follow the speech and the spurt ends.
    [InlineData(0.5f, 25, true)]
    // A hold shorter than a block: quiet blocks are never sent and no end packet follows.
    [InlineData(0.01f, 0, false)]
    public void Amplitude_gate_holds_after_speech_and_never_sends_leading_silence(float hold, int quietSent, bool ends)
    {
        using var rig = new Rig(MicType.Amplitude, hold);
        rig.Talk(10, amplitude: 0);
        rig.Talk(5);
        rig.Talk(40, amplitude: 0);
        rig.WaitUntilIdle();
        var packets = rig.Transport.Parsed();

        var audio = packets.Where(p => p.Opus.Length > 0).ToArray();
        Assert.Equal(5 + quietSent, audio.Length);
        Assert.Equal(ends, packets.Length > 0 && packets[^1].IsLast);
        AssertSpurt(ends ? packets : [.. packets, new SentPacket(2L * packets.Length, true, [])]);
    }

    [Theory]
    [InlineData(0.125f, 0.0625f, true)]
    [InlineData(0.0625f, 0.0625f, false)]
    [InlineData(0.03125f, 0.0625f, false)]
    public void Voice_activity_test_needs_a_mean_strictly_above_the_threshold(float level, float threshold, bool passes)
    {
        var block = new float[BLOCK];
        for (int i = 0; i < block.Length; i++)
            block[i] = i % 2 == 0 ? level : -level;
        Assert.Equal(passes, MumbleMicrophone.AmplitudeHigherThan(threshold, block));
    }

    [Fact]
    public void Voice_activity_test_passes_on_a_loud_start_even_if_the_rest_is_silent()
    {
        var block = new float[BLOCK];
        Array.Fill(block, 0.1f, 0, 201);
        // Mean over all 320 samples is 0.063: below 0.07, but the check at sample 200 sees 0.1.
        Assert.True(MumbleMicrophone.AmplitudeHigherThan(0.07f, block));
        Assert.False(MumbleMicrophone.AmplitudeHigherThan(0.07f, block.AsSpan(200).ToArray()));
    }

    [Fact]
    public void Blocks_of_one_frame_are_distinct_and_come_back_to_the_pool_after_encoding()
    {
        using var rig = new Rig();
        var a = rig.Session.GetAvailablePcmArray();
        var b = rig.Session.GetAvailablePcmArray();
        Assert.NotSame(a, b);
        Assert.False(a.IsAvailable);
        Assert.Equal((0, 1), (a.Index, b.Index));
        Assert.Equal(BLOCK, a.Pcm.Length);
        rig.Session.SendBuffer.ReleasePcmArray(a.Index);
        rig.Session.SendBuffer.ReleasePcmArray(b.Index);

        for (int frame = 0; frame < 20; frame++)
        {
            rig.Talk(2);
            rig.Transport.WaitFor(p => p.Length == 2 * (frame + 1));
        }
        // Encoded blocks are freed, so steady talking reuses a handful of blocks.
        Assert.InRange(rig.Session.SendBuffer.PoolSize, 2, 4);
    }

    [Fact]
    public void A_wrap_of_the_ring_between_frames_counts_once()
    {
        using var rig = new Rig();
        rig.Session.Muted = true;
        rig.Microphone.Pump(15900);
        rig.Mic.Update();
        rig.Microphone.Pump(400);
        Assert.Equal(300, rig.Mic.GetMicPosition());
        rig.Mic.Update();
        // 16300 samples written: 50 whole blocks.
        Assert.Equal(50, rig.Session.BlocksRefused);
    }

    [Fact]
    public void Blocks_keep_coming_from_the_right_place_after_two_to_the_31_samples()
    {
        using var rig = new Rig();
        rig.Session.Muted = true;
        rig.Session.Blocks = [];
        rig.Microphone.Pump(11000);
        // 134217 loops of the 16000-sample ring and 11000 samples more: 8 samples below 2^31
        // after two more blocks, so the next blocks cross it.
        rig.Mic.ContinueAfter(134217, 134217L * 16000 + 11000);
        rig.Microphone.Pump(6 * BLOCK);
        rig.Mic.Update();

        Assert.Equal(6, rig.Session.Blocks.Count);
        var expected = OpusCodecTests.Sine(440, 16000, 6 * BLOCK, 11000);
        for (int b = 0; b < 6; b++)
        {
            for (int i = 0; i < BLOCK; i++)
                Assert.InRange(rig.Session.Blocks[b][i] - expected[b * BLOCK + i], -1e-3f, 1e-3f);
        }
    }

    [Fact]
    public void With_the_synthetic_source_on_blocks_come_from_the_testing_clip_in_a_loop()
    {
        using var rig = new Rig();
        rig.Session.Muted = true;
        rig.Session.UseSyntheticSource = true;
        rig.Session.Blocks = [];
        var clip = Enumerable.Range(0, 480).Select(i => i / 1000f).ToArray();
        rig.Mic.TestingClipToUse = clip;
        rig.Talk(2);
        Assert.Equal(clip[..320], rig.Session.Blocks[0]);
        Assert.Equal([.. clip[320..], .. clip[..160]], rig.Session.Blocks[1]);
    }

    [Fact]
    public void Nothing_is_sent_before_the_connection_set_up_or_while_muted()
    {
        using var rig = new Rig();
        rig.Session.ConnectionSetupFinished = false;
        rig.Talk(5);
        rig.Session.ConnectionSetupFinished = true;
        rig.Session.Muted = true;
        rig.Microphone.Pump(BLOCK);
        rig.Mic.Update();
        Assert.Equal(6, rig.Session.BlocksRefused);
        rig.WaitUntilIdle();
        Assert.Empty(rig.Transport.Packets);
    }

    [Fact]
    public void Without_a_capture_device_no_worker_starts_and_nothing_is_sent()
    {
        using var microphone = new SyntheticMicrophone(440);
        var transport = new CapturingTransport();
        using var session = new TestVoiceSession(transport);
        var mic = new MumbleMicrophone(microphone) { CaptureThread = false, MicNumberToUse = 1 };
        session.AddMumbleMic(mic);
        Assert.Equal(-1, session.EncoderSampleRate);
        mic.StartSendingAudio();
        microphone.Pump(3200);
        mic.Update();
        Assert.False(mic.IsRecording);
        Assert.False(session.SendBuffer.IsWorkerRunning);
        Assert.Empty(transport.Packets);
    }

    [Fact]
    public void The_worker_waits_for_the_transport_and_survives_its_failures()
    {
        using var log = LogCapture.Start();
        using var rig = new Rig();
        rig.Transport.IsSending = true;
        rig.Talk(1);
        // The worker holds the encoded packet and keeps asking whether the transport is free.
        SpinWait.SpinUntil(() => rig.Transport.SendingChecks >= 3, TimeSpan.FromSeconds(5));
        Assert.InRange(rig.Transport.SendingChecks, 3, int.MaxValue);
        Assert.Empty(rig.Transport.Packets);
        rig.Transport.IsSending = false;
        rig.Transport.WaitFor(p => p.Length == 1);

        rig.Transport.Fail = packet => SentPacket.Parse(packet).Sequence == 2 ? new IOException("socket gone") : null;
        rig.Talk(2);
        var packets = rig.Transport.WaitFor(p => p.Length == 2);
        Assert.Equal([0L, 4L], packets.Select(p => p.Sequence));
        Assert.True(log.Contains("Error: socket gone", LogLevel.Error));
    }

    [Fact]
    public void Disposing_the_send_buffer_ends_its_worker()
    {
        using var log = LogCapture.Start();
        var rig = new Rig();
        rig.Talk(2);
        rig.Transport.WaitFor(p => p.Length == 2);
        Assert.True(rig.Session.SendBuffer.IsWorkerRunning);
        rig.Dispose();
        Assert.False(rig.Session.SendBuffer.IsWorkerRunning);
        Assert.True(log.Contains("Terminated encoding thread"));

        // A worker that never saw a block ends as well.
        var idle = new Rig();
        idle.Dispose();
        Assert.False(idle.Session.SendBuffer.IsWorkerRunning);
    }

    [Theory]
    [InlineData(0, 60, false, "80003C")]
    [InlineData(6, 0, true, "8006A000")]
    [InlineData(200, 1, false, "8080C801")]
    public void Voice_packet_layout(uint sequence, int payload, bool isEnd, string expectedPrefix)
    {
        var opus = Enumerable.Range(1, payload).Select(i => (byte)i).ToArray();
        var packet = ManageAudioSendBuffer.BuildVoicePacket(sequence, new ArraySegment<byte>(opus), isEnd);
        Assert.Equal(expectedPrefix, Convert.ToHexString(packet.AsSpan(0, expectedPrefix.Length / 2)));
        Assert.Equal(opus, packet.AsSpan(expectedPrefix.Length / 2).ToArray());
    }

    /// <summary>Notes, on the encoding worker, what that thread has allocated at each packet.</summary>
    private sealed class AllocationRecordingTransport : IVoiceTransport
    {
        public readonly long[] AllocatedAt = new long[256];
        public readonly int[] Lengths = new int[256];
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public bool IsSending => false;

        public void SendVoicePacket(byte[] packet)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int i = _count;
            if (i < AllocatedAt.Length)
            {
                AllocatedAt[i] = allocated;
                Lengths[i] = packet.Length;
                Volatile.Write(ref _count, i + 1);
            }
        }
    }

    [Fact]
    public void The_worker_allocates_only_the_packet_array_per_packet()
    {
        using var microphone = new SyntheticMicrophone(440);
        var transport = new AllocationRecordingTransport();
        using var session = new TestVoiceSession(transport);
        var mic = new MumbleMicrophone(microphone) { CaptureThread = false, VoiceSendingType = MicType.AlwaysSend };
        session.AddMumbleMic(mic);
        mic.StartSendingAudio();
        for (int frame = 0; frame < 60; frame++)
        {
            microphone.Pump(2 * BLOCK);
            mic.Update();
            Eventually.Until(() => transport.Count >= 2 * (frame + 1), $"the packets of frame {frame}", seen: () => $"{transport.Count} packets");
        }
        Assert.Equal(120, transport.Count);

        // Past the warm-up, the only allocation between two sends is the next packet's array:
        // its object header and length (24 bytes) and the bytes rounded up to a multiple of 8.
        // The runtime's per-thread counter is not exact, though: while other threads allocate
        // hard (the rest of the suite), it now and then counts up to one allocation quantum
        // (8 KB) too much for an interval in which the thread only took a fresh allocation
        // context; a bare thread allocating one 48-byte array per step shows the same. Under the
        // whole suite run four times at once, 99 or 100 of the 100 intervals still come out
        // exact. So nearly all must be exact and none may exceed the packet by a quantum, which
        // a real allocation on every packet, or on one in four, cannot pass.
        const int ALLOCATION_QUANTUM = 8192;
        int exact = 0;
        for (int i = 20; i < 120; i++)
        {
            long packetArray = 24 + ((transport.Lengths[i] + 7) & ~7);
            long allocated = transport.AllocatedAt[i] - transport.AllocatedAt[i - 1];
            Assert.InRange(allocated, packetArray, packetArray + ALLOCATION_QUANTUM - 1);
            if (allocated == packetArray)
                exact++;
        }
        Assert.True(exact >= 80, $"only {exact} of 100 intervals allocated exactly the packet array");
    }

    [Fact]
    public void Taking_blocks_from_the_ring_allocates_nothing_in_steady_state()
    {
        using var rig = new Rig();
        rig.Session.Muted = true;
        for (int i = 0; i < 10; i++)
            rig.Talk(2);
        var batches = SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                rig.Microphone.Pump(2 * BLOCK);
                rig.Mic.Update();
            }
        });
        Assert.Equal(20 + batches * 200, rig.Session.BlocksRefused);
    }
}
