using System.Globalization;

namespace Kelvo.Client.Audio.Processing;

/// <summary>
/// The room a file or headless microphone stands in, for demos and tests: it hears what the
/// speakers played, <see cref="EchoDelayMilliseconds"/> later at <see cref="EchoGainDecibels"/>
/// followed by a short decaying tail of reflections (as a laptop's microphone hears its own
/// speakers), and white noise at <see cref="NoiseDecibels"/> dBFS (RMS, full scale = 1). The
/// speakers are followed through the output tap <see cref="Speakers"/>; the microphone adds the
/// room to each stretch it records with <see cref="AddTo"/>.
/// </summary>
public sealed class SimulatedRoom : IDisposable
{
    /// <summary>Rate the room keeps the speakers' sound at: the microphone's.</summary>
    public const int SAMPLE_RATE = MicrophoneProcessor.SAMPLE_RATE;

    public const int MAX_DELAY_MILLISECONDS = 1000;

    // The reflections after the direct echo: every 2.7 ms for 35 ms, each quieter, with signs that
    // vary as a room's do. Fixed, so a run can be repeated.
    private const double TAIL_STEP_MILLISECONDS = 2.7;
    private const int TAIL_TAPS = 13;
    private const double TAIL_FIRST_GAIN = 0.45;
    private const double TAIL_DECAY_PER_TAP = 0.72;

    private readonly int[] _tapDelays;
    private readonly float[] _tapGains;
    private const int CHUNK = 512;

    private readonly float[] _heard;
    private readonly double _noiseRms;
    private readonly Random _random;
    private double _spareGaussian;
    private bool _hasSpare;

    public SimulatedRoom(int? echoDelayMilliseconds, double echoGainDecibels, double? noiseDecibels, int seed = 1)
    {
        if (echoDelayMilliseconds is { } delay)
            ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)delay, (uint)MAX_DELAY_MILLISECONDS, nameof(echoDelayMilliseconds));
        EchoDelayMilliseconds = echoDelayMilliseconds;
        EchoGainDecibels = echoGainDecibels;
        NoiseDecibels = noiseDecibels;
        _noiseRms = noiseDecibels is { } db ? Math.Pow(10, db / 20) : 0;
        _random = new Random(seed);
        if (echoDelayMilliseconds is { } d)
        {
            var gain = Math.Pow(10, echoGainDecibels / 20);
            _tapDelays = new int[TAIL_TAPS + 1];
            _tapGains = new float[TAIL_TAPS + 1];
            _tapDelays[0] = d * SAMPLE_RATE / 1000;
            _tapGains[0] = (float)gain;
            var tapGain = TAIL_FIRST_GAIN;
            for (var k = 1; k <= TAIL_TAPS; k++)
            {
                _tapDelays[k] = _tapDelays[0] + (int)Math.Round(k * TAIL_STEP_MILLISECONDS * SAMPLE_RATE / 1000);
                _tapGains[k] = (float)(gain * tapGain * (k % 3 == 1 ? -1 : 1));
                tapGain *= TAIL_DECAY_PER_TAP;
            }
            Speakers = new PlaybackHistory(SAMPLE_RATE, 2 + MAX_DELAY_MILLISECONDS / 1000.0);
            _heard = new float[CHUNK + _tapDelays[^1]];
        }
        else
        {
            _tapDelays = [];
            _tapGains = [];
            _heard = [];
        }
    }

    public int? EchoDelayMilliseconds { get; }

    public double EchoGainDecibels { get; }

    public double? NoiseDecibels { get; }

    /// <summary>The tap to add to the output, when the room has an echo; null otherwise.</summary>
    public PlaybackHistory? Speakers { get; }

    /// <summary>
    /// Parses "DELAY_MS:GAIN_DB" (for example "40:-6"): a delay of 0…1000 ms and a gain of at most
    /// 0 dB. Returns null and says why in <paramref name="error"/> when it is not that.
    /// </summary>
    public static (int DelayMilliseconds, double GainDecibels)? ParseEcho(string text, out string? error)
    {
        error = null;
        var parts = text.Split(':');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var delay) ||
            !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var gain) || !double.IsFinite(gain))
        {
            error = $"'{text}' is not DELAY_MS:GAIN_DB (for example 40:-6)";
            return null;
        }
        if (delay < 0 || delay > MAX_DELAY_MILLISECONDS)
        {
            error = $"the echo delay must be 0 to {MAX_DELAY_MILLISECONDS} ms, not {delay}";
            return null;
        }
        if (gain > 0)
        {
            error = $"the echo gain must be at most 0 dB, not {gain.ToString(CultureInfo.InvariantCulture)}";
            return null;
        }
        return (delay, gain);
    }

    /// <summary>Parses a noise level in dBFS, −120…0.</summary>
    public static double? ParseNoise(string text, out string? error)
    {
        error = null;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var level) || !double.IsFinite(level) || level > 0 || level < -120)
        {
            error = $"the noise level must be a number of dBFS from -120 to 0, not '{text}'";
            return null;
        }
        return level;
    }

    /// <summary>
    /// The recording thread: adds the room to <paramref name="samples"/>, recorded at
    /// <paramref name="sampleRate"/>, whose first sample is heard at <paramref name="startSeconds"/>.
    /// Echo only reaches a recording at the room's own rate. Does not allocate.
    /// </summary>
    public void AddTo(Span<float> samples, int sampleRate, double startSeconds)
    {
        if (Speakers is { } speakers && sampleRate == SAMPLE_RATE)
        {
            var longest = _tapDelays[^1];
            var first = speakers.IndexAt(startSeconds);
            var done = 0;
            while (done < samples.Length)
            {
                var n = Math.Min(samples.Length - done, CHUNK);
                // What played from the longest delay before this chunk up to its end.
                var heard = _heard.AsSpan(0, n + longest);
                speakers.Read(first + done - longest, heard);
                var part = samples.Slice(done, n);
                for (var i = 0; i < n; i++)
                {
                    float echo = 0;
                    for (var k = 0; k < _tapDelays.Length; k++)
                        echo += heard[longest + i - _tapDelays[k]] * _tapGains[k];
                    part[i] += echo;
                }
                done += n;
            }
        }
        if (_noiseRms > 0)
        {
            for (var i = 0; i < samples.Length; i++)
                samples[i] += (float)(_noiseRms * Gaussian());
        }
    }

    public void Dispose() => Speakers?.Dispose();

    private double Gaussian()
    {
        if (_hasSpare)
        {
            _hasSpare = false;
            return _spareGaussian;
        }
        double u, v, s;
        do
        {
            u = _random.NextDouble() * 2 - 1;
            v = _random.NextDouble() * 2 - 1;
            s = u * u + v * v;
        }
        while (s >= 1 || s == 0);
        var scale = Math.Sqrt(-2 * Math.Log(s) / s);
        _spareGaussian = v * scale;
        _hasSpare = true;
        return u * scale;
    }
}
