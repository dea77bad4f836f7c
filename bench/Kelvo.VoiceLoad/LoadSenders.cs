using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.VoiceLoad;

/// <summary>Paces every speaker at one packet per 20 ms, spread evenly over the period so the server sees no bursts.</summary>
internal sealed class LoadSenders(LoadSpeaker[] speakers) : IDisposable
{
    private readonly List<Thread> _threads = [];
    private volatile bool _stop;

    /// <summary>Set when the measured window opens: each speaker marks the first packet it sends from then on.</summary>
    public volatile bool Measuring;

    public void Start()
    {
        // A send on loopback costs the sender the receiver's delivery too (about 5-10 µs here), so
        // one thread per 1,000 speakers (50,000 sends a second) keeps each well below saturation.
        var threadCount = Math.Clamp((speakers.Length + 999) / 1000, 1, 8);
        var start = Stopwatch.GetTimestamp();
        for (var t = 0; t < threadCount; t++)
        {
            var mine = speakers.Where((_, i) => i % threadCount == t).ToArray();
            var offset = t;
            var thread = new Thread(() => Run(mine, start, offset, threadCount)) { IsBackground = true, Name = "voice-load send " + t };
            _threads.Add(thread);
            thread.Start();
        }
    }

    private void Run(LoadSpeaker[] mine, long start, int offset, int threadCount)
    {
        var period = Stopwatch.Frequency / 50.0;
        var buffers = new SendBuffers();
        long round = 0;
        while (!_stop)
        {
            for (var i = 0; i < mine.Length && !_stop; i++)
            {
                // Speaker i of this thread is due at its own fraction of the period.
                var due = start + (long)((round + (i * threadCount + offset) / (double)(mine.Length * threadCount)) * period);
                var wait = due - Stopwatch.GetTimestamp();
                if (wait > Stopwatch.Frequency / 1000)
                    Thread.Sleep((int)(wait * 1000 / Stopwatch.Frequency));
                mine[i].SendVoice(buffers, Measuring);
            }
            round++;
        }
    }

    public void Stop()
    {
        _stop = true;
        foreach (var thread in _threads)
            thread.Join();
    }

    public void Dispose() => Stop();
}
