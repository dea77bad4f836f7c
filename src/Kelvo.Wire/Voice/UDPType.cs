namespace Kelvo.Wire.Voice;

/// <summary>Kind of a voice datagram: the top 3 bits of its first plaintext byte.</summary>
public enum UDPType : byte
{
    CeltAlphaAudio = 0,
    Ping = 1,
    Speex = 2,
    CeltBetaAudio = 3,
    Opus = 4,
}

/// <summary>Addressee of a voice packet: the low 5 bits of its first byte.</summary>
public enum SpeechTarget : byte
{
    Normal = 0,
    WhisperToChannel = 1,
    IncomingDirectWhisper = 2,
    DirectWhisper1 = 3,
    DirectWhisper2 = 4,
    DirectWhisper3 = 5,
    DirectWhisper4 = 6,
    DirectWhisper5 = 7,
    DirectWhisper6 = 8,
    DirectWhisper7 = 9,
    DirectWhisper8 = 10,
    DirectWhisper9 = 11,
    DirectWhisper10 = 12,
    DirectWhisper11 = 13,
    DirectWhisper12 = 14,
    DirectWhisper13 = 15,
    DirectWhisper14 = 16,
    DirectWhisper15 = 17,
    DirectWhisper16 = 18,
    DirectWhisper17 = 19,
    DirectWhisper18 = 20,
    DirectWhisper19 = 21,
    DirectWhisper20 = 22,
    DirectWhisper21 = 23,
    DirectWhisper22 = 24,
    DirectWhisper23 = 25,
    DirectWhisper24 = 26,
    DirectWhisper25 = 27,
    DirectWhisper26 = 28,
    DirectWhisper27 = 29,
    DirectWhisper28 = 30,
    ServerLoopback = 31,
}
