using System.Diagnostics;
using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Voice;

namespace Kelvo.Services.Tests.Faults;

/// <summary>
/// A speaker saying a tone through the client's own send path: 20 ms microphone blocks, one
/// every 20 ms, handed to the session client, whose send buffer encodes them (with the loss
/// protection it chooses) and sends them. This thread stands in for the microphone reader, the
/// only caller of the block pool. The tone is steady, or comes in bursts as speech comes in
/// syllables: the encoder writes FEC only for what it takes for speech, and a tone that never
/// changes soon stops being that.
/// </summary>
internal sealed class ToneTalker : IDisposable
{
    public const double FREQUENCY = 440;
    public const float AMPLITUDE = 0.3f;
    private const int RATE = 16000;

    private readonly MumbleClient _client;
    private readonly int _count;
    private readonly Thread _thread;
    private volatile bool _stop;
    private int _sent;

    /// <summary>Bursts: this many 20 ms blocks of tone, then <see cref="BURST_GAP_BLOCKS"/> of silence.</summary>
    public const int BURST_BLOCKS = 15;
    public const int BURST_GAP_BLOCKS = 10;

    private readonly bool _bursts;

    public ToneTalker(MumbleClient client, int count, bool bursts = false)
    {
        _client = client;
        _count = count;
        _bursts = bursts;
        // The send buffer's encoder and worker come with a microphone; the blocks come from here.
        client.AddMumbleMic(new MumbleMicrophone(new SyntheticMicrophone(FREQUENCY)));
        _thread = new Thread(Run) { IsBackground = true, Name = "test talker" };
        _thread.Start();
    }

    public int Sent => Volatile.Read(ref _sent);

    public bool IsDone => !_thread.IsAlive;

    /// <summary>10 ms windows of tone among the first <paramref name="blocks"/> blocks.</summary>
    public int ToneWindows(int blocks) => 2 * Enumerable.Range(0, blocks).Count(IsToneBlock);

    private bool IsToneBlock(int block) => !_bursts || block % (BURST_BLOCKS + BURST_GAP_BLOCKS) < BURST_BLOCKS;

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run()
    {
        var start = Stopwatch.GetTimestamp();
        long sample = 0;
        for (var i = 0; i < _count && !_stop; i++)
        {
            var due = TimeSpan.FromMilliseconds(i * 20);
            while (Stopwatch.GetElapsedTime(start) < due)
                Thread.Sleep(1);
            var block = _client.GetAvailablePcmArray();
            var on = IsToneBlock(i);
            for (var s = 0; s < block.Pcm.Length; s++, sample++)
                block.Pcm[s] = on ? AMPLITUDE * MathF.Sin((float)(2 * Math.PI * FREQUENCY * (sample % RATE) / RATE)) : 0;
            _client.SendVoicePacket(block);
            Volatile.Write(ref _sent, i + 1);
        }
    }
}
