using System.Net;
using System.Security.Cryptography.X509Certificates;
using Kelvo.Services.Voice;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Kelvo.Services;

/// <summary>
/// How the web services (configuration endpoint, REST service, chat hub) are carried. A login body
/// is the same at every login of an account, so whoever reads it once can log in elsewhere: beyond
/// loopback they are served over HTTPS only (the hub over WSS on the same port), with the
/// certificate the voice server already makes and clients already pin. On loopback plain http stays,
/// as the client allows it there and nothing on the way can read it but this machine.
/// </summary>
public sealed partial class KelvoServicesHost
{
    private X509Certificate2? _webCertificate;

    /// <summary>True when the web services speak HTTPS.</summary>
    public bool ServesHttps => _webCertificate is not null;

    /// <summary>SHA-256 fingerprint of the HTTPS certificate (the pin a deployment file gives clients); empty over plain http.</summary>
    public string WebCertificateFingerprint => _webCertificate is { } certificate ? ServerCertificate.Fingerprint(certificate) : "";

    /// <summary>HTTPS beyond loopback (0.0.0.0 is every interface, so beyond it too), and on loopback when asked.</summary>
    internal static bool ServesHttpsOn(KelvoServicesOptions options, IPAddress bind) => options.HttpsOnLoopback || !IPAddress.IsLoopback(bind);

    /// <summary>The voice server's certificate (made when there is none yet) when HTTPS is served; null otherwise.</summary>
    private static X509Certificate2? WebCertificate(KelvoServicesOptions options, IPAddress bind, ServiceDataDirectory data) =>
        ServesHttpsOn(options, bind) ? ServerCertificate.LoadOrCreate(data.VoiceDirectory) : null;

    private static void Listen(KestrelServerOptions kestrel, IPAddress bind, int port, X509Certificate2? certificate) =>
        kestrel.Listen(bind, port, listen =>
        {
            if (certificate is not null)
                listen.UseHttps(certificate);
        });
}
