/*
 * Tests the audio devices that run without hardware: reading and writing WAV files, a microphone
 * that plays a file, an output that mixes sources, and a synthetic microphone. Most tests drive
 * the devices by hand through Pump and Pull, so sample counts and ring positions can be checked
 * exactly. The last test lets output and microphone run on their own threads and polls until
 * enough has played. Files go into a temporary directory owned by the test instance, and FloatWav
 * supplies float WAV bytes that WavFile.Write had no part in.
 */
using System.Buffers.Binary;
using Kelvo.Client.Audio.Headless;

namespace Kelvo.Client.Tests.Audio;

public sealed class HeadlessAudioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this directory. Dispose
    /// deletes it with its contents, which is why a test must close its files first.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvo-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Builds a 44-byte header by hand, followed by 32-bit float samples. For 48 kHz stereo the
    /// block size is 2 * 4 = 8 bytes and the byte rate is 384000.
    /// </summary>
    private static byte[] FloatWav(float[] interleaved, int rate, int channels)
    {
        var bytes = new byte[44 + interleaved.Length * 4];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        // Format tag 3 marks IEEE float samples; 1 would mean integer PCM.
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 3);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 4));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 32);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), interleaved.Length * 4);
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(44 + i * 4), interleaved[i]);
        return bytes;
    }

    [Fact]
    public void Written_pcm_wav_reads_back()
    {
        var path = Path.Combine(_dir, "tone.wav");
        var tone = OpusCodecTests.Sine(440, 16000, 1600);
        WavFile.Write(path, tone, 16000, 1);
        var audio = WavFile.Read(path);
        Assert.Equal((16000, 1, 1600), (audio.SampleRate, audio.ChannelCount, audio.FrameCount));
        // The tolerance leaves room for rounding to integer samples: 0.0001 is about three steps
        // of 1/32768.
        for (int i = 0; i < tone.Length; i++)
            Assert.Equal(tone[i], audio.Samples[i], 0.0001f);
    }

    [Fact]
    public void A_stereo_float_file_at_48k_plays_as_a_16k_mono_microphone()
    {
        var left = OpusCodecTests.Sine(1000, 48000, 48000);
        var stereo = new float[left.Length * 2];
        // Both channels hold the same tone, so averaging them to mono leaves its level as it was.
        for (int i = 0; i < left.Length; i++)
            stereo[2 * i] = stereo[2 * i + 1] = left[i];
        var path = Path.Combine(_dir, "stereo.wav");
        File.WriteAllBytes(path, FloatWav(stereo, 48000, 2));

        using var microphone = new WavFileMicrophone(path);
        // One second at 16 kHz makes a ring of 16000 samples, the same length as the file after
        // conversion.
        var ring = microphone.Start("WAV file", 1, 16000);
        microphone.Pump(12000);
        Assert.Equal(12000, ring.WritePosition);
        var recorded = new float[12000];
        ring.Read(0, recorded);
        // Without the rate conversion the tone would come out at 1000 * 16000 / 48000, about 333
        // Hz.
        Assert.InRange(ToneDetector.DominantFrequency(recorded, 16000), 995, 1005);

        // Past the end of a file played once: silence, and the ring wraps.
        microphone.Pump(8000);
        Assert.True(microphone.Finished);
        // 12000 + 8000 = 20000 samples written, less the ring's 16000, is 4000. The file's last
        // 4000 samples filled the ring's end, so what now lies at its start is silence.
        Assert.Equal(4000, ring.WritePosition);
        ring.Read(0, recorded.AsSpan(0, 4000));
        Assert.All(recorded.AsSpan(0, 4000).ToArray(), x => Assert.Equal(0f, x));
    }

    [Theory]
    [InlineData("", "no RIFF/WAVE header")]
    [InlineData("RIFF....WAVEdata\u0004\0\0\0abcd", "before its format chunk")]
    [InlineData("RIFF....WAVEfmt \u0010\0\0\0\u0001\0\u0001\0\u0080\u003E\0\0\0\0\0\0\u0001\0\u0008\0", "no data chunk")]
    [InlineData("RIFF....WAVEfmt \u0010\0\0\0\u0001\0\u0001\0\u0080\u003E\0\0\0\0\0\0\u0001\0\u0008\0data\u0001\0\0\0x", "not supported")]
    [InlineData("RIFF....WAVEfmt \u0004\0\0\0abcd", "too short")]
    public void Malformed_wav_files_are_clear_errors(string content, string message)
    {
        var bytes = content.Select(c => (byte)c).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Parse(bytes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_reads_what_is_there()
    {
        var bytes = FloatWav([0.25f, -0.5f, 0.75f], 16000, 1);
        // Offset 40 holds the data chunk's length, which now claims far more than the 12 bytes
        // that follow.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), int.MaxValue);
        Assert.Equal([0.25f, -0.5f, 0.75f], WavFile.Parse(bytes).Samples);
    }

    [Fact]
    public void The_output_mixes_playing_sources_with_their_volume_and_clips()
    {
        using var output = new HeadlessAudioOutput(48000, 2, 2);
        using var a = output.CreateSource((buffer, count, channels) => Array.Fill(buffer, 0.5f, 0, count));
        using var b = output.CreateSource((buffer, count, channels) => Array.Fill(buffer, 0.8f, 0, count));
        // A source that has not been started adds nothing, though its callback would fill the
        // buffer.
        Assert.Equal(0f, output.Pull(2)[0]);

        a.Start();
        a.Volume = 0.5f;
        Assert.Equal(0.25f, output.Pull(2)[0]);
        b.Start();
        // 0.5 * 0.5 + 0.8 = 1.05, which is clipped to 1. Index 3 is the second channel of the
        // second frame.
        Assert.Equal(1f, output.Pull(2)[3]);
        b.Stop();
        Assert.Equal(0.25f, output.Pull(2)[3]);
        // Four pulls of two frames each; the silent first one counts too.
        Assert.Equal(8, output.FramesPlayed);
    }

    [Fact]
    public void Real_time_output_and_microphone_run_and_stop_on_their_threads()
    {
        var path = Path.Combine(_dir, "played.wav");
        // Disposal runs in reverse order, so the writer closes after the output that feeds it, and
        // the file is complete before it is read back below.
        using (var writer = new WavFileWriter(path, 16000, 1))
        using (var output = new HeadlessAudioOutput(16000, 1, 160))
        using (var microphone = new SyntheticMicrophone(500, realTime: true))
        {
            var ring = microphone.Start("Synthetic tone", 1, 16000);
            using var source = output.CreateSource((buffer, count, _) => ring.Read(ring.WritePosition - count, buffer.AsSpan(0, count)));
            source.Start();
            // Set before the thread starts, so that the first block is written as well.
            output.Played = block => writer.Write(block);
            output.StartRealTime();
            // 4800 frames at 16 kHz take 0.3 s. The thread may play more before it stops, so the
            // file's length is checked only as a minimum.
            Eventually.Until(() => output.FramesPlayed >= 4800, "a tenth of a second played", seen: () => $"{output.FramesPlayed} frames");
            output.StopRealTime();
            microphone.End("Synthetic tone");
            Assert.False(microphone.IsRecording("Synthetic tone"));
        }
        var played = WavFile.Read(path);
        Assert.True(played.FrameCount >= 4800);
    }
}
