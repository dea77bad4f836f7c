using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kelvo.Services.Tests;

/// <summary>
/// One TLS handshake on loopback before any test runs. The first handshake in a process also
/// loads OpenSSL and the system roots and compiles the whole handshake path; on a busy machine
/// that alone can use up the voice client's 2-second handshake limit, and the tests that log in
/// with our own session client would fail for a cost that is not theirs.
/// </summary>
internal static class TlsWarmUp
{
    [ModuleInitializer]
    internal static void Run()
    {
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=kelvo-tls-warm-up", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var generated = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // A certificate with an ephemeral key cannot serve TLS on every platform: round-trip through PKCS#12.
            using var certificate = X509CertificateLoader.LoadPkcs12(generated.Export(X509ContentType.Pkcs12), null);
            var expected = certificate.GetCertHashString(HashAlgorithmName.SHA256);

            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
            using var accepted = listener.AcceptTcpClient();
            using var serverSide = new SslStream(accepted.GetStream(), false);
            using var clientSide = new SslStream(client.GetStream(), false, (_, presented, _, _) =>
                presented is not null && new X509Certificate2(presented).GetCertHashString(HashAlgorithmName.SHA256) == expected);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var serving = serverSide.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, timeout.Token);
            clientSide.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1" }, timeout.Token).GetAwaiter().GetResult();
            serving.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or SocketException or System.Security.Authentication.AuthenticationException or OperationCanceledException)
        {
            // Only a warm-up: a test that needs TLS says itself what is wrong.
        }
    }
}
