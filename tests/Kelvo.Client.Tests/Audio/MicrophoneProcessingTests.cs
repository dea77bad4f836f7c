/*
 * Checks what happens to microphone sound between recording and sending: echo cancellation, noise
 * suppression, voice detection, and the settings that switch the stages. Run feeds the speakers'
 * signal to both the playback history and a simulated room, mixes the room's sound into the near
 * voice, and lets the processor change that block in place. Time is passed in as seconds computed
 * from the block number, so these runs do not depend on the clock. Other tests take the parts
 * singly: the parsing of room options, the history's time line, and the decision to wait for late
 * speaker sound. Two tests put the processor inside MumbleMicrophone, once with its capture thread
 * and once stepped through Update.
 */
using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Audio.Processing;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;
using Xunit.Abstractions;

namespace Kelvo.Client.Tests.Audio;

/// <summary>
/// The microphone's processing on its own, in steps of one 20 ms block on one time line: the
/// speakers play (48 kHz, into the far-end history and the simulated room), the room's
/// microphone hears them, the processor runs on what it heard.
/// </summary>
public sealed class MicrophoneProcessingTests(ITestOutputHelper output)
{
    private const int RATE = 16000;
    /// <summary>
    /// 20 ms at the capture rate: 16000 / 50. The processor is given blocks of this length, and a
    /// block of 100 samples is refused with an ArgumentException.
    /// </summary>
    private const int BLOCK = 320;
    private const int OUT_RATE = 48000;

    /// <summary>Plays <paramref name="far"/> and says <paramref name="near"/> in a room; returns what the processor sent.</summary>
    private static float[] Run(MicrophoneProcessing settings, Func<int, float> far, Func<int, float> near, double seconds, SimulatedRoom room)
    {
        using var history = new PlaybackHistory(RATE);
        using var processor = new MicrophoneProcessor(settings, history);
        // Fifty blocks make a second, so 6 seconds are 300 blocks and 96000 samples sent.
        var blocks = (int)(seconds * 50);
        var sent = new float[blocks * BLOCK];
        var played = new float[OUT_RATE / 50];
        var heard = new float[BLOCK];
        for (var b = 0; b < blocks; b++)
        {
            var t = b / 50.0;
            for (var i = 0; i < played.Length; i++)
                played[i] = far(b * played.Length + i);
            // The speakers' block must reach the history and the room before the microphone's
            // block for the same time is processed; otherwise the canceller would lack its
            // reference and the room its echo source. Speakers is null in a room without echo.
            history.Played(played, 1, OUT_RATE, t);
            room.Speakers?.Played(played, 1, OUT_RATE, t);
            for (var i = 0; i < BLOCK; i++)
                heard[i] = near(b * BLOCK + i);
            room.AddTo(heard, RATE, t);
            // Process overwrites the block with its result, so the copy into the sent signal has
            // to come after it.
            processor.Process(heard, t);
            heard.CopyTo(sent, b * BLOCK);
        }
        return sent;
    }

