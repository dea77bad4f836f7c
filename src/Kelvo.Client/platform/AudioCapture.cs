namespace Kelvo.Client.Platform;

/// <summary>
/// The microphone as the capture path sees it: a list of capture devices, and recording one of
/// them into a looping buffer that the microphone's capture thread reads behind the write
/// position as samples come in. The desktop implements it on SDL3 recording devices; the headless implementations
/// play a tone or a WAV file into the same ring.
/// </summary>
public interface IAudioCapture
{
    /// <summary>Main thread. Names of the capture devices, in a stable order (index 0 is the default).</summary>
    IReadOnlyList<string> DeviceNames { get; }

    /// <summary>
    /// Main thread. Starts recording <paramref name="deviceName"/> into a looping ring of
    /// <paramref name="lengthSeconds"/> × <paramref name="sampleRate"/> mono float samples
    /// (−1…1), converting from whatever the device delivers. The write position starts at 0.
    /// Starting a device that is already recording ends the old recording first.
    /// </summary>
    /// <exception cref="InvalidOperationException">The device cannot be opened; the message names the cause.</exception>
    IAudioRecordingRing Start(string deviceName, int lengthSeconds, int sampleRate);

    /// <summary>Main thread. Stops recording the device; its ring keeps its last contents and stops moving.</summary>
    void End(string deviceName);

    /// <summary>Main thread. True between <see cref="Start"/> and <see cref="End"/> for this device.</summary>
    bool IsRecording(string deviceName);
}

/// <summary>
/// The looping buffer a recording writes into. The capture side writes samples and then
/// publishes the new write position; readers copy behind it.
/// </summary>
public interface IAudioRecordingRing
{
    /// <summary>Any thread. Samples in the ring (rate × seconds); fixed for the ring's life.</summary>
    int Length { get; }

    /// <summary>
    /// Any thread (the capture thread reads it whenever samples came). Index 0…<see cref="Length"/>−1 of
    /// the next sample the capture will write; an acquire load, so every sample before it is
    /// visible to the reader.
    /// </summary>
    int WritePosition { get; }

    /// <summary>
    /// Any thread. When the ring's sample 0 was heard, in seconds on the machine's monotonic clock
    /// (<see cref="Kelvo.Client.Audio.AudioClock"/>): sample n was heard at this + n / rate. The
    /// echo canceller lines the microphone up with what the speakers played by it. A device that
    /// finds its clock has drifted moves it; each move is a jump for the canceller, so rarely.
    /// </summary>
    double StartSeconds { get; }

    /// <summary>
    /// The reader's thread (one reader). Returns at once when samples were published since the
    /// last call, else waits until some are or <paramref name="millisecondsTimeout"/> passes.
    /// True when new samples came.
    /// </summary>
    bool WaitForSamples(int millisecondsTimeout);

    /// <summary>
    /// The reader's thread. Copies <paramref name="destination"/>.Length samples starting at ring index
    /// <paramref name="offset"/>, wrapping past the end of the ring. Does not allocate.
    /// </summary>
    void Read(int offset, Span<float> destination);
}
