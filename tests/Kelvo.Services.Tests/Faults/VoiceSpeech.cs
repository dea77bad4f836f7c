using System.Diagnostics;
using Kelvo.Client.Audio;
using Kelvo.Client.Voice;
using Kelvo.TestSupport.Network;
using Kelvo.Wire.Voice;

namespace Kelvo.Services.Tests.Faults;

/// <summary>
/// A speaker talking without pause: one 20 ms Opus frame of a tone every 20 ms, numbered as the
/// send buffer numbers them (steps of 2), handed to the client's voice transport, which sends it
/// by UDP or through the tunnel as it judges the path. Runs on its own thread until stopped or
/// until it has sent its frames.
/// </summary>
internal sealed class VoiceSpeech : IDisposable
{
    public const int FRAME_MS = 20;

    private readonly MumbleUdpConnection _transport;
    private readonly byte[][] _frames;
    private readonly int _count;
    private readonly Thread _thread;
    private readonly Func<int>? _heardByListener;
    private volatile bool _stop;
    private int _sent;
    private int _firstTunnelled = -1;
    private int _heardBeforeFirstTunnelled = -1;

    public VoiceSpeech(MumbleUdpConnection transport, int count = int.MaxValue, Func<int>? heardByListener = null)
    {
        _transport = transport;
        _count = count;
        _heardByListener = heardByListener;
        _frames = EncodeTone();
        _thread = new Thread(Run) { IsBackground = true, Name = "test speaker" };
        _thread.Start();
    }

    /// <summary>Frames handed to the transport.</summary>
    public int Sent => Volatile.Read(ref _sent);

    /// <summary>Index of the first frame sent while the transport tunnelled, or -1.</summary>
    public int FirstTunnelled => Volatile.Read(ref _firstTunnelled);

    /// <summary>What the listener had heard just before the first tunnelled frame went out.</summary>
    public int HeardBeforeFirstTunnelled => Volatile.Read(ref _heardBeforeFirstTunnelled);

    public bool IsDone => !_thread.IsAlive;

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run()
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < _count && !_stop; i++)
        {
            var due = TimeSpan.FromMilliseconds(i * FRAME_MS);
            while (Stopwatch.GetElapsedTime(start) < due)
                Thread.Sleep(1);
            if (_transport.UseTcp && _firstTunnelled < 0)
            {
                Volatile.Write(ref _heardBeforeFirstTunnelled, _heardByListener?.Invoke() ?? 0);
                Volatile.Write(ref _firstTunnelled, i);
            }
            _transport.SendVoicePacket(VoicePacket.CreateOpus(2L * i, _frames[i % _frames.Length], isLast: false));
            Volatile.Write(ref _sent, i + 1);
        }
    }

    /// <summary>A second of a 440 Hz tone as 20 ms frames from the client's own encoder (16 kHz mono, as the microphone sends).</summary>
    private static byte[][] EncodeTone()
    {
        const int rate = 16000;
        const int samples = rate * FRAME_MS / 1000;
        using var encoder = new OpusEncoder(rate, 1);
        var frames = new byte[1000 / FRAME_MS][];
        var pcm = new float[samples];
        for (var f = 0; f < frames.Length; f++)
        {
            for (var s = 0; s < samples; s++)
                pcm[s] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * (f * samples + s) / rate);
            frames[f] = encoder.Encode(pcm).ToArray();
            // A frame whose datagram had a ping's length would be taken for one by the relay.
            Assert.NotEqual(VoicePathRelay.PING_DATAGRAM_LENGTH, CryptState.HEADER_SIZE + VoicePacket.GetOpusLength(0, frames[f].Length, false));
        }
        return frames;
    }
}
