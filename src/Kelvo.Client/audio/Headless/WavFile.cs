/*
 * Turns WAV bytes into interleaved floats and floats back into 16-bit PCM files. Reading goes from
 * a size check on disk through a walk over the file's chunks, which remembers the format fields
 * until the data chunk arrives, to a decoder that validates them and converts the samples. The
 * resulting record can then be mixed down and resampled. Writing goes through a streaming writer
 * that puts a header down first, appends blocks while counting their bytes, and rewrites the
 * header on disposal. A recording is therefore complete only after the writer has been disposed.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kelvo.Client.Audio.Headless;

/// <summary>Samples read from a WAV file: interleaved floats in −1…1.</summary>
public sealed record WavAudio(float[] Samples, int SampleRate, int ChannelCount)
{
    /// <summary>
    /// Samples per channel. Needs a nonzero ChannelCount; decoding guarantees 1 to 8, but the
    /// public constructor checks nothing.
    /// </summary>
    public int FrameCount => Samples.Length / ChannelCount;

    /// <summary>The first channel's samples (or the mean of all channels), resampled by linear interpolation.</summary>
    public float[] ToMono(int sampleRate)
    {
        var mono = new float[FrameCount];
        for (int f = 0; f < mono.Length; f++)
        {
            // Averages all channels rather than picking one, so a stereo frame of 0.5 and 0.1
            // becomes 0.3 and the result stays within the input's range.
            float sum = 0;
            for (int c = 0; c < ChannelCount; c++)
                sum += Samples[f * ChannelCount + c];
            mono[f] = sum / ChannelCount;
        }
        if (sampleRate == SampleRate || mono.Length == 0)
            return mono;

        // Multiplied as long because frames times rate soon exceeds an int: one minute at 48 kHz
        // is 2,880,000 frames, times 48,000.
        long outLength = (long)mono.Length * sampleRate / SampleRate;
        // At least one sample: 2 frames going from 48000 to 16000 Hz round down to 0 but still
        // give one.
        var resampled = new float[Math.Max(1, outLength)];
        double step = (double)SampleRate / sampleRate;
        for (int i = 0; i < resampled.Length; i++)
        {
            // Position in source frames. From 24000 to 48000 Hz the step is 0.5, so output 3 sits
            // at 1.5, halfway between source frames 1 and 2.
            double position = i * step;
            int index = (int)position;
            double fraction = position - index;
            // Both indexes are clamped because the last outputs can fall beyond the final source
            // frame; they then hold its value.
            float a = mono[Math.Min(index, mono.Length - 1)];
            float b = mono[Math.Min(index + 1, mono.Length - 1)];
            resampled[i] = (float)(a + (b - a) * fraction);
        }
        return resampled;
    }
}

/// <summary>
/// Reads and writes the WAV files the probe and the tests use: 16-bit PCM or 32-bit float,
/// any channel count. Reading is total: anything that is not such a file is a clear
/// <see cref="InvalidDataException"/>, and no length in the file can make it read past the end
/// or allocate more than the file holds.
/// </summary>
public static class WavFile
{
    /// <summary>Largest file read whole (about 45 minutes of 48 kHz stereo 16-bit).</summary>
    public const long MAX_FILE_BYTES = 512L * 1024 * 1024;

    private const ushort FORMAT_PCM = 1;
    private const ushort FORMAT_FLOAT = 3;
    /// <summary>
    /// Only says that the real code sits further into the format chunk; Decode accepts PCM and
    /// float alone.
    /// </summary>
    private const ushort FORMAT_EXTENSIBLE = 0xFFFE;

    public static WavAudio Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            throw new FileNotFoundException("WAV file not found: " + path, path);
        // Checked before reading, so an oversized file is refused without being loaded into
        // memory.
        if (info.Length > MAX_FILE_BYTES)
            throw new InvalidDataException($"WAV file too large ({info.Length} bytes, at most {MAX_FILE_BYTES}): {path}");
        return Parse(File.ReadAllBytes(path));
    }

    public static WavAudio Parse(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file: no RIFF/WAVE header.");

        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        int position = 12;
        // Guarantees that the 8-byte chunk header fits, which also keeps the available length
        // below from going negative.
        while (position <= file.Length - 8)
        {
            var id = file.Slice(position, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(position + 4, 4));
            int bodyStart = position + 8;
            // A data chunk whose size runs past the end (streamed writers leave it so) takes what is there.
            int available = file.Length - bodyStart;
            // Compared as unsigned, so a size above int.MaxValue is cut to what is there instead
            // of turning negative in the cast.
            int bodyLength = size > (uint)available ? available : (int)size;
            var body = file.Slice(bodyStart, bodyLength);

            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                    throw new InvalidDataException("WAV format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible form keeps the actual code in the first two bytes of its
                // subformat, at offset 24. A chunk too short for that keeps 0xFFFE and is rejected
                // by Decode.
                if (format == FORMAT_EXTENSIBLE && body.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException("WAV data chunk comes before its format chunk.");
                // The first data chunk ends the walk; anything after it is ignored.
                return Decode(body, format, channels, rate, bits);
            }
            // Chunks are padded to an even length.
            long next = (long)bodyStart + size + (size & 1);
            if (next > file.Length)
                break;
            position = (int)next;
        }
        throw new InvalidDataException("WAV file has no data chunk.");
    }

    private static WavAudio Decode(ReadOnlySpan<byte> data, ushort format, ushort channels, int rate, ushort bits)
    {
        // Must come before the sample counts below, which divide by the channel count.
        if (channels is < 1 or > 8)
            throw new InvalidDataException($"WAV channel count {channels} is not supported.");
        if (rate is < 1000 or > 384000)
            throw new InvalidDataException($"WAV sample rate {rate} is not supported.");
        float[] samples;
        if (format == FORMAT_PCM && bits == 16)
        {
            // Drops a trailing partial frame: 11 bytes of stereo hold 5 samples, of which 4 are
            // kept.
            samples = new float[data.Length / 2 / channels * channels];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
        }
        else if (format == FORMAT_FLOAT && bits == 32)
        {
            samples = new float[data.Length / 4 / channels * channels];
            for (int i = 0; i < samples.Length; i++)
            {
                float x = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(i * 4, 4));
                // Finiteness is tested first because Math.Clamp passes NaN through; infinities
                // also become silence, not full scale.
                samples[i] = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;
            }
        }
        else
        {
            throw new InvalidDataException($"WAV encoding (format {format}, {bits} bits) is not supported: use 16-bit PCM or 32-bit float.");
        }
        return new WavAudio(samples, rate, channels);
    }

    /// <summary>Writes <paramref name="samples"/> (interleaved) as a 16-bit PCM WAV file.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate, int channelCount)
    {
        // Disposal at the end of the method is what puts the real sizes into the header.
        using var writer = new WavFileWriter(path, sampleRate, channelCount);
        writer.Write(samples);
    }
}

/// <summary>
/// Streams 16-bit PCM WAV to a file as blocks arrive; the header's sizes are filled in on
/// <see cref="Dispose"/>. Not thread-safe: one writer thread at a time.
/// </summary>
public sealed class WavFileWriter : IDisposable
{
    private const int HEADER_BYTES = 44;
    private readonly FileStream _stream;
    private readonly byte[] _scratch = new byte[8192];
    /// <summary>
    /// Sample bytes written so far, without the header; long, so it keeps counting past what the
    /// header's 32-bit fields can hold.
    /// </summary>
    private long _dataBytes;
    private bool _disposed;

    public WavFileWriter(string path, int sampleRate, int channelCount)
    {
        // Arguments are checked before the file is opened, since FileMode.Create would already
        // have emptied an existing one.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channelCount is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channelCount));
        SampleRate = sampleRate;
        ChannelCount = channelCount;
        _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        // Reserves the first 44 bytes with a data size of zero. It reads both properties, so they
        // must be set before this.
        WriteHeader();
    }

    public int SampleRate { get; }

    public int ChannelCount { get; }

    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (!samples.IsEmpty)
        {
            // Converts up to 4096 samples at a time through the reused buffer. Channels are not
            // looked at, so a frame may be split between calls.
            int n = Math.Min(samples.Length, _scratch.Length / 2);
            for (int i = 0; i < n; i++)
            {
                // Clamping keeps the cast to short in range. Full scale maps to ±32767, so 1.0
                // reads back as 32767/32768.
                float x = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
                BinaryPrimitives.WriteInt16LittleEndian(_scratch.AsSpan(i * 2), (short)MathF.Round(x * 32767f));
            }
            _stream.Write(_scratch, 0, n * 2);
            _dataBytes += n * 2;
            samples = samples[n..];
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // The header has a fixed length, so rewriting it from the start replaces exactly the
        // reserved bytes and leaves the samples alone.
        _stream.Position = 0;
        WriteHeader();
        _stream.Dispose();
    }

    private void WriteHeader()
    {
        Span<byte> header = stackalloc byte[HEADER_BYTES];
        // Capped so that adding 36 below cannot wrap around in 32 bits.
        uint dataBytes = (uint)Math.Min(_dataBytes, uint.MaxValue - HEADER_BYTES);
        Encoding.ASCII.GetBytes("RIFF", header);
        // The RIFF size counts everything after its own field: 36 remaining header bytes plus the
        // data.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)ChannelCount);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], SampleRate);
        // Bytes per second, then bytes per frame: 48000 Hz stereo gives 192000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], SampleRate * ChannelCount * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(ChannelCount * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        Encoding.ASCII.GetBytes("data", header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], dataBytes);
        _stream.Write(header);
    }
}
