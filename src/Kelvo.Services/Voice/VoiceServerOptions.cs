namespace Kelvo.Services.Voice;

/// <summary>Settings of the local voice server: where it listens, where it keeps its files, who may log in.</summary>
public sealed class VoiceServerOptions
{
    /// <summary>Address of the TCP listener and the UDP socket. Loopback unless the operator opens it up.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>One port for TCP and UDP; 0 picks any free port (read <see cref="VoiceServer.Port"/> after start).</summary>
    public int Port { get; set; } = 64738;

    /// <summary>Directory for the server certificate, its key, its fingerprint and the registry of users and channels.</summary>
    public string DataDirectory { get; set; } = "voice-data";

    /// <summary>Server password every client must send; null or empty lets anyone with a valid token in.</summary>
    public string? Password { get; set; }

    /// <summary>Most users logged in at once; a further log-in is rejected as server full.</summary>
    public int MaxUsers { get; set; } = 100;

    /// <summary>Text sent to every user in the server synchronisation and configuration messages.</summary>
    public string WelcomeText { get; set; } = "Welcome to Kelvo.";
}
