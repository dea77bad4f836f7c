using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio.Processing;

/// <summary>
/// The microphone's processing, one 20 ms block of 16 kHz mono at a time, on the capture thread:
/// the echo canceller takes out what the speakers played (read from the <see cref="PlaybackHistory"/>
/// at the moment the block was heard), then the preprocessor suppresses noise and what echo the
/// canceller left, levels the gain and tells whether the block holds speech. libspeexdsp works
/// on 16-bit samples, so the block goes through that precision. Nothing is allocated per block.
/// </summary>
internal sealed unsafe class MicrophoneProcessor : IDisposable
{
    public const int SAMPLE_RATE = 16000;
    public const int FRAME_SAMPLES = 320;

    // Speech probability (percent) that starts a spurt and that keeps one going. The library's own
    // (35 and 20) call a fan speech: steady noise settles at 35-46 % once learnt, while spoken
    // words sit at 90-99 % and the pauses inside a sentence at 40-80 %.
    private const int PROB_START = 85;
    private const int PROB_CONTINUE = 65;

    private readonly short[] _near = new short[FRAME_SAMPLES];
    private readonly short[] _far = new short[FRAME_SAMPLES];
    private readonly short[] _out = new short[FRAME_SAMPLES];
    private readonly float[] _farFloat = new float[FRAME_SAMPLES];
    private readonly PlaybackHistory? _farEnd;
    private readonly bool _vad;
    private IntPtr _echo;
    private IntPtr _preprocess;

