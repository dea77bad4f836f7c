using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kelvo.Diagnostics;

namespace Kelvo.Services.Voice;

/// <summary>
/// The voice server's TLS identity. Generated self-signed on first start and kept in the data
/// directory, so the fingerprint that clients pin stays the same across restarts.
/// </summary>
internal static class ServerCertificate
{
    public const string CERTIFICATE_FILE = "server-cert.pem";
    public const string KEY_FILE = "server-key.pem";
    public const string FINGERPRINT_FILE = "server-cert.sha256";

    // How long a start that lost the race for the key waits for the winner's certificate.
    private static readonly TimeSpan CERTIFICATE_WAIT = TimeSpan.FromSeconds(10);

    /// <summary>Loads the stored certificate, or creates and stores one when there is none.</summary>
    public static X509Certificate2 LoadOrCreate(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var certPath = Path.Combine(dataDirectory, CERTIFICATE_FILE);
        var keyPath = Path.Combine(dataDirectory, KEY_FILE);

        X509Certificate2 certificate;
        if (File.Exists(certPath) && File.Exists(keyPath))
        {
            certificate = X509Certificate2.CreateFromPemFile(certPath, keyPath);
        }
        else if (File.Exists(keyPath))
        {
            // Another start on the same data made the key first; its certificate follows at once.
            certificate = WaitForCertificate(certPath, keyPath);
        }
        else
        {
            certificate = Create();
            if (!OwnerOnlyFiles.CreateOnce(keyPath, PrivateKeyPem(certificate)))
            {
                // Lost the race to another start: its pair is the one clients will pin.
                certificate.Dispose();
                certificate = WaitForCertificate(certPath, keyPath);
            }
            else
            {
                OwnerOnlyFiles.CreateOnce(certPath, certificate.ExportCertificatePem() + "\n");
                Log.Info("Voice server created a new certificate in " + dataDirectory);
            }
        }

        var fingerprint = Fingerprint(certificate);
        WriteAtomically(Path.Combine(dataDirectory, FINGERPRINT_FILE), fingerprint + "\n");
        // A certificate read from PEM holds an ephemeral key; the TLS stack on some platforms needs
        // it in a key store form, which a PKCS#12 round trip in memory gives.
        var usable = X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
        certificate.Dispose();
        return usable;
    }

    /// <summary>SHA-256 of the certificate's DER encoding, lower-case hex: what clients pin.</summary>
    public static string Fingerprint(X509Certificate2 certificate) =>
        Convert.ToHexStringLower(SHA256.HashData(certificate.RawData));

    private static X509Certificate2 Create()
    {
        // RSA 2048 because every voice client in use speaks it; the name is only informative, as
        // clients pin the certificate itself rather than checking a host name.
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Kelvo voice server", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1")], false)); // server authentication
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddYears(20));
    }

    private static string PrivateKeyPem(X509Certificate2 certificate)
    {
        using var rsa = certificate.GetRSAPrivateKey()
            ?? throw new InvalidOperationException("The new voice server certificate has no private key.");
        return rsa.ExportPkcs8PrivateKeyPem() + "\n";
    }

    private static X509Certificate2 WaitForCertificate(string certPath, string keyPath)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(certPath))
        {
            if (waited.Elapsed > CERTIFICATE_WAIT)
                throw new InvalidOperationException(
                    $"The voice server key {keyPath} has no certificate beside it ({certPath}). Restore both, or delete the key to make a new pair " +
                    "(clients pinned to the old one must then be given the new fingerprint).");
            Thread.Sleep(50);
        }
        return X509Certificate2.CreateFromPemFile(certPath, keyPath);
    }

    internal static void WriteAtomically(string path, string text)
    {
        // A name of its own: two starts on the same data may write the same file at once.
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
