using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Speakers that are a WAV file: the output mix (48 kHz mono, 16-bit) is written as it plays,
/// from the moment Kelvo starts, silence included, so a sample's place in the file is its time.
/// Like a device with a buffer of one block, each block is filled when it starts to play. The
/// header is brought up to date after every block, so the file is complete whenever the process
/// ends, even when it is killed. The file's time base is logged on the monotonic clock.
/// </summary>
internal sealed class SpeakerFile : IAudioOutput, IDisposable
{
    public const int SAMPLE_RATE = 48000;

    /// <summary>Frames per block: 10 ms, the device buffer a sample waits in at most.</summary>
    public const int BLOCK_FRAMES = 480;

    private const int SLEEP_MS = 1;

    private readonly HeadlessAudioOutput _mix = new(SAMPLE_RATE, 1, BLOCK_FRAMES);
    private readonly FileStream _file;
    private readonly byte[] _block = new byte[BLOCK_FRAMES * 2];
    private readonly byte[] _sizes = new byte[4];
    private readonly Thread _thread;
    private readonly long _startTimestamp;
    private volatile bool _running = true;
    private long _dataBytes;

    public SpeakerFile(string path)
    {
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
        _mix.Played = Write;
        _startTimestamp = Stopwatch.GetTimestamp();
        _mix.TimeOrigin = MonotonicTime.Seconds(_startTimestamp);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Speaker file {Path.GetFileName(path)}: {SAMPLE_RATE} Hz mono, blocks of {BLOCK_FRAMES} frames; its sample 0 played at monotonic {MonotonicTime.Seconds(_startTimestamp):0.000000} s"));
        _thread = new Thread(Run) { IsBackground = true, Name = "Speaker file" };
        _thread.Start();
    }

    public int SampleRate => SAMPLE_RATE;

    public int ChannelCount => 1;

    public IAudioOutputSource CreateSource(AudioFillCallback fill) => _mix.CreateSource(fill);

    public void AddPlaybackTap(IPlaybackTap tap) => _mix.AddPlaybackTap(tap);

    public void RemovePlaybackTap(IPlaybackTap tap) => _mix.RemovePlaybackTap(tap);

    public void Dispose()
    {
        _running = false;
        if (_thread != Thread.CurrentThread)
            _thread.Join();
        _file.Dispose();
    }

    private void Run()
    {
        long played = 0;
        while (_running)
        {
            try
            {
                var due = (long)(Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds * SAMPLE_RATE);
                // A block is made when it starts to play; a late thread catches up, so the file keeps time.
                while (played <= due && _running)
                {
                    _mix.Pull(BLOCK_FRAMES);
                    played += BLOCK_FRAMES;
                }
            }
            catch (Exception e)
            {
                Log.Error("Speaker file: " + e.Message);
                _running = false;
            }
            Thread.Sleep(SLEEP_MS);
        }
    }

    // The output's draining thread, with each mixed block.
    private void Write(ReadOnlySpan<float> block)
    {
        for (var i = 0; i < block.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(_block.AsSpan(i * 2), (short)MathF.Round(Math.Clamp(block[i], -1f, 1f) * 32767f));
        _file.Write(_block, 0, block.Length * 2);
        _dataBytes += block.Length * 2;
        var end = _file.Position;
        var data = (uint)Math.Min(_dataBytes, uint.MaxValue - 44);
        BinaryPrimitives.WriteUInt32LittleEndian(_sizes, 36 + data);
        _file.Position = 4;
        _file.Write(_sizes);
        BinaryPrimitives.WriteUInt32LittleEndian(_sizes, data);
        _file.Position = 40;
        _file.Write(_sizes);
        _file.Position = end;
        _file.Flush();
    }

    private void WriteHeader()
    {
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], 36);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], SAMPLE_RATE);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], SAMPLE_RATE * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        _file.Write(header);
    }
}
