using System.Runtime.InteropServices;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio;

/// <summary>
/// The calls into libopus, and the binding's own create/encode/decode/reset operations on top
/// of them. State memory is ours (sized by the library, initialised in place), so the library's
/// create/destroy functions are not used. An empty state is <see cref="IntPtr.Zero"/>.
/// </summary>
internal static unsafe class NativeMethods
{
    /// <summary>The logical library name; the resolver maps it to the system's libopus.</summary>
    internal const string LIBRARY_NAME = NativeLibraryResolver.OPUS;

    // A packet is decoded as itself; only a decode for a lost predecessor asks for its redundancy.
    private const int USE_FORWARD_ERROR_CORRECTION = 0;
    private const int DECODE_REDUNDANCY = 1;

    static NativeMethods() => NativeLibraryResolver.Register();

    /// <summary>Result code as log lines print it: the member name, or the decimal number.</summary>
    internal static string ErrorText(int code) =>
        Enum.IsDefined(typeof(OpusErrors), code) ? ((OpusErrors)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static IntPtr opus_encoder_create(int sampleRate, int channelCount, OpusApplication application, out OpusErrors error)
    {
        var size = Lib.opus_encoder_get_size(channelCount);
        if (size <= 0)
        {
            error = OpusErrors.BadArgument;
            return IntPtr.Zero;
        }
        var encoder = (IntPtr)NativeMemory.AllocZeroed((nuint)size);
        var result = Lib.opus_encoder_init(encoder, sampleRate, channelCount, (int)application);
        error = (OpusErrors)result;
        if (result != 0)
        {
            NativeMemory.Free((void*)encoder);
            return IntPtr.Zero;
        }
        return encoder;
    }

    /// <summary>The block is returned even when init fails; the caller releases it.</summary>
    internal static IntPtr opus_decoder_create(int sampleRate, int channelCount, out OpusErrors error)
    {
        var size = Lib.opus_decoder_get_size(channelCount);
        if (size <= 0)
        {
            error = OpusErrors.BadArgument;
            return IntPtr.Zero;
        }
        var decoder = (IntPtr)NativeMemory.AllocZeroed((nuint)size);
        error = (OpusErrors)Lib.opus_decoder_init(decoder, sampleRate, channelCount);
        return decoder;
    }

    internal static void destroy_opus(IntPtr state)
    {
        if (state != IntPtr.Zero)
            NativeMemory.Free((void*)state);
    }

    /// <summary>
    /// Encodes one frame of <paramref name="frameSize"/> samples per channel from
    /// <paramref name="pcm"/>; returns the bytes written or a negative code. A frame larger
    /// than <paramref name="pcm"/> holds is refused as <see cref="OpusErrors.BadArgument"/>
    /// before the library could read past the array.
    /// </summary>
    internal static int opus_encode(IntPtr encoder, float[] pcm, int frameSize, int channelCount, byte[] encodedData)
    {
        if (encoder == IntPtr.Zero)
        {
            Log.Error("Encoder empty??");
            return 0;
        }
        int result;
        if (frameSize <= 0 || (long)frameSize * channelCount > pcm.Length)
        {
            result = (int)OpusErrors.BadArgument;
        }
        else
        {
            fixed (float* pcmPtr = pcm)
            fixed (byte* outPtr = encodedData)
                result = Lib.opus_encode_float(encoder, pcmPtr, frameSize, outPtr, encodedData.Length);
        }
        if (result <= 0)
        {
            Log.Error("Encoding error: " + ErrorText(result));
            Log.Info("Input = " + pcm.Length);
        }
        return result;
    }

    /// <summary>
    /// Decodes <paramref name="encodedData"/> into <paramref name="outputPcm"/> (the whole array
    /// offered), or, with no packet, conceals one frame of (rate / 100) × channels samples per
    /// channel. Returns the floats written over all channels, or the negative code × channels.
    /// </summary>
    internal static int opus_decode(IntPtr decoder, ReadOnlySpan<byte> encodedData, bool hasPacket, float[] outputPcm, int channelRate, int channelCount)
    {
        if (decoder == IntPtr.Zero)
        {
            Log.Error("Encoder empty??");
            return 0;
        }
        int frameSize = hasPacket ? outputPcm.Length / channelCount : channelRate / 100 * channelCount;
        int result;
        if ((long)frameSize * channelCount > outputPcm.Length)
        {
            // Concealment asks for a fixed frame size; the library would write past a shorter array.
            result = (int)OpusErrors.BufferTooSmall;
        }
        else
        {
            fixed (byte* data = encodedData)
            fixed (float* pcm = outputPcm)
                result = Lib.opus_decode_float(decoder, hasPacket ? data : null, hasPacket ? encodedData.Length : 0, pcm, frameSize, USE_FORWARD_ERROR_CORRECTION);
        }
        if (result <= 0)
            Log.Error("Decoding error: " + ErrorText(result));
        return result * channelCount;
    }

    /// <summary>
    /// Decodes exactly <paramref name="frameSize"/> samples per channel into
    /// <paramref name="outputPcm"/>: concealment when <paramref name="hasPacket"/> is false, or,
    /// with <paramref name="fromRedundancy"/>, the lost packet before <paramref name="encodedData"/>
    /// rebuilt from the redundancy it carries (the library conceals when it carries none). Returns
    /// the floats written over all channels, or the negative code × channels.
    /// </summary>
    internal static int opus_decode_frame(IntPtr decoder, ReadOnlySpan<byte> encodedData, bool hasPacket, bool fromRedundancy, float[] outputPcm, int frameSize, int channelCount)
    {
        if (decoder == IntPtr.Zero)
        {
            Log.Error("Encoder empty??");
            return 0;
        }
        int result;
        if (frameSize <= 0 || (long)frameSize * channelCount > outputPcm.Length)
        {
            result = (int)OpusErrors.BufferTooSmall;
        }
        else
        {
            fixed (byte* data = encodedData)
            fixed (float* pcm = outputPcm)
                result = Lib.opus_decode_float(decoder, hasPacket ? data : null, hasPacket ? encodedData.Length : 0, pcm, frameSize,
                    hasPacket && fromRedundancy ? DECODE_REDUNDANCY : USE_FORWARD_ERROR_CORRECTION);
        }
        if (result <= 0)
            Log.Error("Decoding error: " + ErrorText(result));
        return result * channelCount;
    }

    internal static int opus_reset_encoder(IntPtr encoder)
    {
        if (encoder == IntPtr.Zero)
        {
            Log.Error("Encoder empty??");
            return 0;
        }
        var err = Lib.opus_encoder_ctl(encoder, (int)OpusCtl.RESET_STATE);
        if (err != 0)
        {
            Log.Error("Resetting encoder had response: " + err);
            return err;
        }
        return 0;
    }

    internal static int opus_reset_decoder(IntPtr decoder)
    {
        if (decoder == IntPtr.Zero)
        {
            Log.Error("Encoder empty??");
            return 0;
        }
        var err = Lib.opus_decoder_ctl(decoder, (int)OpusCtl.RESET_STATE);
        if (err != 0)
        {
            Log.Error("Resetting decoder had response: " + err);
            return err;
        }
        return 0;
    }

    internal static int encoder_ctl_set(IntPtr encoder, OpusCtl request, int value) =>
        Lib.opus_encoder_ctl(encoder, (int)request, value);

    internal static int encoder_ctl_get(IntPtr encoder, OpusCtl request, out int value)
    {
        int v = 0;
        var result = Lib.opus_encoder_ctl(encoder, (int)request, &v);
        value = v;
        return result;
    }

    internal static int opus_packet_get_nb_channels(ReadOnlySpan<byte> encodedData)
    {
        if (encodedData.IsEmpty)
            return (int)OpusErrors.InvalidPacket;
        fixed (byte* data = encodedData)
            return Lib.opus_packet_get_nb_channels(data);
    }

    /// <summary>
    /// The library entry points. The ctl functions are C varargs; on x86-64 and arm64 Linux an
    /// int or a pointer travels in the same register whether the callee is variadic or not, so
    /// one fixed-argument declaration per shape (no value, an int, an int pointer) is enough.
    /// </summary>
    private static class Lib
    {
        [DllImport(LIBRARY_NAME)]
        internal static extern int opus_encoder_get_size(int channels);

        [DllImport(LIBRARY_NAME)]
        internal static extern int opus_encoder_init(IntPtr st, int fs, int channels, int application);

        [DllImport(LIBRARY_NAME)]
        internal static extern int opus_decoder_get_size(int channels);

        [DllImport(LIBRARY_NAME)]
        internal static extern int opus_decoder_init(IntPtr st, int fs, int channels);

        [DllImport(LIBRARY_NAME)]
        internal static extern int opus_encode_float(IntPtr st, float* pcm, int frameSize, byte* data, int maxDataBytes);

        [DllImport(LIBRARY_NAME)]
        internal static extern int opus_decode_float(IntPtr st, byte* data, int len, float* pcm, int frameSize, int decodeFec);

        [DllImport(LIBRARY_NAME, EntryPoint = "opus_encoder_ctl")]
        internal static extern int opus_encoder_ctl(IntPtr st, int request);

        [DllImport(LIBRARY_NAME, EntryPoint = "opus_encoder_ctl")]
        internal static extern int opus_encoder_ctl(IntPtr st, int request, int value);

        [DllImport(LIBRARY_NAME, EntryPoint = "opus_encoder_ctl")]
        internal static extern int opus_encoder_ctl(IntPtr st, int request, int* value);

        [DllImport(LIBRARY_NAME, EntryPoint = "opus_decoder_ctl")]
        internal static extern int opus_decoder_ctl(IntPtr st, int request);

        [DllImport(LIBRARY_NAME)]
        internal static extern int opus_packet_get_nb_channels(byte* data);
    }
}
