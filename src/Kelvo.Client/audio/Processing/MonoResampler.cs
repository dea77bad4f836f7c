namespace Kelvo.Client.Audio.Processing;

/// <summary>
/// Interleaved blocks of any rate and channel count to mono at one rate: channels averaged, then
/// libspeexdsp's resampler when the rates differ. One writer thread; nothing is allocated after
/// the first block of a rate.
/// </summary>
internal sealed unsafe class MonoResampler : IDisposable
{
    /// <summary>Input frames taken per native call.</summary>
    internal const int CHUNK_FRAMES = 1024;

    // Good enough for an echo reference or a room, and cheap: the canceller needs the band a
    // voice is coded in, not a mastering-grade filter.
    private const int QUALITY = 3;

    private readonly float[] _mono = new float[CHUNK_FRAMES];
    private IntPtr _state;
    private int _inRate;

    public MonoResampler(int outRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(outRate, 1000);
        OutRate = outRate;
        Output = new float[CHUNK_FRAMES * 48000 / 8000 + 64];
    }

    public int OutRate { get; }

    /// <summary>Output samples of the last <see cref="Convert"/>; valid until the next call.</summary>
    public float[] Output { get; }

    /// <summary>Samples the resampler holds back: output sample m stands for input time m − this.</summary>
    public int Latency { get; private set; }

    /// <summary>
    /// Converts at most <see cref="CHUNK_FRAMES"/> frames of <paramref name="interleaved"/>; returns
    /// the output samples written to <see cref="Output"/>, and how many frames it took.
    /// </summary>
    public int Convert(ReadOnlySpan<float> interleaved, int channels, int inRate, out int framesTaken)
    {
        var frames = Math.Min(interleaved.Length / channels, CHUNK_FRAMES);
        framesTaken = frames;
        for (var f = 0; f < frames; f++)
        {
            float sum = 0;
            for (var c = 0; c < channels; c++)
                sum += interleaved[f * channels + c];
            _mono[f] = channels == 1 ? sum : sum / channels;
        }
        if (inRate == OutRate)
        {
            _mono.AsSpan(0, frames).CopyTo(Output);
            Latency = 0;
            return frames;
        }
        if (inRate != _inRate)
            Reopen(inRate);
        uint inLen = (uint)frames;
        uint outLen = (uint)Output.Length;
        fixed (float* input = _mono)
        fixed (float* output = Output)
        {
            if (SpeexDsp.speex_resampler_process_interleaved_float(_state, input, &inLen, output, &outLen) != 0)
                return 0;
        }
        framesTaken = Math.Max(1, (int)inLen);
        return (int)outLen;
    }

    public void Dispose()
    {
        if (_state != IntPtr.Zero)
            SpeexDsp.speex_resampler_destroy(_state);
        _state = IntPtr.Zero;
    }

    private void Reopen(int inRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(inRate, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(inRate, 384000);
        Dispose();
        int error;
        var state = SpeexDsp.speex_resampler_init(1, (uint)inRate, (uint)OutRate, QUALITY, &error);
        if (state == IntPtr.Zero)
            throw new InvalidOperationException($"Failed to create a resampler from {inRate} Hz to {OutRate} Hz (speexdsp error {error})");
        _state = state;
        _inRate = inRate;
        Latency = SpeexDsp.speex_resampler_get_output_latency(state);
    }
}