    /// <summary>
    /// At 16 kHz the period is 8272 samples, of which the first 2400 (150 ms) sound. The sine's
    /// phase follows the absolute index, so it does not restart with each burst.
    /// </summary>
    private static Func<int, float> Bursts(double hz, int rate, float amplitude = 0.5f) => i =>
        i % (int)(0.517 * rate) < 0.15 * rate ? amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate) : 0f;

    private static Func<int, float> Tone(double hz, int rate, float amplitude = 0.5f) => i => amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);

    /// <summary>
    /// The share of the energy at one frequency times the whole energy gives an absolute level,
    /// which can be compared between two signals.
    /// </summary>
    private static double Level(ReadOnlySpan<float> s, double hz) => ToneDetector.EnergyShare(s, RATE, hz) * Energy(s);

    private static double Energy(ReadOnlySpan<float> s)
    {
        double e = 0;
        foreach (var x in s)
            e += x * x;
        return e;
    }

    /// <summary>
    /// For energy ratios, hence 10 and not 20 times the logarithm. The floor of 1e-30 turns a ratio
    /// of zero into -300 dB instead of minus infinity.
    /// </summary>
    private static double Db(double ratio) => 10 * Math.Log10(Math.Max(ratio, 1e-30));

    [Fact]
    public void The_canceller_takes_the_rooms_echo_of_the_speakers_out()
    {
        using var room = new SimulatedRoom(40, -6, null);
        // Each run starts its time line at 0 again, so each gets a room that holds no sound from
        // the other.
        using var room2 = new SimulatedRoom(40, -6, null);
        var off = Run(new MicrophoneProcessing { EchoCancellation = false }, Tone(440, OUT_RATE), _ => 0f, 6, room);
        var on = Run(new MicrophoneProcessing(), Tone(440, OUT_RATE), _ => 0f, 6, room2);
        // The first three seconds are left out to give the canceller time to adapt to the room.
        // The 25 dB asked for below mean about 316 times less echo energy.
        var from = 3 * RATE;
        var echoOff = Level(off.AsSpan(from), 440);
        var echoOn = Level(on.AsSpan(from), 440);
        output.WriteLine($"echo with the canceller off {Db(echoOff):0.0} dB, on {Db(echoOn):0.0} dB: {Db(echoOff / echoOn):0.0} dB less");
        Assert.True(Db(echoOff / echoOn) >= 25, $"only {Db(echoOff / echoOn):0.0} dB less echo");
    }

    [Fact]
    public void Talking_over_the_echo_the_near_voice_comes_through_and_the_rooms_noise_goes()
    {
        // Near: bursts of 660 Hz, as syllables; the room adds the echo of a steady 440 Hz and noise at -30 dBFS.
        using var room = new SimulatedRoom(40, -6, -30);
        var sent = Run(new MicrophoneProcessing(), Tone(440, OUT_RATE), Bursts(660, RATE), 8, room);
        using var noisyRoom = new SimulatedRoom(40, -6, -30);
        var unsuppressed = Run(new MicrophoneProcessing { NoiseSuppression = false }, Tone(440, OUT_RATE), Bursts(660, RATE), 8, noisyRoom);
        // Must be truncated just as in Bursts, or the windows below would drift away from the
        // bursts.
        var period = (int)(0.517 * RATE);
        double burst = 0, gap = 0, gapUnsuppressed = 0, share = 0;
        var bursts = 0;
        // Starts at the first burst after three seconds: 48000 / 8272 is 5 in integers, so start
        // is 6 * 8272 = 49632. Nine whole periods fit into the 128000 samples.
        for (var start = 3 * RATE / period * period + period; start + period <= sent.Length; start += period)
        {
            // From 20 ms to 100 ms of the 150 ms burst, which keeps its onset and end out of the
            // measurement.
            var middle = sent.AsSpan(start + RATE / 50, 2 * RATE / 25);
            burst += Energy(middle);
            share += ToneDetector.EnergyShare(middle, RATE, 660);
            bursts++;
            // From 250 ms to 450 ms of the period: 100 ms after the burst ended and before the
            // next one begins at 517 ms, so what is left is echo and noise.
            gap += Energy(sent.AsSpan(start + RATE / 4, RATE / 5));
            gapUnsuppressed += Energy(unsuppressed.AsSpan(start + RATE / 4, RATE / 5));
        }
        share /= bursts;
        output.WriteLine($"near voice {share:0.00} of the bursts; gaps {Db(gapUnsuppressed / gap):0.0} dB quieter with suppression; bursts {Db(burst / gap):0.0} dB over the gaps");
        Assert.True(share >= 0.8, $"the near voice is only {share:0.00} of the bursts");
        Assert.True(Db(gapUnsuppressed / gap) >= 10, $"noise between bursts only {Db(gapUnsuppressed / gap):0.0} dB lower");
    }

    [Fact]
    public void With_every_stage_off_a_block_passes_untouched_and_counts_as_speech()
    {
        // With the canceller off there is no need for a playback history, so null is accepted
        // here.
        using var processor = new MicrophoneProcessor(MicrophoneProcessing.Off, null);
        var block = Enumerable.Range(0, BLOCK).Select(i => i / 1000f).ToArray();
        var copy = block.ToArray();
        Assert.True(processor.Process(block, 0));
        Assert.Equal(copy, block);
        Assert.False(processor.CancelsEcho);
        // The block length is checked even when no stage would work on it.
        Assert.Throws<ArgumentException>(() => processor.Process(new float[100], 0));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("off", true)]
    public void Each_stage_is_on_unless_the_profile_says_0(string? stored, bool on)
    {
        var settings = new MemorySettingsStore();
        // With null the keys stay unset, which tests the defaults. Of the values tried, "0" alone
        // switches a stage off; "off" leaves it on.
        if (stored is not null)
        {
            foreach (var key in new[] { MicrophoneProcessing.ECHO_CANCELLATION_KEY, MicrophoneProcessing.NOISE_SUPPRESSION_KEY, MicrophoneProcessing.GAIN_CONTROL_KEY, MicrophoneProcessing.VOICE_ACTIVITY_KEY })
                settings.SetString(key, stored);
        }
        var read = MicrophoneProcessing.FromSettings(settings);
        Assert.Equal([on, on, on, on], new[] { read.EchoCancellation, read.NoiseSuppression, read.GainControl, read.VoiceActivityDetection });
    }

    [Theory]
    [InlineData("40:-6", 40, -6.0, null)]
    [InlineData("0:0", 0, 0.0, null)]
    [InlineData("1000:-60.5", 1000, -60.5, null)]
    [InlineData("40", null, null, "is not DELAY_MS:GAIN_DB")]
    [InlineData("40:-6:1", null, null, "is not DELAY_MS:GAIN_DB")]
    [InlineData("x:-6", null, null, "is not DELAY_MS:GAIN_DB")]
    [InlineData("40:NaN", null, null, "is not DELAY_MS:GAIN_DB")]
    [InlineData("-1:-6", null, null, "delay must be 0 to 1000 ms")]
    [InlineData("1001:-6", null, null, "delay must be 0 to 1000 ms")]
    [InlineData("40:3", null, null, "gain must be at most 0 dB")]
    public void A_room_echo_is_read_from_DELAY_MS_GAIN_DB(string text, int? delay, double? gain, string? error)
    {
        // A refused text gives null and a reason, an accepted one a value and no reason. The
        // limits themselves, 0 ms, 1000 ms and 0 dB, are accepted.
        var parsed = SimulatedRoom.ParseEcho(text, out var why);
        Assert.Equal(delay, parsed?.DelayMilliseconds);
        Assert.Equal(gain, parsed?.GainDecibels);
        if (error is null)
            Assert.Null(why);
        else
            Assert.Contains(error, why);
    }

    /// <summary>
    /// "Infinity" and "-200" are numbers in form but are still refused, so parsing alone is not
    /// enough: the level has a lower limit too.
    /// </summary>
    [Theory]
    [InlineData("-30", -30.0)]
    [InlineData("0", 0.0)]
    [InlineData("3", null)]
    [InlineData("-200", null)]
    [InlineData("loud", null)]
    [InlineData("Infinity", null)]
    public void A_room_noise_is_a_level_of_dBFS_up_to_0(string text, double? level) =>
        Assert.Equal(level, SimulatedRoom.ParseNoise(text, out _));

    [Fact]
    public void The_rooms_noise_is_at_its_level()
    {
        // A null delay means a room without echo, so the noise is the only sound and Speakers is
        // null.
        using var room = new SimulatedRoom(null, 0, -30);
        var heard = new float[RATE * 2];
        room.AddTo(heard, RATE, 0);
        // RMS is an amplitude, so its level takes 20 times the logarithm. Two seconds of noise
        // average out well enough for a tolerance of 0.2 dB.
        Assert.InRange(20 * Math.Log10(ToneDetector.Rms(heard)), -30.2, -29.8);
        Assert.Null(room.Speakers);
    }

    [Fact]
    public void The_history_gives_back_what_played_at_a_time_and_silence_where_nothing_did()
    {
        using var history = new PlaybackHistory(RATE);
        // 20 ms blocks at 48 kHz stereo, the second channel silent: the history keeps their mean.
        var block = new float[2 * OUT_RATE / 50];
        for (var b = 0; b < 25; b++)
        {
            // Only the even indexes are written, so the mean of the channels has amplitude 0.4,
            // half of 0.8. That is the value expected below.
            for (var f = 0; f < block.Length / 2; f++)
                block[2 * f] = 0.8f * (float)Math.Sin(2 * Math.PI * 500 * (b * block.Length / 2 + f) / OUT_RATE);
            // A device's times wobble by a few milliseconds; its count holds.
            history.Played(block, 2, OUT_RATE, 100 + b / 50.0 + (b == 0 ? 0 : b % 2 == 0 ? 0.003 : -0.002));
        }
        var read = new float[RATE / 10];
        history.Read(history.IndexAt(100.2), read);
        // The expected phase counts from the first block, which had no wobble. Following a block
        // that was stamped 3 ms late would shift the 500 Hz sine by one and a half periods and
        // invert it, far outside the tolerance of 0.03.
        for (var i = 0; i < read.Length; i++)
            Assert.InRange(read[i] - 0.4f * (float)Math.Sin(2 * Math.PI * 500 * (0.2 + i / (double)RATE)), -0.03f, 0.03f);
        // Before the first block, after the last, and after a pause of the device: silence.
        history.Read(history.IndexAt(99.5), read);
        Assert.All(read, x => Assert.Equal(0f, x));
        // The 25 blocks end at 100.5 s, so this read begins 100 ms after the last sound.
        history.Read(history.IndexAt(100.6), read);
        Assert.All(read, x => Assert.Equal(0f, x));
        // This block comes a second after the end of the last, far more than a wobble, so it has
        // to be placed by its own time and not joined to the earlier sound.
        history.Played(block, 2, OUT_RATE, 101.5);
        history.Read(history.IndexAt(101.0), read);
        Assert.All(read, x => Assert.Equal(0f, x));
        var after = new float[RATE / 100];
        history.Read(history.IndexAt(101.505), after);
        // The 10 ms read lie inside the 20 ms block, starting 5 ms in. A sine of amplitude 0.4 has
        // an RMS of about 0.28.
        Assert.InRange(ToneDetector.Rms(after), 0.2, 0.4);
    }

    [Fact]
    public void The_capture_thread_sends_each_block_as_it_is_recorded_and_nothing_after_the_stop()
    {
        using var microphone = new SyntheticMicrophone(440);
        var transport = new CapturingTransport();
        using var session = new TestVoiceSession(transport, TimeSpan.FromMilliseconds(2));
        // Processing is a function that supplies the settings. The processor exists from
        // StartSendingAudio until StopSendingAudio, as the assertions on Processor show.
        var mic = new MumbleMicrophone(microphone) { VoiceSendingType = MicType.AlwaysSend, Processing = () => new MicrophoneProcessing() };
        session.AddMumbleMic(mic);
        mic.StartSendingAudio();
        Assert.NotNull(mic.Processor);
        // No frame runs: the samples alone bring the blocks out.
        microphone.Pump(3 * BLOCK + 100);
        Assert.Equal(3, transport.WaitFor(p => p.Length == 3).Length);
        mic.StopSendingAudio();
        Assert.Null(mic.Processor);
        var all = transport.WaitFor(p => p.Any(x => x.IsLast));
        Assert.True(all[^1].IsLast);
        // Three blocks, plus at most one more packet sent on stopping to carry the end mark.
        Assert.InRange(all.Length, 3, 4);
    }

    [Theory]
    [InlineData(true, 0, 5)]
    [InlineData(false, 95, 100)]
    public void In_the_amplitude_mode_steady_noise_loud_enough_for_the_level_test_is_not_voice_to_the_detector(bool detector, int minPercent, int maxPercent)
    {
        // A fan: white noise, loud enough for the level test even after suppression (whose floor is set low here).
        using var microphone = new NoiseMicrophone(0.1f);
        var transport = new CapturingTransport();
        using var session = new TestVoiceSession(transport, TimeSpan.FromMilliseconds(2));
        var processing = new MicrophoneProcessing { EchoCancellation = false, VoiceActivityDetection = detector };
        // Without the capture thread, blocks are handled in Update on the test's own thread, so
        // the count does not depend on timing.
        var mic = new MumbleMicrophone(microphone) { CaptureThread = false, VoiceSendingType = MicType.Amplitude, MinAmplitude = 0.001f, Processing = () => processing };
        session.AddMumbleMic(mic);
        mic.StartSendingAudio();
        session.Blocks = [];
        // A muted session refuses the blocks that the microphone passes on, so BlocksRefused
        // counts those that got through the voice test.
        session.Muted = true;
        // Six seconds; the detector has learnt the noise after the first two.
        for (var i = 0; i < 50; i++)
        {
            microphone.Pump(2 * BLOCK);
            mic.Update();
        }
        // The first 100 blocks, two seconds, are taken off the count, so only the 200 blocks of
        // the following four seconds are judged.
        var learning = session.BlocksRefused;
        for (var i = 0; i < 100; i++)
        {
            microphone.Pump(2 * BLOCK);
            mic.Update();
        }
        var passed = session.BlocksRefused - learning;
        output.WriteLine($"detector {detector}: {passed} of 200 blocks passed ({learning} of 100 while learning)");
        Assert.InRange(passed * 100 / 200, minPercent, maxPercent);
        mic.StopSendingAudio();
    }

    /// <summary>A microphone that hears white noise of <paramref name="rms"/>.</summary>
    private sealed class NoiseMicrophone(float rms) : HeadlessMicrophone("Noise", realTime: false)
    {
        /// <summary>
        /// The fixed seed gives the same noise on each run.
        /// </summary>
        private readonly Random _random = new(5);

        protected override void OnStart(int sampleRate)
        {
        }

        protected override void Generate(Span<float> destination)
        {
            // The Box-Muller transform turns two uniform numbers into one normally distributed
            // value, scaled by rms. NextDouble can return 0 but not 1, so 1 minus it keeps the
            // logarithm finite.
            for (var i = 0; i < destination.Length; i++)
                destination[i] = rms * (float)(Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble()));
        }
    }

    [Theory]
    // Blocks of the speakers written up to 1.00 s; a microphone block heard at:
    [InlineData(0.95, false)] // already covered
    [InlineData(0.99, true)] // its end (1.01 s) not yet written: the output is a little late
    [InlineData(1.15, true)]
    [InlineData(1.5, false)] // half a second behind: nothing is playing, do not wait
    public void A_block_waits_for_the_speakers_history_only_while_it_is_just_behind(double heardSeconds, bool late)
    {
        using var history = new PlaybackHistory(RATE);
        using var processor = new MicrophoneProcessor(new MicrophoneProcessing(), history);
        // Nothing has played yet, so there is no speaker sound to wait for.
        Assert.False(processor.FarEndIsLate(0.5));
        var block = new float[OUT_RATE / 50];
        // Fifty blocks cover 0 to 1.00 s. A microphone block heard at 0.95 ends at 0.97 and is
        // covered; one heard at 0.99 is not.
        for (var b = 0; b < 50; b++)
            history.Played(block, 1, OUT_RATE, b / 50.0);
        Assert.Equal(late, processor.FarEndIsLate(heardSeconds));
        // Only the canceller needs the speakers' sound, so without it a block is not held back at
        // any of these times.
        using var withoutCanceller = new MicrophoneProcessor(new MicrophoneProcessing { EchoCancellation = false }, history);
        Assert.False(withoutCanceller.FarEndIsLate(heardSeconds));
    }
}
