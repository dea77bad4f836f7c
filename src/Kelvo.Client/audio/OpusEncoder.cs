using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio;

/// <summary>
/// One Opus encoder for the capture path, tuned for speech (<see cref="OpusApplication.Voip"/>)
/// with libopus's default bitrate. It writes every frame into one reusable output buffer, so
/// encoding allocates nothing. Not thread-safe: after construction only the encoding worker
/// uses it.
/// </summary>
internal sealed class OpusEncoder : IDisposable
{
    /// <summary>Size of the reusable output buffer; the largest packet the encoder may write.</summary>
    public const int MaxPacketSize = 1020;

    private static readonly double[] s_permittedFrameDurationsMs = [2.5, 5, 10, 20, 40, 60];

    private readonly byte[] _encodedPacket;
    private readonly double[] _permittedFrameSizes;
    private readonly int _sampleSize;
    private readonly int _channelCount;
    private IntPtr _encoder;

    public OpusEncoder(int srcSamplingRate, int srcChannelCount)
    {
        _encodedPacket = new byte[MaxPacketSize];
        _permittedFrameSizes = s_permittedFrameDurationsMs;
        if (!OpusRates.IsSupported(srcSamplingRate))
            throw new ArgumentOutOfRangeException(nameof(srcSamplingRate), srcSamplingRate, "Sample rate must be one of 8000, 12000, 16000, 24000 or 48000 Hz.");
        if (srcChannelCount is < 1 or > OpusRates.MAX_CHANNELS)
            throw new ArgumentOutOfRangeException(nameof(srcChannelCount), srcChannelCount, "Channel count must be 1 or 2.");

        _encoder = NativeMethods.opus_encoder_create(srcSamplingRate, srcChannelCount, OpusApplication.Voip, out var error);
        if (error != OpusErrors.Ok || _encoder == IntPtr.Zero)
            throw new InvalidOperationException("Exception occured while creating encoder");

        _channelCount = srcChannelCount;
        _sampleSize = SampleSize(16, srcChannelCount);
        PermittedFrameSizes = new int[_permittedFrameSizes.Length];
        for (int i = 0; i < _permittedFrameSizes.Length; i++)
            PermittedFrameSizes[i] = (int)(srcSamplingRate / 1000d * _permittedFrameSizes[i]);
    }

    ~OpusEncoder() => Release();

    /// <summary>The permitted Opus frame durations (2.5 … 60 ms) in samples per channel.</summary>
    public int[] PermittedFrameSizes { get; }

    /// <summary>Target bitrate in bits per second, read and written through the library.</summary>
    public int Bitrate
    {
        get
        {
            var state = LiveState();
            Check(NativeMethods.encoder_ctl_get(state, OpusCtl.GET_BITRATE_REQUEST, out var bitrate));
            return bitrate;
        }
        set => Check(NativeMethods.encoder_ctl_set(LiveState(), OpusCtl.SET_BITRATE_REQUEST, value));
    }

    /// <summary>What the input is, as a hint for the encoder's choice of coding layer.</summary>
    public OpusSignal Signal
    {
        get
        {
            var state = LiveState();
            Check(NativeMethods.encoder_ctl_get(state, OpusCtl.GET_SIGNAL_REQUEST, out var signal));
            return (OpusSignal)signal;
        }
        set => Check(NativeMethods.encoder_ctl_set(LiveState(), OpusCtl.SET_SIGNAL_REQUEST, (int)value));
    }

    /// <summary>In-band forward error correction in the packets this encoder writes.</summary>
    public bool EnableForwardErrorCorrection
    {
        get
        {
            var state = LiveState();
            Check(NativeMethods.encoder_ctl_get(state, OpusCtl.GET_INBAND_FEC_REQUEST, out var fec));
            return fec > 0;
        }
        set => Check(NativeMethods.encoder_ctl_set(LiveState(), OpusCtl.SET_INBAND_FEC_REQUEST, value ? 1 : 0));
    }

    /// <summary>
    /// The share of packets (0-100 %) the encoder expects the path to lose: with in-band FEC on,
    /// it sizes the redundancy each packet carries for the one before, and carries none at 0.
    /// </summary>
    public int ExpectedPacketLossPercent
    {
        get
        {
            var state = LiveState();
            Check(NativeMethods.encoder_ctl_get(state, OpusCtl.GET_PACKET_LOSS_PERC_REQUEST, out var percent));
            return percent;
        }
        set => Check(NativeMethods.encoder_ctl_set(LiveState(), OpusCtl.SET_PACKET_LOSS_PERC_REQUEST, value));
    }

    /// <summary>The native state, for the binding's own operations and tests; zero after disposal.</summary>
    internal IntPtr State => _encoder;

    public static int SampleSize(int bitDepth, int channelCount) => bitDepth / 8 * channelCount;

    public int FrameSizeInBytes(int frameSizeInSamples) => frameSizeInSamples * _sampleSize;

    /// <summary>
    /// Encodes one frame: <paramref name="pcmSamples"/> holds exactly one permitted frame. The
    /// result refers to the reusable output buffer and is valid until the next call; a failed
    /// encode (logged) gives the empty segment.
    /// </summary>
    public ArraySegment<byte> Encode(float[] pcmSamples)
    {
        // The frame size is per channel; for a mono encoder that is the whole array.
        int n = NativeMethods.opus_encode(_encoder, pcmSamples, pcmSamples.Length / _channelCount, _channelCount, _encodedPacket);
        if (n > 1)
            return new ArraySegment<byte>(_encodedPacket, 0, n);
        // A 1-byte packet carries only the table-of-contents byte: no audio worth sending.
        Log.Error("Negative size in encoded packet?");
        return default;
    }

    public int ResetState() => NativeMethods.opus_reset_encoder(_encoder);

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        var state = Interlocked.Exchange(ref _encoder, IntPtr.Zero);
        NativeMethods.destroy_opus(state);
    }

    private IntPtr LiveState()
    {
        var state = _encoder;
        // The exception names the encoder by its short name, as its callers' messages do.
#pragma warning disable CA1513
        if (state == IntPtr.Zero)
            throw new ObjectDisposedException("OpusEncoder");
#pragma warning restore CA1513
        return state;
    }

    private static void Check(int result)
    {
        if (result < 0)
            throw new InvalidOperationException("Encoder error - " + NativeMethods.ErrorText(result));
    }
}
