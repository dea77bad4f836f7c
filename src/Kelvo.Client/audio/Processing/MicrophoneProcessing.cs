using Kelvo.Client.Platform;

namespace Kelvo.Client.Audio.Processing;

/// <summary>
/// How the microphone is processed before it is encoded: each stage a user setting, on unless
/// the profile's settings turn it off ("0"). Read when the microphone starts, so a change holds
/// from the next call on.
/// </summary>
internal sealed record MicrophoneProcessing
{
    public const string ECHO_CANCELLATION_KEY = "MicEchoCancellation";
    public const string NOISE_SUPPRESSION_KEY = "MicNoiseSuppression";
    public const string GAIN_CONTROL_KEY = "MicGainControl";
    public const string VOICE_ACTIVITY_KEY = "MicVoiceActivity";

    /// <summary>Every stage off: the blocks are sent as recorded.</summary>
    public static MicrophoneProcessing Off { get; } = new() { EchoCancellation = false, NoiseSuppression = false, GainControl = false, VoiceActivityDetection = false };

    /// <summary>Takes out what the speakers played and the microphone heard again.</summary>
    public bool EchoCancellation { get; init; } = true;

    public bool NoiseSuppression { get; init; } = true;

    /// <summary>Brings quiet and loud talkers to one level.</summary>
    public bool GainControl { get; init; } = true;

    /// <summary>
    /// In the amplitude-gated mode, a block counts as voice when the detector hears speech in it
    /// and its level passes <c>MinAmplitude</c>; off, the level alone decides.
    /// </summary>
    public bool VoiceActivityDetection { get; init; } = true;

    /// <summary>
    /// The longest echo path the canceller models: the speakers' and the microphone's buffers
    /// plus the room. Longer adapts more slowly and costs more.
    /// </summary>
    public int EchoTailMilliseconds { get; init; } = 200;

    /// <summary>Most attenuation of noise, in dB (negative).</summary>
    public int NoiseSuppressDecibels { get; init; } = -30;

    /// <summary>Nothing to run: the processor passes blocks untouched.</summary>
    public bool IsOff => !EchoCancellation && !NoiseSuppression && !GainControl && !VoiceActivityDetection;

    /// <summary>The profile's choices; a key that is missing or not "0" leaves its stage on.</summary>
    public static MicrophoneProcessing FromSettings(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new MicrophoneProcessing
        {
            EchoCancellation = IsOn(settings, ECHO_CANCELLATION_KEY),
            NoiseSuppression = IsOn(settings, NOISE_SUPPRESSION_KEY),
            GainControl = IsOn(settings, GAIN_CONTROL_KEY),
            VoiceActivityDetection = IsOn(settings, VOICE_ACTIVITY_KEY),
        };
    }

    private static bool IsOn(ISettingsStore settings, string key) => settings.GetString(key) != "0";
}
