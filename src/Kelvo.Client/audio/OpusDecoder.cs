namespace Kelvo.Client.Audio;

/// <summary>
/// One Opus decoder for one remote speaker's receive buffer, at the output's rate and channel
/// count. It decodes into caller-owned arrays and conceals a lost packet when asked to decode
/// without one. Not thread-safe: used by the audio thread that drains its buffer.
/// </summary>
internal sealed class OpusDecoder : IDisposable
{
    private readonly int _outputSampleRate;
    private readonly int _outputChannelCount;
    private IntPtr _decoder;

    public OpusDecoder(int outputSampleRate, int outputChannelCount)
    {
        if (!OpusRates.IsSupported(outputSampleRate))
            throw new ArgumentOutOfRangeException(nameof(outputSampleRate), outputSampleRate, "Sample rate must be one of 8000, 12000, 16000, 24000 or 48000 Hz.");
        if (outputChannelCount is < 1 or > OpusRates.MAX_CHANNELS)
            throw new ArgumentOutOfRangeException(nameof(outputChannelCount), outputChannelCount, "Channel count must be 1 or 2.");

        _outputSampleRate = outputSampleRate;
        _outputChannelCount = outputChannelCount;
        var state = NativeMethods.opus_decoder_create(outputSampleRate, outputChannelCount, out var error);
        if (error != OpusErrors.Ok || state == IntPtr.Zero)
        {
            NativeMethods.destroy_opus(state);
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception occured while creating decoder, {0}", NativeMethods.ErrorText((int)error)));
        }
        _decoder = state;
    }

    ~OpusDecoder() => Release();

    /// <summary>
    /// Stored for configuration compatibility; <see cref="Decode(byte[], float[])"/> never requests
    /// in-band FEC. The receive buffer asks for it explicitly, through <see cref="DecodeLostFrom"/>.
    /// </summary>
    public bool EnableForwardErrorCorrection { get; set; }

    public int OutputSampleRate => _outputSampleRate;

    public int OutputChannelCount => _outputChannelCount;

    /// <summary>
    /// Decodes <paramref name="packetData"/> into <paramref name="floatBuffer"/>, or conceals one
    /// frame when <paramref name="packetData"/> is null. Returns the floats written over all
    /// channels, or a negative value (logged) on failure.
    /// </summary>
    public int Decode(byte[]? packetData, float[] floatBuffer) =>
        NativeMethods.opus_decode(_decoder, packetData, packetData is not null, floatBuffer, _outputSampleRate, _outputChannelCount);

    /// <summary>Decodes a packet held in a span (benchmarks compare the bare codec through this).</summary>
    internal int Decode(ReadOnlySpan<byte> packetData, float[] floatBuffer) =>
        NativeMethods.opus_decode(_decoder, packetData, true, floatBuffer, _outputSampleRate, _outputChannelCount);

    /// <summary>
    /// Conceals <paramref name="samplesPerChannel"/> samples (a multiple of 2.5 ms) into
    /// <paramref name="floatBuffer"/>; returns the floats written over all channels, or negative.
    /// </summary>
    internal int Conceal(float[] floatBuffer, int samplesPerChannel) =>
        NativeMethods.opus_decode_frame(_decoder, default, false, false, floatBuffer, samplesPerChannel, _outputChannelCount);

    /// <summary>
    /// Rebuilds the lost packet just before <paramref name="successor"/>, which played
    /// <paramref name="samplesPerChannel"/> samples, from the in-band FEC the successor carries
    /// (the library conceals when it carries none). The successor itself is decoded afterwards
    /// as usual. Returns the floats written over all channels, or negative.
    /// </summary>
    internal int DecodeLostFrom(ReadOnlySpan<byte> successor, float[] floatBuffer, int samplesPerChannel) =>
        NativeMethods.opus_decode_frame(_decoder, successor, true, true, floatBuffer, samplesPerChannel, _outputChannelCount);

    public int ResetState() => NativeMethods.opus_reset_decoder(_decoder);

    /// <summary>Channels coded in <paramref name="packet"/>, or a negative code.</summary>
    public int GetChannels(byte[] packet) => NativeMethods.opus_packet_get_nb_channels(packet);

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        var state = Interlocked.Exchange(ref _decoder, IntPtr.Zero);
        NativeMethods.destroy_opus(state);
    }
}
