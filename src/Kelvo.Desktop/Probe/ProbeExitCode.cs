namespace Kelvo.Desktop.Probe;

/// <summary>Exit codes of <c>kelvo voice-probe</c>; 0 only when the connection was set up.</summary>
public enum ProbeExitCode
{
    Ok = 0,

    // 1 is the command-line parser's own: an unknown option or a missing --server.

    /// <summary>Bad command line or unusable input file.</summary>
    Usage = 2,

    /// <summary>TCP connect refused, unreachable, or the host did not resolve.</summary>
    Refused = 3,

    /// <summary>The server certificate is not trusted, or the TLS handshake failed.</summary>
    Certificate = 4,

    /// <summary>The server refused the log-in.</summary>
    Rejected = 5,

    /// <summary>No complete set-up within the time allowed.</summary>
    TimeOut = 6,

    /// <summary>The connection was set up and then lost before the probe was done.</summary>
    ConnectionLost = 7,
}
