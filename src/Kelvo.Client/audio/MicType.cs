namespace Kelvo.Client.Audio;

/// <summary>How microphone blocks are gated. Only <see cref="Amplitude"/> has a rule; the others send every block while recording.</summary>
public enum MicType
{
    AlwaysSend = 0,
    Amplitude = 1,
    PushToTalk = 2,
    MethodBased = 3,
}
