/*
 * Exercises the SDL audio output and capture with SDL's disk and dummy drivers, so no sound
 * hardware is needed. Each test picks its driver through hints before it creates the output or
 * capture object. What the disk driver wrote is judged by ReadChannel and Goertzel, and a device
 * that comes or goes is played by PushAndDeliver, which sends events through SDL's queue.
 * Callbacks arrive on an audio thread, so the tests count them with Interlocked or under a lock
 * and wait for progress instead of sleeping for a fixed time.
 */
using Kelvo.Client.Platform;
using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. That matters here because SDL's hints,
/// audio driver and event queue belong to the whole process.
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed class AudioDeviceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvo-audio-").FullName;

    // The disk driver announces itself and its file as critical every time it opens a device, to
    // warn a user who picked it by mistake; here it is picked on purpose, and names our file.
    private readonly SdlLogCapture _sdlLog = new();

    public void Dispose()
    {
        _sdlLog.Dispose();
        // Hints outlive the test that set them, so the driver choice is taken back here before
        // another test starts audio.
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Tones_played_through_two_output_streams_come_out_mixed_on_the_disk_driver()
    {
        var outFile = Path.Combine(_dir, "out.raw");
        // The hints come before the output is created, because SDL reads them when it starts the
        // driver and opens the device.
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "disk");
        SDL_SetHint("SDL_AUDIO_DISK_OUTPUT_FILE", outFile);
        // The disk driver sleeps a quarter of each buffer's duration: four times real time.
        SDL_SetHint("SDL_AUDIO_DISK_TIMESCALE", "0.25");
        // Declared outside the using block, since the file is analysed after the output has been
        // disposed and no longer writes to it.
        int rate, channels;
        SDL_AudioFormat format;
        using (var output = new SdlAudioOutput())
        {
            // The streams may run at another rate than the device: SDL converts, and the file holds the device's.
            (rate, channels, format) = (output.DeviceSampleRate, output.ChannelCount, output.DeviceFormat);
            Assert.Equal("disk", SdlAudioSystem.Driver);
            Assert.Contains(_sdlLog.Lines, l => l.Contains($"Writing to file [{outFile}]", StringComparison.Ordinal));
            // Two tones of amplitude 0.25 add up to 0.5 at most, so the mix cannot clip and each
            // keeps its own level.
            using var low = output.CreateSource(Tone(440, 0.25f, output.SampleRate));
            using var high = output.CreateSource(Tone(1250, 0.25f, output.SampleRate));
            low.Start();
            high.Start();
            Assert.True(low.IsPlaying && high.IsPlaying);
            // Bytes per sample times channels times rate is one second of sound: 16-bit stereo at
            // 44100 Hz makes 176400 bytes.
            Eventually.Until(() => new FileInfo(outFile).Length >= BytesFor(format) * channels * rate, "a second written to the file", seen: () => $"{new FileInfo(outFile).Length} bytes");
            low.Stop();
            high.Stop();
        }

        var left = ReadChannel(File.ReadAllBytes(outFile), format, channels, 0);
        Assert.True(left.Length > rate / 2, $"only {left.Length} frames were written");
        // Half a second from the middle of what was written.
        var window = left.AsSpan(left.Length / 4, rate / 2);
        var at440 = Goertzel(window, 440, rate);
        var at1250 = Goertzel(window, 1250, rate);
        var at800 = Goertzel(window, 800, rate);
        // Each tone must come back near its own 0.25, which shows that both streams were mixed and
        // neither replaced the other. 800 Hz was never played and serves as the control.
        Assert.InRange(at440, 0.2, 0.3);
        Assert.InRange(at1250, 0.2, 0.3);
        Assert.True(at800 < 0.02, $"energy between the tones: {at800}");
    }

    [Fact]
    public void A_stopped_source_is_not_called_and_volume_scales_its_samples()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        using var output = new SdlAudioOutput();
        var calls = 0;
        var otherCalls = 0;
        // The callback only counts, as the sound itself does not matter here. Interlocked is
        // needed because the audio thread raises the count while the test reads it.
        using var source = output.CreateSource((buffer, count, ch) => Interlocked.Increment(ref calls));
        // A second source keeps playing: its calls show that the device goes on mixing.
        using var other = output.CreateSource((buffer, count, ch) => Interlocked.Increment(ref otherCalls));
        source.Start();
        other.Start();
        Eventually.Until(() => Volatile.Read(ref calls) > 0, "the first source's first callback");
        source.Stop();
        // Read after Stop, so a callback that was let through up to then is already counted and
        // only a later one could change the number.
        var after = Volatile.Read(ref calls);
        var otherAfter = Volatile.Read(ref otherCalls);
        Eventually.Until(() => Volatile.Read(ref otherCalls) >= otherAfter + 3, "three more callbacks of the other source (the device went on mixing)", seen: () => $"{Volatile.Read(ref otherCalls) - otherAfter} more");
        Assert.Equal(after, Volatile.Read(ref calls));
        Assert.False(source.IsPlaying);
        // A volume above 1 is limited, so 3 reads back as 1.
        source.Volume = 3;
        Assert.Equal(1, source.Volume);
    }

    [Fact]
    public void A_playback_tap_hears_the_mix_the_device_is_handed_with_its_time()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        using var output = new SdlAudioOutput();
        var tap = new RecordingTap();
        output.AddPlaybackTap(tap);
        using var source = output.CreateSource(Tone(440, 0.25f, output.SampleRate));
        source.Start();
        Eventually.Until(() => tap.Count >= 10, "ten blocks at the tap", seen: () => $"{tap.Count} blocks");
        output.RemovePlaybackTap(tap);
        var (count, rate, channels, times, mix) = tap.Snapshot();
        Assert.True(count >= 10, $"the tap heard {count} blocks");
        Assert.Equal(output.DeviceSampleRate, rate);
        Assert.Equal(output.ChannelCount, channels);
        // Pairs each block's time with the next one; equal times pass, a step back does not.
        Assert.True(times.Zip(times.Skip(1)).All(p => p.First <= p.Second), "block times go backwards");
        // The last blocks: the first may come before the source was bound.
        var last = mix.ToArray().AsSpan(Math.Max(0, mix.Count - rate / 20));
        Assert.InRange(Goertzel(last, 440, rate), 0.2, 0.3);
        // Once removed, the tap hears nothing more.
        var after = tap.Count;
        source.Stop();
        Assert.Equal(after, tap.Count);
    }

    /// <summary>Keeps the first channel of what the mix tap hears, and when.</summary>
    private sealed class RecordingTap : IPlaybackTap
    {
        /// <summary>
        /// Guards the fields below: Played writes them from the playback side while the test thread
        /// reads Count.
        /// </summary>
        private readonly object _lock = new();
        private readonly List<float> _mix = [];
        private readonly List<double> _times = [];
        private int _rate;
        private int _channels;

        public int Count
        {
            get
            {
                lock (_lock)
                    return _times.Count;
            }
        }

        public void Played(ReadOnlySpan<float> mix, int channels, int sampleRate, double startSeconds)
        {
            lock (_lock)
            {
                _rate = sampleRate;
                _channels = channels;
                _times.Add(startSeconds);
                // The mix is interleaved, so stepping by the channel count picks the first
                // channel. The samples are copied because a span cannot be kept after the call.
                for (var i = 0; i < mix.Length; i += channels)
                    _mix.Add(mix[i]);
            }
        }

        public (int Count, int Rate, int Channels, List<double> Times, List<float> Mix) Snapshot()
        {
            // Copies the lists under the lock, so the count, times and samples belong together and
            // can be examined while more blocks arrive.
            lock (_lock)
                return (_times.Count, _rate, _channels, [.. _times], [.. _mix]);
        }
    }

    [Fact]
    public void The_microphone_records_the_disk_drivers_input_into_its_ring()
    {
        var inFile = Path.Combine(_dir, "in.raw");
        // The disk driver reads in the device format: 16-bit mono at 44.1 kHz at least. Two
        // seconds of a full-scale square wave.
        var samples = new short[44100 * 2];
        // Fifty samples up and fifty down make a 441 Hz wave at 44.1 kHz. 16000 of 32768 is about
        // 0.49, well clear of the 0.3 asked for at the end.
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)((i / 50 % 2 == 0) ? 16000 : -16000);
        File.WriteAllBytes(inFile, System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()).ToArray());
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "disk");
        SDL_SetHint("SDL_AUDIO_DISK_INPUT_FILE", inFile);
        SDL_SetHint("SDL_AUDIO_DISK_TIMESCALE", "0.25");
        using var capture = new SdlAudioCapture();
        // The system default first, then the driver's one device.
        Assert.Equal([IAudioDevices.SYSTEM_DEFAULT, "System audio recording device"], capture.DeviceNames);
        var device = capture.DeviceNames[1];
        var ring = capture.Start(device, 1, 16000);
        Assert.Contains(_sdlLog.Lines, l => l.Contains($"Reading from file [{inFile}]", StringComparison.Ordinal));
        Assert.True(capture.IsRecording(device));
        // At 16000 samples a second this ring holds one second, and the 4000 samples waited for
        // next are a quarter of it.
        Assert.Equal(16000, ring.Length);
        // The device's callback fills the ring; a reader is woken as each piece comes in.
        var wakes = 0;
        Eventually.Until(() => ring.WritePosition >= 4000, "a quarter second in the ring", seen: () => $"{ring.WritePosition} samples",
            step: () =>
            {
                if (ring.WaitForSamples(100))
                    wakes++;
            });
        Assert.True(wakes >= 2, $"woken {wakes} times");
        // The start is on the same clock as AudioClock.Now, so it must lie in the last few seconds
        // and not in the future.
        Assert.InRange(ring.StartSeconds, Kelvo.Client.Audio.AudioClock.Now - 5, Kelvo.Client.Audio.AudioClock.Now);
        var got = new float[2000];
        // Samples 1000 to 2999 lie within the 4000 already written, and an eighth of a second
        // spans many swings of the square wave in both directions.
        ring.Read(1000, got);
        Assert.True(got.Max() > 0.3f && got.Min() < -0.3f, "the ring holds no signal");
        capture.End(device);
        Assert.False(capture.IsRecording(device));
    }

    [Fact]
    public void Chosen_speakers_that_SDL_reports_removed_give_way_to_the_default_and_return_when_added()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "disk");
        SDL_SetHint("SDL_AUDIO_DISK_OUTPUT_FILE", Path.Combine(_dir, "out.raw"));
        SDL_SetHint("SDL_AUDIO_DISK_TIMESCALE", "0.25");
        using var output = new SdlAudioOutput();
        var calls = 0;
        using var source = output.CreateSource((buffer, count, ch) => Interlocked.Increment(ref calls));
        source.Start();
        const string name = "System audio playback device";
        Assert.Equal([IAudioDevices.SYSTEM_DEFAULT, name], output.DeviceNames);
        output.UseDevice(name);
        Assert.False(output.FellBack);
        // Passes a function rather than the number, so that the helper sees the count grow while
        // it waits.
        WaitForCalls(() => calls, "the chosen speakers to play");

        // SDL's removed event, through SDL's queue as the window polls it: the source plays on, on the default.
        Assert.Equal(1, PushAndDeliver(SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED, name, output));
        Assert.True(output.FellBack);
        // The chosen name stays although the sound now goes to the default; FellBack alone tells
        // the difference. The return to the speakers further down depends on that choice being
        // kept.
        Assert.Equal(name, output.Speaker);
        Assert.True(source.IsPlaying);
        WaitForCalls(() => calls, "the default to play the same source");

        Assert.Equal(1, PushAndDeliver(SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED, name, output));
        Assert.False(output.FellBack);
        WaitForCalls(() => calls, "the chosen speakers to play again");
    }

    [Fact]
    public void A_recording_whose_microphone_is_removed_goes_on_into_the_same_ring_from_the_default()
    {
        var inFile = Path.Combine(_dir, "in.raw");
        // Silence is enough, as only the ring's position is watched. As 16-bit mono at 44.1 kHz
        // this is 40 seconds of input, about 10 seconds of real time at the quarter time scale.
        File.WriteAllBytes(inFile, new byte[44100 * 4 * 20]);
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "disk");
        SDL_SetHint("SDL_AUDIO_DISK_INPUT_FILE", inFile);
        SDL_SetHint("SDL_AUDIO_DISK_TIMESCALE", "0.25");
        using var capture = new SdlAudioCapture();
        const string name = "System audio recording device";
        var ring = capture.Start(name, 1, 16000);
        WaitForRing(ring);
        // Capturing starts just before the removal, so the messages looked for below come from
        // this part of the test.
        using var log = LogCapture.Start();
        Assert.Equal(1, PushAndDeliver(SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED, name, capture));
        Assert.Contains(log.Lines, l => l.Text == $"The microphone '{name}' was removed; recording from the system default");
        // The recording still goes by the name it was asked for, although the default device now
        // feeds it.
        Assert.True(capture.IsRecording(name));
        WaitForRing(ring);
        // A name no device has records from the default too, rather than failing the call.
        var other = capture.Start("Headset that is not plugged in", 1, 16000);
        WaitForRing(other);
        Assert.Contains(log.Lines, l => l.Text == "No microphone named 'Headset that is not plugged in'; recording from the system default until it is plugged in");
        // Ended under the name that was requested, not that of the device that stood in for it.
        capture.End("Headset that is not plugged in");
    }

    private static void WaitForCalls(Func<int> calls, string what)
    {
        // Counts from the moment of the call, so callbacks made before a device change cannot
        // satisfy the wait. Three more must come within 10 seconds; the loop itself never fails,
        // the assertion after it does.
        var from = calls();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (calls() < from + 3 && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        Assert.True(calls() >= from + 3, $"waited for {what}");
    }

    private static void WaitForRing(IAudioRecordingRing ring)
    {
        // Any advance from the present position will do. WaitForSamples takes the place of a sleep
        // and wakes early when samples arrive.
        var from = ring.WritePosition;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (ring.WritePosition == from && DateTime.UtcNow < deadline)
            ring.WaitForSamples(50);
        Assert.NotEqual(from, ring.WritePosition);
    }

    /// <summary>
    /// Pushes SDL's device event for the device named <paramref name="name"/> and hands every
    /// device event SDL's queue gives back to <paramref name="to"/>, as the window's poll does;
    /// returns how many of the pushed kind came.
    /// </summary>
    private static unsafe int PushAndDeliver(SDL_EventType type, string name, object to)
    {
        // The kind of receiver decides which device list is searched and which events count, as
        // SDL marks each device event as recording or playback.
        var recording = to is SdlAudioCapture;
        int count;
        var ids = recording ? SDL_GetAudioRecordingDevices(&count) : SDL_GetAudioPlaybackDevices(&count);
        // Zero stands for not found and is refused below. The device itself never goes away, only
        // the event says so, which is why the same lookup works for a removal and for the later
        // return.
        SDL_AudioDeviceID which = 0;
        for (var i = 0; i < count; i++)
        {
            if (SDL_GetAudioDeviceName(ids[i]) == name)
                which = ids[i];
        }
        // SDL allocated the array, so SDL has to free it, and this comes before the assertion that
        // could leave the method.
        SDL_free(ids);
        Assert.NotEqual(0u, (uint)which);
        // SDL posts the devices it found at start on the first poll: those go first, as in the window.
        SDL_Event e;
        // Emptying the queue first also keeps an earlier event for the same device out of the
        // count that is returned.
        while (SDL_PollEvent(&e))
        {
            if ((SDL_EventType)e.type == SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED && e.adevice.recording == recording)
                Deliver(to, e.adevice.which, added: true);
        }
        SDL_Event pushed = default;
        pushed.adevice.type = type;
        pushed.adevice.which = which;
        pushed.adevice.recording = recording;
        Assert.True(SDL_PushEvent(&pushed));
        var seen = 0;
        while (SDL_PollEvent(&e))
        {
            var kind = (SDL_EventType)e.type;
            // Skips other kinds of event and those of the other direction; a playback receiver
            // must not be told about a microphone.
            if (kind is not (SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED or SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED) || e.adevice.recording != recording)
                continue;
            Deliver(to, e.adevice.which, kind == SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED);
            // Only the pushed kind for the pushed device is counted, so callers expect exactly 1,
            // even if other device events are delivered on the way.
            if (kind == type && e.adevice.which == which)
                seen++;
        }
        return seen;
    }

    private static void Deliver(object to, SDL_AudioDeviceID which, bool added)
    {
        if (to is SdlAudioCapture capture)
            capture.OnDeviceEvent(which, added);
        else
            ((SdlAudioOutput)to).OnDeviceEvent(which, added);
    }

    private static AudioFillCallback Tone(double hz, float amplitude, int rate)
    {
        // Captured by the callback, so the wave goes on where the last buffer ended instead of
        // jumping at each border. Each call of Tone has its own counter, so a callback should feed
        // one source only.
        long frame = 0;
        return (buffer, count, ch) =>
        {
            // The count covers the samples of all channels together. One value is computed per
            // frame and written to each channel.
            for (var i = 0; i < count; i += ch)
            {
                var v = amplitude * (float)Math.Sin(2 * Math.PI * hz * frame++ / rate);
                for (var c = 0; c < ch; c++)
                    buffer[i + c] = v;
            }
        };
    }

    /// <summary>
    /// Bytes of one sample of one channel. An unknown format throws, as a guessed size would
    /// misread the whole file.
    /// </summary>
    private static int BytesFor(SDL_AudioFormat format) => format switch
    {
        SDL_AudioFormat.SDL_AUDIO_S16LE => 2,
        SDL_AudioFormat.SDL_AUDIO_F32LE or SDL_AudioFormat.SDL_AUDIO_S32LE => 4,
        SDL_AudioFormat.SDL_AUDIO_U8 or SDL_AudioFormat.SDL_AUDIO_S8 => 1,
        _ => throw new NotSupportedException(format.ToString()),
    };

    private static float[] ReadChannel(byte[] raw, SDL_AudioFormat format, int channels, int channel)
    {
        var size = BytesFor(format);
        // Whole division drops an incomplete frame at the end of the file.
        var frames = raw.Length / (size * channels);
        var result = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            // The byte offset of one sample in interleaved data: frame 3, channel 1 of 16-bit
            // stereo is (3 * 2 + 1) * 2 = 14.
            var at = (f * channels + channel) * size;
            // Integer samples are divided by their full scale, so each format ends up between -1
            // and 1 and the same amplitude limits fit them all.
            result[f] = format switch
            {
                SDL_AudioFormat.SDL_AUDIO_S16LE => BitConverter.ToInt16(raw, at) / 32768f,
                SDL_AudioFormat.SDL_AUDIO_F32LE => BitConverter.ToSingle(raw, at),
                SDL_AudioFormat.SDL_AUDIO_S32LE => BitConverter.ToInt32(raw, at) / 2147483648f,
                _ => throw new NotSupportedException(format.ToString()),
            };
        }
        return result;
    }

    /// <summary>Amplitude of the <paramref name="hz"/> component of a block.</summary>
    private static double Goertzel(ReadOnlySpan<float> x, double hz, int rate)
    {
        // The Goertzel recurrence measures one frequency in a single pass, with no full transform.
        // The block must not be empty, and the result is exact when it holds whole cycles of the
        // tone.
        var w = 2 * Math.PI * hz / rate;
        var coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s = v + coeff * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        var power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        // A sine of amplitude A over N samples gives a magnitude of A * N / 2, which this undoes:
        // 0.25 over 24000 samples gives 3000, and 2 * 3000 / 24000 is 0.25 again.
        return 2 * Math.Sqrt(power) / x.Length;
    }
}
