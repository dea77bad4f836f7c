namespace Kelvo.Client.Audio;

/// <summary>The rates and channel counts libopus accepts.</summary>
internal static class OpusRates
{
    internal const int MAX_CHANNELS = 2;

    internal static bool IsSupported(int sampleRate) => sampleRate is 8000 or 12000 or 16000 or 24000 or 48000;
}
