using System.Globalization;
using System.Net;

namespace Kelvo.Desktop.Probe;

/// <summary>What the probe is asked to do; parsed and checked before anything connects.</summary>
internal sealed record VoiceProbeOptions
{
    public required string Host { get; init; }

    public required int Port { get; init; }

    public string User { get; init; } = "";

    public string Password { get; init; } = "";

    public string Token { get; init; } = "";

    /// <summary>SHA-256 fingerprint or PEM file path of a pinned server certificate.</summary>
    public string? Pin { get; init; }

    public string? Channel { get; init; }

    public double? ToneHz { get; init; }

    public string? PlayFile { get; init; }

    public string? RecordFile { get; init; }

    /// <summary>How long to stay connected once the connection is set up.</summary>
    public double Seconds { get; init; } = 5;

    public bool TcpOnly { get; init; }

    public bool Json { get; init; }

    /// <summary>Longest wait for the connection to be set up before the probe gives up.</summary>
    public double SetupTimeoutSeconds { get; init; } = 10;

    /// <summary>The voice client's TLS handshake limit; the client's own (2 s) when null.</summary>
    public TimeSpan? TlsHandshakeTimeout { get; init; }

    /// <summary>Splits "HOST:PORT" (IPv6 literals in brackets: "[::1]:64738").</summary>
    public static bool TryParseServer(string text, out string host, out int port, out string error)
    {
        host = "";
        port = 0;
        error = "";
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            error = $"--server must be HOST:PORT, got '{text}'";
            return false;
        }

        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
            host = host[1..^1];
        if (host.Contains(':') && !IPAddress.TryParse(host, out _))
        {
            error = $"--server must be HOST:PORT, got '{text}'";
            return false;
        }

        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            error = $"--server port must be 1..65535, got '{text[(colon + 1)..]}'";
            return false;
        }

        return true;
    }
}
