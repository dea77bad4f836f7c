using System.Runtime.InteropServices;

namespace Kelvo.Client.Audio.Processing;

/// <summary>
/// The calls into libspeexdsp (the floating-point build Debian ships): the echo canceller, the
/// preprocessor (noise suppression, gain control, voice activity) and the resampler. The
/// wrappers beside this file own the states; nothing here allocates managed memory.
/// </summary>
internal static unsafe partial class SpeexDsp
{
    internal const int ECHO_SET_SAMPLING_RATE = 24;

    internal const int PREPROCESS_SET_DENOISE = 0;
    internal const int PREPROCESS_SET_AGC = 2;
    internal const int PREPROCESS_SET_VAD = 4;
    internal const int PREPROCESS_SET_AGC_LEVEL = 6;
    internal const int PREPROCESS_SET_PROB_START = 14;
    internal const int PREPROCESS_SET_PROB_CONTINUE = 16;
    internal const int PREPROCESS_SET_NOISE_SUPPRESS = 18;
    internal const int PREPROCESS_SET_ECHO_SUPPRESS = 20;
    internal const int PREPROCESS_SET_ECHO_SUPPRESS_ACTIVE = 22;
    internal const int PREPROCESS_SET_ECHO_STATE = 24;
    internal const int PREPROCESS_SET_AGC_MAX_GAIN = 30;
    internal const int PREPROCESS_GET_AGC_GAIN = 35;
    internal const int PREPROCESS_GET_PROB = 45;

    static SpeexDsp() => NativeLibraryResolver.Register();

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial IntPtr speex_echo_state_init(int frameSize, int filterLength);

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial void speex_echo_state_destroy(IntPtr st);

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial void speex_echo_state_reset(IntPtr st);

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial void speex_echo_cancellation(IntPtr st, short* rec, short* play, short* output);

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial int speex_echo_ctl(IntPtr st, int request, void* ptr);

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial IntPtr speex_preprocess_state_init(int frameSize, int samplingRate);

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial void speex_preprocess_state_destroy(IntPtr st);

    /// <summary>Processes one frame in place; returns 1 when the voice activity detector hears speech (always 1 with it off).</summary>
    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial int speex_preprocess_run(IntPtr st, short* x);

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial int speex_preprocess_ctl(IntPtr st, int request, void* ptr);

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial IntPtr speex_resampler_init(uint channels, uint inRate, uint outRate, int quality, int* err);

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial void speex_resampler_destroy(IntPtr st);

    /// <summary>Lengths are frames per channel: in, what it has and then what it took; out, room and then what it wrote.</summary>
    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial int speex_resampler_process_interleaved_float(IntPtr st, float* input, uint* inLen, float* output, uint* outLen);

    [LibraryImport(NativeLibraryResolver.SPEEXDSP)]
    internal static partial int speex_resampler_get_output_latency(IntPtr st);
}
