using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kelvo.Client.Voice;

/// <summary>
/// The voice server certificate a deployment trusts besides the system's roots. Voice servers are
/// commonly reached by IP address with a certificate of their own, so a pin replaces the chain and
/// host-name checks: the presented leaf certificate must be exactly one of the pinned ones,
/// compared by its SHA-256 fingerprint.
/// </summary>
public sealed class ServerCertificatePin
{
    private readonly byte[][] _fingerprints;

    private ServerCertificatePin(byte[][] fingerprints) => _fingerprints = fingerprints;

    /// <summary>Upper-case hex SHA-256 fingerprints of the pinned certificates, without separators.</summary>
    public IReadOnlyList<string> Fingerprints => _fingerprints.Select(Convert.ToHexString).ToArray();

    /// <summary>
    /// Reads a pin setting: a SHA-256 fingerprint (64 hex digits, optionally separated by ':' or
    /// spaces), or the path of a PEM file holding one or more certificates.
    /// </summary>
    /// <exception cref="FormatException">The text is neither a fingerprint nor a readable PEM file with a certificate.</exception>
    public static ServerCertificatePin Parse(string setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var text = setting.Trim();
        if (TryParseFingerprint(text, out var fingerprint))
            return new ServerCertificatePin([fingerprint]);

        if (!File.Exists(text))
            throw new FormatException("The certificate pin is neither a SHA-256 fingerprint (64 hex digits) nor an existing PEM file.");

        X509Certificate2Collection certificates = [];
        try
        {
            certificates.ImportFromPemFile(text);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"The certificate pin file could not be read: {e.Message}", e);
        }

        if (certificates.Count == 0)
            throw new FormatException("The certificate pin file holds no PEM certificate.");
        var fingerprints = certificates.Select(c => c.GetCertHash(HashAlgorithmName.SHA256)).ToArray();
        foreach (var certificate in certificates)
            certificate.Dispose();
        return new ServerCertificatePin(fingerprints);
    }

    /// <summary>A pin for exactly this certificate.</summary>
    public static ServerCertificatePin ForCertificate(X509Certificate certificate) =>
        new([certificate.GetCertHash(HashAlgorithmName.SHA256)]);

    public bool Matches(X509Certificate certificate)
    {
        var hash = certificate.GetCertHash(HashAlgorithmName.SHA256);
        foreach (var pinned in _fingerprints)
        {
            if (CryptographicOperations.FixedTimeEquals(pinned, hash))
                return true;
        }

        return false;
    }

    /// <summary>Upper-case hex SHA-256 fingerprint with ':' between bytes, as shown to users.</summary>
    public static string FormatFingerprint(X509Certificate certificate) =>
        Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256)).Chunk(2)
            .Select(pair => new string(pair)).Aggregate((a, b) => a + ":" + b);

    /// <summary>
    /// The validation rule of the control channel: a certificate that chains to a system root and
    /// matches the host name passes; otherwise only a pinned certificate passes. Anything else fails.
    /// </summary>
    internal static bool Validate(ServerCertificatePin? pin, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate is null)
            return false;
        if (errors == SslPolicyErrors.None)
            return true;
        return pin is not null && pin.Matches(certificate);
    }

    private static bool TryParseFingerprint(string text, out byte[] fingerprint)
    {
        fingerprint = [];
        var hex = text.Replace(":", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        if (hex.Length != 64 || !hex.All(Uri.IsHexDigit))
            return false;
        fingerprint = Convert.FromHexString(hex);
        return true;
    }
}
