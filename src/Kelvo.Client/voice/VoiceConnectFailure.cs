namespace Kelvo.Client.Voice;

/// <summary>Why a control channel did not come up, or why it ended; what a user is told.</summary>
public enum VoiceConnectFailure
{
    None,

    /// <summary>The TCP connect failed: refused, unreachable or timed out.</summary>
    ConnectFailed,

    /// <summary>The server certificate passed neither the system roots nor the pin.</summary>
    CertificateRejected,

    /// <summary>The TLS handshake failed for another reason.</summary>
    TlsFailed,

    /// <summary>The TLS handshake did not finish within its time.</summary>
    TlsTimeout,

    /// <summary>The server refused the log-in (<c>Reject</c>).</summary>
    Rejected,

    /// <summary>The server closed the connection.</summary>
    ClosedByServer,

    /// <summary>The connection ended on an error: bad frame, socket failure.</summary>
    ConnectionError,
}
