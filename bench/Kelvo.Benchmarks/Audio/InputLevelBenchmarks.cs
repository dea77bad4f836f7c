using BenchmarkDotNet.Attributes;
using Kelvo.Client.Audio;

namespace Kelvo.Benchmarks.Audio;

/// <summary>
/// What the settings' meter costs the capture thread per 20 ms block (320 samples at 16 kHz): the
/// block's level, and its hand-over to the main-thread queue, both while a delivery is still
/// waiting (the usual case: 50 blocks a second, 24 frames) and with the frame taking each one
/// at once. Target: no allocation, a negligible share of the block's 20 ms.
/// Measured here: the level 176 ns, with the hand-over 189 ns (a delivery waiting) and 205 ns
/// (delivered at once), about 0.001 % of a core; nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class InputLevelBenchmarks
{
    private readonly float[] _block = new float[320];
    private Action? _queued;
    private InputLevelFeed _waiting = null!;
    private InputLevelFeed _taken = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        for (var i = 0; i < _block.Length; i++)
            _block[i] = (float)(random.NextDouble() - 0.5);
        // A queue nobody runs: after the first block a delivery is always waiting.
        _waiting = new InputLevelFeed(_ => { });
        _waiting.Publish(InputLevel.Silent);
        _taken = new InputLevelFeed(action => _queued = action);
    }

    /// <summary>The peak and RMS of one block.</summary>
    [Benchmark(Baseline = true)]
    public float Level() => InputLevel.Of(_block).Rms;

    /// <summary>A block's level handed over while the last one still waits for its frame.</summary>
    [Benchmark]
    public void PublishWhileWaiting() => _waiting.Publish(InputLevel.Of(_block));

    /// <summary>A block's level handed over and delivered on the "main thread" at once.</summary>
    [Benchmark]
    public float PublishAndDeliver()
    {
        _taken.Publish(InputLevel.Of(_block));
        _queued?.Invoke();
        return _taken.Current.Rms;
    }
}
