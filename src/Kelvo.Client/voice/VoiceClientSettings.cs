namespace Kelvo.Client.Voice;

/// <summary>
/// Deployment and platform facts a voice connection needs besides host and port: how the server
/// certificate is trusted, what the audio output runs at, what the client says about itself, and
/// how long it waits. The main-thread queue is not a setting: the client is handed it.
/// </summary>
public sealed record VoiceClientSettings
{
    /// <summary>A server certificate trusted besides the system roots (deployment setting).</summary>
    public ServerCertificatePin? ServerCertificatePin { get; init; }

    /// <summary>Output device rate; decoders run at it when it is a supported rate.</summary>
    public int OutputSampleRate { get; init; } = 48000;

    /// <summary>Output device channels (its speaker mode): 1 mono, 2 stereo; others fall back to 2.</summary>
    public int OutputChannelCount { get; init; } = 2;

    /// <summary>Operating system description and version sent in <c>Version</c>.</summary>
    public string OperatingSystem { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public string OperatingSystemVersion { get; init; } = Environment.OSVersion.VersionString;

    /// <summary>Send every voice packet through the control channel and never probe UDP.</summary>
    public bool ForceTunnel { get; init; }

    /// <summary>A TCP connect that has not completed by then counts as failed.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Longest the TLS handshake may take after the TCP connect; the attempt then ends with
    /// "Time out waiting for SSL authentication". Two seconds on a phone's link; a machine that
    /// starts TLS for the first time in a busy process may need longer.
    /// </summary>
    public TimeSpan TlsHandshakeTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The encoding worker's sleep when its queue is empty in the middle of a talk spurt.</summary>
    public TimeSpan EncoderIdlePoll { get; init; } = Audio.ManageAudioSendBuffer.DEFAULT_IDLE_POLL;

    /// <summary>The encoding worker's sleep between looks while the UDP transport still sends the last datagram.</summary>
    public TimeSpan EncoderSendIdlePoll { get; init; } = Audio.ManageAudioSendBuffer.DEFAULT_SEND_IDLE_POLL;

    /// <summary>Control-channel and UDP ping period; shortened only by tests.</summary>
    internal int PingIntervalMs { get; init; } = MumbleTcpConnection.PING_INTERVAL_MS;

    /// <summary>
    /// Once a UDP ping has gone unanswered for a period (and while voice goes through the tunnel),
    /// how often UDP is probed: more often than the ping period, so that a broken path moves voice
    /// into the tunnel a few seconds sooner and a returned one brings it back within a second or two.
    /// </summary>
    public TimeSpan TunnelProbeInterval { get; init; } = TimeSpan.FromSeconds(1);
}
