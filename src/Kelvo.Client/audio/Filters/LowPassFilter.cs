namespace Kelvo.Client.Audio.Filters;

/// <summary>
/// A resonant low-pass: a two-pole (biquad) filter with cut-off <see cref="CutoffFrequency"/> and
/// resonance <see cref="LowpassResonanceQ"/>. Coefficients are recomputed on the audio thread when
/// a setting changed since the last block.
/// </summary>
public sealed class LowPassFilter : IAudioBlockFilter
{
    public const float MIN_CUTOFF_HZ = 10;
    public const float MAX_CUTOFF_HZ = 22000;
    public const float MIN_Q = 1;
    public const float MAX_Q = 10;

    private readonly int _sampleRate;
    private readonly int _channels;
    private readonly float[] _x1, _x2, _y1, _y2;
    private float _cutoff = 5000;
    private float _q = 1;
    private float _usedCutoff = -1, _usedQ = -1;
    private float _b0, _b1, _b2, _a1, _a2;

    public LowPassFilter(int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        _sampleRate = sampleRate;
        _channels = channels;
        _x1 = new float[channels];
        _x2 = new float[channels];
        _y1 = new float[channels];
        _y2 = new float[channels];
    }

    /// <summary>Hz, 10…22000 (and below half the sample rate).</summary>
    public float CutoffFrequency
    {
        get => Volatile.Read(ref _cutoff);
        set => Volatile.Write(ref _cutoff, Math.Clamp(float.IsFinite(value) ? value : 5000, MIN_CUTOFF_HZ, MAX_CUTOFF_HZ));
    }

    /// <summary>Resonance Q, 1…10.</summary>
    public float LowpassResonanceQ
    {
        get => Volatile.Read(ref _q);
        set => Volatile.Write(ref _q, Math.Clamp(float.IsFinite(value) ? value : 1, MIN_Q, MAX_Q));
    }

    public void Process(float[] buffer, int count, int channels)
    {
        if (channels != _channels)
            return;
        var cutoff = CutoffFrequency;
        var q = LowpassResonanceQ;
        if (cutoff != _usedCutoff || q != _usedQ)
            Design(cutoff, q);
        for (var i = 0; i < count; i++)
        {
            var c = i % channels;
            var x = buffer[i];
            var y = _b0 * x + _b1 * _x1[c] + _b2 * _x2[c] - _a1 * _y1[c] - _a2 * _y2[c];
            if (!float.IsFinite(y))
                y = 0;
            _x2[c] = _x1[c];
            _x1[c] = x;
            _y2[c] = _y1[c];
            _y1[c] = y;
            buffer[i] = y;
        }
    }

    private void Design(float cutoff, float q)
    {
        _usedCutoff = cutoff;
        _usedQ = q;
        // Standard biquad low-pass; the cut-off is kept below Nyquist so the design stays stable.
        var f = Math.Min(cutoff, _sampleRate * 0.49f);
        var w0 = 2 * Math.PI * f / _sampleRate;
        var alpha = Math.Sin(w0) / (2 * q);
        var cos = Math.Cos(w0);
        var a0 = 1 + alpha;
        _b0 = (float)((1 - cos) / 2 / a0);
        _b1 = (float)((1 - cos) / a0);
        _b2 = _b0;
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }
}