    /// <param name="settings">Which stages run.</param>
    /// <param name="farEnd">What the speakers played, at 16 kHz; without it there is no echo to cancel.</param>
    public MicrophoneProcessor(MicrophoneProcessing settings, PlaybackHistory? farEnd)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        if (farEnd is not null && farEnd.SampleRate != SAMPLE_RATE)
            throw new ArgumentException($"The far end must be kept at {SAMPLE_RATE} Hz, not {farEnd.SampleRate} Hz.", nameof(farEnd));
        _vad = settings.VoiceActivityDetection;
        try
        {
            if (settings.EchoCancellation && farEnd is not null)
            {
                _farEnd = farEnd;
                var tail = Math.Max(FRAME_SAMPLES, settings.EchoTailMilliseconds * SAMPLE_RATE / 1000);
                _echo = SpeexDsp.speex_echo_state_init(FRAME_SAMPLES, tail);
                if (_echo == IntPtr.Zero)
                    throw new InvalidOperationException("Failed to create the echo canceller");
                var rate = SAMPLE_RATE;
                if (SpeexDsp.speex_echo_ctl(_echo, SpeexDsp.ECHO_SET_SAMPLING_RATE, &rate) != 0)
                    throw new InvalidOperationException("The echo canceller refused the rate " + rate);
            }
            if (!settings.IsOff)
            {
                _preprocess = SpeexDsp.speex_preprocess_state_init(FRAME_SAMPLES, SAMPLE_RATE);
                if (_preprocess == IntPtr.Zero)
                    throw new InvalidOperationException("Failed to create the microphone preprocessor");
                SetInt(SpeexDsp.PREPROCESS_SET_DENOISE, settings.NoiseSuppression ? 1 : 0);
                SetInt(SpeexDsp.PREPROCESS_SET_NOISE_SUPPRESS, settings.NoiseSuppressDecibels);
                SetInt(SpeexDsp.PREPROCESS_SET_AGC, settings.GainControl ? 1 : 0);
                // Off by default in the library, which says so on standard error whenever it is set.
                if (_vad)
                {
                    SetInt(SpeexDsp.PREPROCESS_SET_VAD, 1);
                    SetInt(SpeexDsp.PREPROCESS_SET_PROB_START, PROB_START);
                    SetInt(SpeexDsp.PREPROCESS_SET_PROB_CONTINUE, PROB_CONTINUE);
                }
                // Linked, the preprocessor also suppresses the echo the canceller left.
                if (_echo != IntPtr.Zero && SpeexDsp.speex_preprocess_ctl(_preprocess, SpeexDsp.PREPROCESS_SET_ECHO_STATE, (void*)_echo) != 0)
                    throw new InvalidOperationException("The preprocessor refused the echo canceller");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public MicrophoneProcessing Settings { get; }

    /// <summary>Blocks processed, and of them those whose far end held sound (what the speakers played as they were heard).</summary>
    public (long Blocks, long WithFarEnd) Counts => (Volatile.Read(ref _blocks), Volatile.Read(ref _blocksWithFarEnd));

    private long _blocks;
    private long _blocksWithFarEnd;

    /// <summary>The echo canceller runs (it is on and there is a far end).</summary>
    public bool CancelsEcho => _echo != IntPtr.Zero;

    /// <summary>
    /// The speakers' history does not yet reach the end of the block heard at
    /// <paramref name="heardSeconds"/>, though it is being written (less than 200 ms behind): the
    /// output's thread is late, and cancelling now would cancel against silence. A history that
    /// is further behind, or was never written, is not waited for: nothing is playing.
    /// </summary>
    public bool FarEndIsLate(double heardSeconds)
    {
        if (_echo == IntPtr.Zero)
            return false;
        var need = _farEnd!.IndexAt(heardSeconds) + FRAME_SAMPLES;
        var written = _farEnd.WrittenEnd;
        return written != long.MinValue && written < need && need - written < _farEnd.SampleRate / 5;
    }

    /// <summary>
    /// Processes <paramref name="block"/> (320 samples) in place. <paramref name="heardSeconds"/>
    /// is when its first sample was heard, on the monotonic clock. Returns whether it holds
    /// speech: the detector's answer when it runs, else true.
    /// </summary>
    public bool Process(Span<float> block, double heardSeconds)
    {
        if (block.Length != FRAME_SAMPLES)
            throw new ArgumentException($"A block is {FRAME_SAMPLES} samples, not {block.Length}.", nameof(block));
        if (_preprocess == IntPtr.Zero && _echo == IntPtr.Zero)
            return true;
        ToShort(block, _near);
        Volatile.Write(ref _blocks, _blocks + 1);
        var speech = true;
        fixed (short* near = _near)
        fixed (short* far = _far)
        fixed (short* output = _out)
        {
            var current = near;
            if (_echo != IntPtr.Zero)
            {
                _farEnd!.Read(_farEnd.IndexAt(heardSeconds), _farFloat);
                ToShort(_farFloat, _far);
                if (_far.AsSpan().IndexOfAnyExcept((short)0) >= 0)
                    Volatile.Write(ref _blocksWithFarEnd, _blocksWithFarEnd + 1);
                SpeexDsp.speex_echo_cancellation(_echo, near, far, output);
                current = output;
            }
            if (_preprocess != IntPtr.Zero)
            {
                var vad = SpeexDsp.speex_preprocess_run(_preprocess, current);
                if (_vad)
                    speech = vad != 0;
            }
            var result = current == near ? _near : _out;
            for (var i = 0; i < FRAME_SAMPLES; i++)
                block[i] = result[i] / 32768f;
        }
        return speech;
    }

    public void Dispose()
    {
        if (_preprocess != IntPtr.Zero)
            SpeexDsp.speex_preprocess_state_destroy(_preprocess);
        _preprocess = IntPtr.Zero;
        if (_echo != IntPtr.Zero)
            SpeexDsp.speex_echo_state_destroy(_echo);
        _echo = IntPtr.Zero;
    }

    private void SetInt(int request, int value)
    {
        if (SpeexDsp.speex_preprocess_ctl(_preprocess, request, &value) != 0)
            Log.Warning($"The microphone preprocessor refused setting {request} = {value}");
    }

    private static void ToShort(ReadOnlySpan<float> source, Span<short> destination)
    {
        for (var i = 0; i < destination.Length; i++)
        {
            var v = source[i] * 32768f;
            destination[i] = v >= 32767f ? short.MaxValue : v <= -32768f ? short.MinValue : (short)MathF.Round(v);
        }
    }
}
