using Kelvo.Client.Platform;

namespace Kelvo.Client.Audio.Processing;

/// <summary>
/// What the speakers played over the last seconds, mono at one rate, indexed by time: sample i
/// is what played at i / rate seconds on the monotonic clock. An output's tap writes it (one
/// writer, the audio thread); the echo canceller, and a simulated room, read the stretch that
/// played at a given time. Times nothing was played at read as silence.
/// </summary>
public sealed class PlaybackHistory : IPlaybackTap, IDisposable
{
    private readonly float[] _ring;
    private readonly MonoResampler _resampler;
    private readonly int _resyncSamples;

    // One past the last index written, published after the samples (release); the reader's acquire
    // load of it makes them visible.
    private long _written = long.MinValue;
    private long _next = long.MinValue;
    private bool _failed;

    /// <param name="sampleRate">Rate the history is kept at (the reader's).</param>
    /// <param name="seconds">How far back it reaches.</param>
    public PlaybackHistory(int sampleRate, double seconds = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfLessThan(seconds, 0.1);
        SampleRate = sampleRate;
        _ring = new float[(int)(sampleRate * seconds)];
        _resampler = new MonoResampler(sampleRate);
        // A device's block times jitter by a few milliseconds; its sample count does not. The
        // count is followed until the two part by more than this, as when a device stalls or
        // was paused, and then the time wins.
        _resyncSamples = sampleRate / 100;
    }

    public int SampleRate { get; }

    /// <summary>Any thread: one past the last index written; <see cref="long.MinValue"/> before the first block.</summary>
    public long WrittenEnd => Volatile.Read(ref _written);

    /// <summary>The index of the sample that played at <paramref name="seconds"/>.</summary>
    public long IndexAt(double seconds) => (long)Math.Round(seconds * SampleRate);

    /// <summary>Audio thread of the output: one mixed block.</summary>
    public void Played(ReadOnlySpan<float> mix, int channels, int sampleRate, double startSeconds)
    {
        if (channels < 1 || sampleRate < 1000 || mix.IsEmpty || _failed)
            return;
        while (!mix.IsEmpty)
        {
            int produced, frames;
            try
            {
                produced = _resampler.Convert(mix, channels, sampleRate, out frames);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or ArgumentOutOfRangeException)
            {
                // Once: the history stays silent (nothing to cancel against) rather than fail every block.
                _failed = true;
                Kelvo.Diagnostics.Log.Error("What the speakers play cannot be followed: " + e.Message);
                return;
            }
            // Where the first output sample of this chunk belongs: the resampler's output runs its
            // latency behind its input.
            var expected = IndexAt(startSeconds) - _resampler.Latency;
            if (_next == long.MinValue || Math.Abs(expected - _next) > _resyncSamples)
                Resync(expected);
            Append(_resampler.Output.AsSpan(0, produced));
            mix = mix[(frames * channels)..];
            startSeconds += frames / (double)sampleRate;
        }
    }

    /// <summary>
    /// Any thread: the samples from index <paramref name="start"/> on into
    /// <paramref name="destination"/>; silence for what was not played or is no longer held.
    /// </summary>
    public void Read(long start, Span<float> destination)
    {
        var written = Volatile.Read(ref _written);
        var n = _ring.Length;
        for (var j = 0; j < destination.Length; j++)
        {
            var index = start + j;
            destination[j] = written != long.MinValue && index < written && index >= written - n ? _ring[(int)(((index % n) + n) % n)] : 0f;
        }
        // What the writer overwrote while we copied is no longer what played then.
        var after = Volatile.Read(ref _written);
        if (after != written && written != long.MinValue)
        {
            for (var j = 0; j < destination.Length; j++)
            {
                if (start + j < after - n)
                    destination[j] = 0f;
            }
        }
    }

    public void Dispose() => _resampler.Dispose();

    private void Resync(long expected)
    {
        if (_next != long.MinValue && expected > _next)
        {
            // A gap: nothing played in it.
            var gap = (int)Math.Min(expected - _next, _ring.Length);
            for (var i = 0; i < gap; i++)
                _ring[Slot(expected - gap + i)] = 0f;
        }
        _next = expected;
        Volatile.Write(ref _written, expected);
    }

    private void Append(ReadOnlySpan<float> samples)
    {
        var next = _next;
        foreach (var s in samples)
            _ring[Slot(next++)] = s;
        _next = next;
        Volatile.Write(ref _written, next);
    }

    private int Slot(long index)
    {
        var n = _ring.Length;
        return (int)(((index % n) + n) % n);
    }
}
