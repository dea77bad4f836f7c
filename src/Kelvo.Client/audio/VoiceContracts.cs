namespace Kelvo.Client.Audio;

/// <summary>
/// What the encoding worker needs from the UDP voice transport (<c>MumbleUdpConnection</c>):
/// the send hand-shake flag and the voice send itself.
/// </summary>
internal interface IVoiceTransport
{
    /// <summary>
    /// Encoding worker thread. The transport's <c>_isSending</c> flag as an acquire load: true
    /// while a datagram send is in flight. The worker waits (1 ms sleeps) until it is clear
    /// before each <see cref="SendVoicePacket"/>.
    /// </summary>
    bool IsSending { get; }

    /// <summary>
    /// Encoding worker thread. Sends one plaintext voice packet (header 0x80, sequence varint,
    /// size varint, Opus bytes): encrypted by UDP, or tunnelled over the control channel. The
    /// transport takes ownership of the array. Errors are logged by the transport, never thrown.
    /// </summary>
    void SendVoicePacket(byte[] packet);
}

/// <summary>
/// What the microphone, the send buffer and the per-speaker players need from the voice
/// session client (<c>MumbleClient</c>).
/// </summary>
internal interface IVoiceSessionClient
{
    /// <summary>
    /// Main thread (player per-frame steps), the microphone's capture thread and the audio thread
    /// (player fill callback). True once <c>ServerSync</c> has arrived; written by the control-channel
    /// reader, so implementations publish it with release/acquire ordering.
    /// </summary>
    bool ConnectionSetupFinished { get; }

    /// <summary>Main thread, read by the capture thread. Microphone rate set by <c>AddMumbleMic</c>; −1 when there is no capture device.</summary>
    int EncoderSampleRate { get; }

    /// <summary>Main thread, read by the capture thread. 2 × <see cref="EncoderSampleRate"/> / 100: samples in one 20 ms block (the size of a new pool block).</summary>
    int NumSamplesPerOutgoingPacket { get; }

    /// <summary>Capture thread. The <c>UseSyntheticSource</c> debug switch: the microphone plays its testing clip instead of the ring.</summary>
    bool UseSyntheticSource { get; }

    /// <summary>The microphone's capture thread (the pool's one taker). A free block from the send buffer's pool, marked in use.</summary>
    PcmArray GetAvailablePcmArray();

    /// <summary>
    /// The microphone's capture thread. Hands one 20 ms microphone block on: when our own user
    /// state exists, is not server-muted and a send buffer exists, shows us talking (on the main
    /// thread) and queues the block for encoding; otherwise the block goes straight back to the pool.
    /// </summary>
    void SendVoicePacket(PcmArray block);

    /// <summary>Main thread or the capture thread. Asks the send buffer, when there is one, to end the talk spurt (<c>SendVoiceStopSignal</c>); otherwise nothing.</summary>
    void SendVoiceStopSignal();

    /// <summary>Main thread. Our own session, or 0 while our own user state is unset.</summary>
    uint GetOurSession();

    /// <summary>Main thread. Forwards to the application controller's <c>ShowUserTalking(session, talking)</c>.</summary>
    void ShowUserTalking(uint session, bool talking);

    /// <summary>Main thread. Name of the user with that session, or null when the session is unknown.</summary>
    string? GetUserName(uint session);

    /// <summary>Main thread. A decoding buffer exists for the session and has filled its initial buffer.</summary>
    bool HasPlayableAudio(uint session);

    /// <summary>
    /// Audio thread. When the session is not our own (or local loopback is on) and it has a
    /// decoding buffer, fills <paramref name="pcm"/>[offset … offset+length) from it; otherwise
    /// leaves the array untouched. Must not block beyond the buffer's short lock nor allocate.
    /// </summary>
    void LoadArrayWithVoiceData(uint session, float[] pcm, int offset, int length);
}
