namespace Kelvo.Client.Audio.Filters;

/// <summary>
/// A feedback echo: each sample is repeated after <see cref="Delay"/> milliseconds, each repeat
/// <see cref="DecayRatio"/> times the one before; the output mixes the input (<see cref="DryMix"/>)
/// with the echoes (<see cref="WetMix"/>). The delay line is sized once for the longest delay.
/// </summary>
public sealed class EchoFilter : IAudioBlockFilter
{
    public const float MIN_DELAY_MS = 10;
    public const float MAX_DELAY_MS = 5000;

    private readonly int _sampleRate;
    private readonly int _channels;
    private readonly float[] _line;
    private int _write;
    private float _delay = 500;
    private float _decay = 0.5f;
    private float _wet = 1;
    private float _dry = 1;

    public EchoFilter(int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        _sampleRate = sampleRate;
        _channels = channels;
        _line = new float[((int)(MAX_DELAY_MS / 1000 * sampleRate) + 1) * channels];
    }

    /// <summary>Milliseconds between a sound and its echo, 10…5000.</summary>
    public float Delay
    {
        get => Volatile.Read(ref _delay);
        set => Volatile.Write(ref _delay, Math.Clamp(Finite(value, 500), MIN_DELAY_MS, MAX_DELAY_MS));
    }

    /// <summary>How much of each echo feeds the next, 0…1.</summary>
    public float DecayRatio
    {
        get => Volatile.Read(ref _decay);
        set => Volatile.Write(ref _decay, Math.Clamp(Finite(value, 0.5f), 0, 1));
    }

    public float WetMix
    {
        get => Volatile.Read(ref _wet);
        set => Volatile.Write(ref _wet, Math.Clamp(Finite(value, 1), 0, 1));
    }

    public float DryMix
    {
        get => Volatile.Read(ref _dry);
        set => Volatile.Write(ref _dry, Math.Clamp(Finite(value, 1), 0, 1));
    }

    public void Process(float[] buffer, int count, int channels)
    {
        if (channels != _channels)
            return;
        var delaySamples = Math.Max(1, (int)(Delay / 1000 * _sampleRate)) * _channels;
        var decay = DecayRatio;
        var wet = WetMix;
        var dry = DryMix;
        var n = _line.Length;
        for (var i = 0; i < count; i++)
        {
            var read = _write - delaySamples;
            if (read < 0)
                read += n;
            var echo = _line[read];
            var x = buffer[i];
            _line[_write] = x + echo * decay;
            buffer[i] = x * dry + echo * wet;
            if (++_write == n)
                _write = 0;
        }
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
