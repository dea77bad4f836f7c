namespace Kelvo.Client.Audio;

/// <summary>
/// Concealment of a lost packet by continuing what played before it, one period at a time, when
/// that was strongly periodic (a held vowel, a tone): the decoder's own concealment of such a
/// sound that its encoder took for noise (libopus classes a steady sound as that within a second)
/// is noise-like and comes back to the sound only 20-40 ms after the gap, where a continued period
/// carries on at full level and joins the next packet with a short cross-fade. Anything less
/// periodic is left to the decoder. The audio thread's, like its receive buffer; every array is
/// made once, so concealing allocates nothing.
/// </summary>
internal sealed class PeriodicConcealment
{
    /// <summary>Correlation of the last period with the one before it that counts as periodic.</summary>
    internal const float MIN_CORRELATION = 0.8f;

    // Continued at full level for this long (one lost packet), then fading to half over as long
    // again, and no further: a period repeated any longer would be a drone.
    private const int FULL_LEVEL_MS = 20;
    private const int FADE_MS = 20;

    // The next packet takes over from the continued period over this long: the decoder, having
    // skipped the gap, needs about as long to come back to its level.
    private const int JOIN_MS = 10;

    private readonly int _channels;
    private readonly int _minLag;
    private readonly int _maxLag;
    private readonly int _window;
    private readonly int _joinFrames;
    private readonly int _fullFrames;
    private readonly int _fadeFrames;

    // The last frames played, interleaved, oldest first: a window and the longest period before it.
    private readonly float[] _history;
    private int _historyFrames;

    // The period being continued, interleaved, and where in it the next frame comes from.
    private readonly float[] _period;
    private int _periodFrames;
    private int _phase;
    private float _gain = 1;
    private int _continuedFrames;
    private bool _joinPending;

    public PeriodicConcealment(int sampleRate, int channels)
    {
        _channels = channels;
        // Periods of 2.5-15 ms: voices from about 67 Hz up, tones up to 400 Hz and their multiples.
        _minLag = sampleRate / 400;
        _maxLag = sampleRate * 15 / 1000;
        _window = sampleRate / 100;
        _joinFrames = sampleRate * JOIN_MS / 1000;
        _fullFrames = sampleRate * FULL_LEVEL_MS / 1000;
        _fadeFrames = sampleRate * FADE_MS / 1000;
        _history = new float[(_window + _maxLag) * channels];
        _period = new float[_maxLag * channels];
    }

    /// <summary>Continued concealments since the last reset (for the receive buffer's tests).</summary>
    internal long Continued { get; private set; }

    /// <summary>Forgets what played: a new stream continues nothing of the last one.</summary>
    public void Reset()
    {
        _historyFrames = 0;
        _continuedFrames = 0;
        _joinPending = false;
        _gain = 1;
    }

    /// <summary>
    /// A decoded packet about to play: cross-fades its start from the continued period when a
    /// concealment came just before it, then keeps it as what played.
    /// </summary>
    public void Played(Span<float> decoded)
    {
        if (_joinPending)
        {
            int frames = Math.Min(_joinFrames, decoded.Length / _channels);
            for (int f = 0; f < frames; f++)
            {
                float w = (f + 1) / (float)(frames + 1);
                int from = _phase * _channels;
                for (int c = 0; c < _channels; c++)
                    decoded[f * _channels + c] = w * decoded[f * _channels + c] + (1 - w) * _gain * _period[from + c];
                _phase = (_phase + 1) % _periodFrames;
            }
            _joinPending = false;
        }
        _continuedFrames = 0;
        _gain = 1;
        Remember(decoded);
    }

    /// <summary>
    /// Writes <paramref name="frames"/> frames continuing the last period into
    /// <paramref name="destination"/>; false (nothing written) when what played was not periodic
    /// enough, too short to tell, or already continued for as long as it may be.
    /// </summary>
    public bool TryConceal(Span<float> destination, int frames)
    {
        if (_continuedFrames + frames > _fullFrames + _fadeFrames || frames * _channels > destination.Length)
            return false;
        if (_continuedFrames == 0)
        {
            if (_historyFrames < _window + _maxLag)
                return false;
            int lag = BestLag(out float correlation);
            if (correlation < MIN_CORRELATION)
                return false;
            _periodFrames = lag;
            // The period just played: its first frame follows the last frame played.
            Array.Copy(_history, _history.Length - lag * _channels, _period, 0, lag * _channels);
            _phase = 0;
            _gain = 1;
        }
        for (int f = 0; f < frames; f++)
        {
            int at = _continuedFrames + f - _fullFrames;
            _gain = at < 0 ? 1f : 1f - 0.5f * (at + 1) / _fadeFrames;
            int from = _phase * _channels;
            for (int c = 0; c < _channels; c++)
                destination[f * _channels + c] = _gain * _period[from + c];
            _phase = (_phase + 1) % _periodFrames;
        }
        _continuedFrames += frames;
        _joinPending = true;
        Continued++;
        Remember(destination[..(frames * _channels)]);
        return true;
    }

    private void Remember(ReadOnlySpan<float> played)
    {
        int capacity = _history.Length;
        if (played.Length >= capacity)
        {
            played[^capacity..].CopyTo(_history);
        }
        else
        {
            Array.Copy(_history, played.Length, _history, 0, capacity - played.Length);
            played.CopyTo(_history.AsSpan(capacity - played.Length));
        }
        _historyFrames = Math.Min(_window + _maxLag, _historyFrames + played.Length / _channels);
    }

    // The period of what played: the lag at which the last window best matches the audio before
    // it (first channel), searched coarsely on every other sample, then refined.
    private int BestLag(out float correlation)
    {
        int end = _window + _maxLag;
        int best = _minLag;
        float bestScore = float.MinValue;
        for (int lag = _minLag; lag <= _maxLag; lag += 2)
        {
            float score = Correlation(end, lag, 2);
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }
        int coarse = best;
        bestScore = float.MinValue;
        for (int lag = Math.Max(_minLag, coarse - 2); lag <= Math.Min(_maxLag, coarse + 2); lag++)
        {
            float score = Correlation(end, lag, 1);
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }
        correlation = bestScore;
        return best;
    }

    private float Correlation(int end, int lag, int stride)
    {
        double xy = 0, xx = 0, yy = 0;
        for (int i = end - _window; i < end; i += stride)
        {
            double x = _history[i * _channels];
            double y = _history[(i - lag) * _channels];
            xy += x * y;
            xx += x * x;
            yy += y * y;
        }
        // Silence is not periodic.
        if (xx < 1e-8 || yy < 1e-8)
            return 0;
        return (float)(xy / Math.Sqrt(xx * yy));
    }
}
