using Kelvo.Wire.Voice;

namespace Kelvo.Client.Audio;

/// <summary>The rates and channel counts libopus accepts, as the voice protocol fixes them.</summary>
internal static class OpusRates
{
    internal const int MAX_CHANNELS = MumbleConstants.MAX_CHANNELS;

    internal static bool IsSupported(int sampleRate) => MumbleConstants.IsSupportedSampleRate(sampleRate);
}
