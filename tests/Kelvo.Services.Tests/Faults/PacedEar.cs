using System.Diagnostics;
using Kelvo.Client.Audio;

namespace Kelvo.Services.Tests.Faults;

/// <summary>
/// A listener at the pace of a sound device: every 10 ms it reads one 10 ms block from a
/// speaker's receive buffer (late blocks are read at once, as a device with a deeper buffer
/// would), and keeps the first channel of what it played. What it heard is judged afterwards.
/// </summary>
internal sealed class PacedEar : IDisposable
{
    public const int RATE = 48000;
    public const int BLOCK = RATE / 100;

    private readonly AudioDecodingBuffer _buffer;
    private readonly int _channels;
    private readonly float[] _heard;
    private readonly int[] _depths;
    private readonly Thread _thread;
    private volatile bool _stop;
    private int _blocks;
    private int _maxDepth;

    public PacedEar(AudioDecodingBuffer buffer, int channels, double seconds)
    {
        _buffer = buffer;
        _channels = channels;
        _heard = new float[(int)(seconds * RATE)];
        _depths = new int[_heard.Length / BLOCK];
        _thread = new Thread(Run) { IsBackground = true, Name = "test paced ear", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public AudioDecodingBuffer Buffer => _buffer;

    /// <summary>The most packets that waited when one was taken to play: the depth the buffer reached.</summary>
    public int MaxDepth => Volatile.Read(ref _maxDepth);

    /// <summary>Stops listening; returns what was heard (mono, 48 kHz).</summary>
    public ReadOnlySpan<float> Stop()
    {
        _stop = true;
        _thread.Join();
        return _heard.AsSpan(0, Volatile.Read(ref _blocks) * BLOCK);
    }

    public void Dispose() => Stop();

    /// <summary>The median of the buffer's playing depth (packets waiting when one was taken) over the last <paramref name="seconds"/> listened.</summary>
    public int SettledDepth(double seconds)
    {
        var blocks = Volatile.Read(ref _blocks);
        var from = Math.Max(0, blocks - (int)(seconds * 100));
        var tail = _depths[from..blocks].Order().ToArray();
        return tail.Length == 0 ? 0 : tail[tail.Length / 2];
    }

    /// <summary>
    /// 10 ms windows of <paramref name="heard"/> that carry the tone at no less than half its
    /// amplitude (Goertzel over the window): what a listener hears of a steady tone.
    /// </summary>
    public static int ToneWindows(ReadOnlySpan<float> heard, double frequency, double amplitude)
    {
        var count = 0;
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / RATE);
        for (var start = 0; start + BLOCK <= heard.Length; start += BLOCK)
        {
            double s1 = 0, s2 = 0;
            foreach (var x in heard.Slice(start, BLOCK))
            {
                var s0 = x + coefficient * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            var level = 2 * Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - coefficient * s1 * s2)) / BLOCK;
            if (level >= amplitude / 2)
                count++;
        }
        return count;
    }

    private void Run()
    {
        var block = new float[BLOCK * _channels];
        var start = Stopwatch.GetTimestamp();
        var capacity = _heard.Length / BLOCK;
        for (var n = 0; n < capacity && !_stop; n++)
        {
            var due = TimeSpan.FromMilliseconds(n * 10);
            while (Stopwatch.GetElapsedTime(start) < due && !_stop)
                Thread.Sleep(1);
            _buffer.Read(block, 0, block.Length);
            for (var i = 0; i < BLOCK; i++)
                _heard[n * BLOCK + i] = block[i * _channels];
            _depths[n] = _buffer.PlayingDepth;
            if (_depths[n] > _maxDepth)
                Volatile.Write(ref _maxDepth, _depths[n]);
            Volatile.Write(ref _blocks, n + 1);
        }
    }
}
