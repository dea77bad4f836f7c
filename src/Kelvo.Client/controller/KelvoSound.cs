using Kelvo.Client.Audio.Filters;
using Kelvo.Client.Platform;

namespace Kelvo.Client.Controller;

/// <summary>
/// The four call sounds: busy, ringing (incoming call), calling (the ring-back an outgoing call
/// hears) and disconnect. Callers play them; this stops or mutes all four at once.
/// </summary>
public sealed class KelvoSound : IDisposable
{
    public KelvoSound(IAudioOutput output)
    {
        var rate = output.SampleRate;
        SoundBusy = new SoundPlayer(output, CallSoundClips.Busy(rate), loop: true);
        SoundRinging = new SoundPlayer(output, CallSoundClips.Ringing(rate), loop: true);
        SoundCalling = new SoundPlayer(output, CallSoundClips.Calling(rate), loop: true);
        SoundDisconect = new SoundPlayer(output, CallSoundClips.Disconnect(rate), loop: false);
    }

    public SoundPlayer SoundBusy { get; }

    public SoundPlayer SoundRinging { get; }

    public SoundPlayer SoundCalling { get; }

    public SoundPlayer SoundDisconect { get; }

    public void StopSound()
    {
        SoundBusy.Stop();
        SoundRinging.Stop();
        SoundCalling.Stop();
        SoundDisconect.Stop();
    }

    public void MuteSound(bool isMute)
    {
        SoundBusy.Mute = isMute;
        SoundRinging.Mute = isMute;
        SoundCalling.Mute = isMute;
        SoundDisconect.Mute = isMute;
    }

    public void Dispose()
    {
        SoundBusy.Dispose();
        SoundRinging.Dispose();
        SoundCalling.Dispose();
        SoundDisconect.Dispose();
    }
}

/// <summary>
/// Plays one mono clip on an output source, once or looping, with mute and optional effect
/// filters on its output block. <see cref="Play"/> starts the clip from its beginning. The clip is
/// read on the audio thread without locks or allocation.
/// </summary>
public sealed class SoundPlayer : IDisposable
{
    private readonly float[] _clip;
    private readonly IAudioOutputSource _source;
    private readonly List<IAudioBlockFilter> _filters = [];
    private IAudioBlockFilter[] _activeFilters = [];
    private int _position;
    private int _restart;
    private int _finished;
    private bool _mute;

    public SoundPlayer(IAudioOutput output, float[] clip, bool loop)
    {
        _clip = clip;
        Loop = loop;
        _source = output.CreateSource(Fill);
    }

    public bool Loop { get; }

    public int ClipLength => _clip.Length;

    /// <summary>Playing and, for a clip played once, not yet at its end.</summary>
    public bool IsPlaying => _source.IsPlaying && Volatile.Read(ref _finished) == 0;

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _source.Volume = value ? 0 : 1;
        }
    }

    /// <summary>Main thread. Filters run in order on each output block, after the clip is written.</summary>
    public void AddFilter(IAudioBlockFilter filter)
    {
        _filters.Add(filter);
        Volatile.Write(ref _activeFilters, _filters.ToArray());
    }

    public void Play()
    {
        Volatile.Write(ref _restart, 1);
        Volatile.Write(ref _finished, 0);
        _source.Start();
    }

    public void Stop() => _source.Stop();

    public void Dispose() => _source.Dispose();

    private void Fill(float[] buffer, int count, int channels)
    {
        if (Interlocked.Exchange(ref _restart, 0) == 1)
            _position = 0;
        var frames = count / channels;
        var clip = _clip;
        for (var f = 0; f < frames; f++)
        {
            float v = 0;
            if (_position < clip.Length)
            {
                v = clip[_position++];
                if (_position == clip.Length && Loop)
                    _position = 0;
            }
            for (var c = 0; c < channels; c++)
                buffer[f * channels + c] = v;
        }
        if (_position >= clip.Length && !Loop)
            Volatile.Write(ref _finished, 1);
        foreach (var filter in Volatile.Read(ref _activeFilters))
            filter.Process(buffer, count, channels);
    }
}

/// <summary>
/// The call sounds, made here from tones rather than shipped as recordings: short, loop-ready
/// mono clips at the output's rate, with soft edges so that nothing clicks.
/// </summary>
internal static class CallSoundClips
{
    /// <summary>480 + 620 Hz, half a second on, half a second off.</summary>
    public static float[] Busy(int rate) => Pattern(rate, [(0.5, 480, 620), (0.5, 0, 0)]);

    /// <summary>A warbling ring: two short bursts, then a pause.</summary>
    public static float[] Ringing(int rate) =>
        Pattern(rate, [(0.4, 880, 1100), (0.2, 0, 0), (0.4, 880, 1100), (1.6, 0, 0)]);

    /// <summary>Ring-back: 440 + 480 Hz for 1.5 seconds, then 3 seconds quiet.</summary>
    public static float[] Calling(int rate) => Pattern(rate, [(1.5, 440, 480), (3.0, 0, 0)]);

    /// <summary>Three falling tones, played once.</summary>
    public static float[] Disconnect(int rate) =>
        Pattern(rate, [(0.15, 880, 0), (0.03, 0, 0), (0.15, 660, 0), (0.03, 0, 0), (0.25, 440, 0)]);

    private static float[] Pattern(int rate, (double Seconds, double F1, double F2)[] parts)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        var total = parts.Sum(p => (int)(p.Seconds * rate));
        var clip = new float[total];
        var at = 0;
        var fade = rate / 100; // 10 ms
        foreach (var (seconds, f1, f2) in parts)
        {
            var n = (int)(seconds * rate);
            if (f1 > 0)
            {
                for (var i = 0; i < n; i++)
                {
                    var t = (double)i / rate;
                    var v = Math.Sin(2 * Math.PI * f1 * t) + (f2 > 0 ? Math.Sin(2 * Math.PI * f2 * t) : 0);
                    var edge = Math.Min(1.0, Math.Min(i, n - 1 - i) / (double)fade);
                    clip[at + i] = (float)(v * (f2 > 0 ? 0.2 : 0.35) * edge);
                }
            }
            at += n;
        }
        return clip;
    }
}
