namespace Kelvo.Client.Voice;

/// <summary>Speaker layout of the audio output device, by its channel count.</summary>
public enum SpeakerMode
{
    Mono = 1,
    Stereo = 2,
    Quad = 4,
    Surround = 5,
    Mode5Point1 = 6,
    Mode7Point1 = 8,
}

/// <summary>
/// Deployment and platform facts a voice connection needs besides host and port: how the server
/// certificate is trusted, what the audio output runs at, what the client says about itself, and
/// where main-thread notices go.
/// </summary>
public sealed record VoiceClientSettings
{
    /// <summary>A server certificate trusted besides the system roots (deployment setting).</summary>
    public ServerCertificatePin? ServerCertificatePin { get; init; }

    /// <summary>Output device rate; decoders run at it when it is a supported rate.</summary>
    public int OutputSampleRate { get; init; } = 48000;

    public SpeakerMode OutputSpeakerMode { get; init; } = SpeakerMode.Stereo;

    /// <summary>Operating system description and version sent in <c>Version</c>.</summary>
    public string OperatingSystem { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public string OperatingSystemVersion { get; init; } = Environment.OSVersion.VersionString;

    /// <summary>
    /// Queues an action for the main thread. Null means the application's <c>EventProcessor</c>;
    /// tools and tests that run their own loop give their own queue.
    /// </summary>
    public Action<Action>? QueueOnMainThread { get; init; }

    /// <summary>Send every voice packet through the control channel and never probe UDP.</summary>
    public bool ForceTunnel { get; init; }

    /// <summary>A TCP connect that has not completed by then counts as failed.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Control-channel and UDP ping period; shortened only by tests.</summary>
    internal int PingIntervalMs { get; init; } = MumbleTcpConnection.PING_INTERVAL_MS;
}
