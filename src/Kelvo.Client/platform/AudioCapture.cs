namespace Kelvo.Client.Platform;

/// <summary>
/// The microphone as the capture path sees it: a list of capture devices, and recording one of
/// them into a looping buffer that the main thread reads behind the write position once per
/// frame. The desktop implements it on SDL3 recording devices; the headless implementations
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
    /// Any thread (the main thread reads it once per frame). Index 0…<see cref="Length"/>−1 of
    /// the next sample the capture will write; an acquire load, so every sample before it is
    /// visible to the reader.
    /// </summary>
    int WritePosition { get; }

    /// <summary>
    /// Main thread. Copies <paramref name="destination"/>.Length samples starting at ring index
    /// <paramref name="offset"/>, wrapping past the end of the ring. Does not allocate.
    /// </summary>
    void Read(int offset, Span<float> destination);
}
