using BenchmarkDotNet.Attributes;
using Kelvo.Client.Audio.Processing;

namespace Kelvo.Benchmarks.Audio;

/// <summary>
/// The microphone's processing of one 20 ms block (320 samples at 16 kHz) on the capture thread:
/// echo cancellation against the speakers' history (200 ms tail), then noise suppression, gain
/// control and voice activity; beside it the same without the canceller, and what the speakers' tap costs per
/// 20 ms of 48 kHz mix (kept at 16 kHz for the canceller). A block comes every 20 ms, so its
/// mean time over 20 ms is its share of one core. Target: no allocation, well under 5 % of a core.
/// Measured here: all stages 57.5 µs (0.29 % of a core), without the canceller 14.4 µs, the tap
/// 4.8 µs (0.02 %); nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class MicrophoneProcessingBenchmarks
{
    private const int RATE = MicrophoneProcessor.SAMPLE_RATE;
    private const int BLOCK = MicrophoneProcessor.FRAME_SAMPLES;
    private const int OUT_FRAMES = 960;

    // The blocks are all heard at one moment of the speakers' warm-up second, so the far end
    // they are cancelled against is always there, whatever ran before.
    private const double HEARD_AT = 0.5;

    private readonly float[] _block = new float[BLOCK];
    private readonly float[] _played = new float[OUT_FRAMES];
    private PlaybackHistory _history = null!;
    private MicrophoneProcessor _all = null!;
    private MicrophoneProcessor _withoutEcho = null!;
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        _history = new PlaybackHistory(RATE);
        _all = new MicrophoneProcessor(new MicrophoneProcessing(), _history);
        _withoutEcho = new MicrophoneProcessor(new MicrophoneProcessing { EchoCancellation = false }, null);
        var random = new Random(1);
        for (var i = 0; i < _played.Length; i++)
            _played[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 48000f) + (float)(random.NextDouble() - 0.5) * 0.05f;
        // A second of playing and talking, so every state is warm and the canceller has adapted.
        for (var b = 0; b < 50; b++)
            Speakers();
        for (var b = 0; b < 50; b++)
        {
            All();
            WithoutEcho();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _all.Dispose();
        _withoutEcho.Dispose();
        _history.Dispose();
    }

    /// <summary>The tap: 20 ms of the 48 kHz mix into the 16 kHz history.</summary>
    [Benchmark]
    public void Speakers()
    {
        _history.Played(_played, 1, 48000, _time);
        _time += 0.02;
    }

    /// <summary>Echo + noise + gain + voice activity: what every block costs in a call.</summary>
    [Benchmark(Baseline = true)]
    public bool All()
    {
        Fill();
        return _all.Process(_block, HEARD_AT);
    }

    /// <summary>Noise, gain and voice activity without the canceller (no far end).</summary>
    [Benchmark]
    public bool WithoutEcho()
    {
        Fill();
        return _withoutEcho.Process(_block, HEARD_AT);
    }

    // The near end: an echo-like copy of the far end and a little noise, refilled each time
    // (processing works in place).
    private void Fill()
    {
        for (var i = 0; i < BLOCK; i++)
            _block[i] = 0.25f * _played[i * 3] + 0.001f * (i % 7);
    }
}
