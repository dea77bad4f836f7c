using System.Diagnostics;
using Kelvo.Client.Audio;

namespace Kelvo.Services.Tests.Faults;

/// <summary>
/// Stands in for the audio output thread of a listener: it keeps draining one speaker's receive
/// buffer, so every packet that arrives is decoded (or concealed) as playback would do it and the
/// buffer never fills up.
/// </summary>
internal sealed class VoiceEar : IDisposable
{
    private readonly AudioDecodingBuffer _buffer;
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _longestGapTicks;

    public VoiceEar(AudioDecodingBuffer buffer)
    {
        _buffer = buffer;
        _thread = new Thread(Run) { IsBackground = true, Name = "test ear" };
        _thread.Start();
    }

    public AudioDecodingBuffer Buffer => _buffer;

    /// <summary>The longest time between two of the ear's looks at the buffer: how long it went without CPU.</summary>
    public TimeSpan LongestGap => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _longestGapTicks));

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run()
    {
        // 20 ms of 48 kHz stereo, what an output callback asks for.
        var block = new float[960 * 2];
        var last = Stopwatch.GetTimestamp();
        while (!_stop)
        {
            var now = Stopwatch.GetTimestamp();
            if (now - last > Interlocked.Read(ref _longestGapTicks))
                Interlocked.Exchange(ref _longestGapTicks, now - last);
            last = now;
            while (_buffer.Read(block, 0, block.Length) > 0)
            {
            }
            Thread.Sleep(2);
        }
    }
}
