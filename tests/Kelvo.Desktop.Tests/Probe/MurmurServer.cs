using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kelvo.Desktop.Tests.Probe;

/// <summary>
/// A real voice server peer for interoperability tests: Debian's murmurd on 127.0.0.1 with its own
/// ini file, SQLite database and a certificate made here, so its pin is known. One per test class
/// (xunit class fixture); killed by its PID when the class is done.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class MurmurServer : IDisposable
{
    public const string MURMURD = "/usr/sbin/murmurd";

    private Process? _process;
    private readonly StringBuilder _output = new();
    private readonly string _directory;

    public MurmurServer()
    {
        if (!File.Exists(MURMURD))
            throw new InvalidOperationException($"{MURMURD} is missing: install the Debian package mumble-server (./kelvo test does)");

        _directory = Directory.CreateTempSubdirectory("kelvo-murmur-").FullName;
        // murmurd drops root privileges to its own user, which must be able to create its database here.
        File.SetUnixFileMode(_directory, (UnixFileMode)0x1FF);

        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));
        CertificatePemPath = Path.Combine(_directory, "cert.pem");
        File.WriteAllText(CertificatePemPath, certificate.ExportCertificatePem());
        var keyPath = Path.Combine(_directory, "key.pem");
        File.WriteAllText(keyPath, key.ExportRSAPrivateKeyPem());
        Fingerprint = Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256));
        foreach (var file in new[] { CertificatePemPath, keyPath })
            File.SetUnixFileMode(file, (UnixFileMode)0x1A4);

        var ini = Path.Combine(_directory, "murmur.ini");
        WriteIni(ini, keyPath, FreePort());

        // SuperUser may create channels without a client certificate; tests use it to set up rooms.
        SuperUserPassword = Guid.NewGuid().ToString("N");
        using (var setPassword = Process.Start(new ProcessStartInfo(MURMURD, ["-ini", ini, "-supw", SuperUserPassword])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!)
        {
            setPassword.StandardOutput.ReadToEndAsync();
            setPassword.StandardError.ReadToEndAsync();
            if (!setPassword.WaitForExit(15000))
            {
                setPassword.Kill();
                throw new InvalidOperationException("murmurd -supw did not finish");
            }
        }

        // The port is free when probed but may be taken (TCP or UDP) before murmurd binds it,
        // by anything else running on this machine: then it is tried again on another port.
        for (var attempt = 0; ; attempt++)
        {
            if (attempt > 0)
                WriteIni(ini, keyPath, FreePort());
            if (TryStart(ini))
                break;
            var output = Output;
            StopProcess();
            if (attempt == 4)
            {
                Dispose();
                throw new InvalidOperationException("murmurd did not start listening:\n" + output);
            }
        }
    }

    /// <summary>
    /// A bound on the clients' TLS handshake with this server that no healthy loopback handshake
    /// reaches, even the first one in a busy process; it only keeps a broken test from hanging.
    /// </summary>
    public static readonly TimeSpan GenerousTlsHandshake = TimeSpan.FromSeconds(30);

    private void WriteIni(string ini, string keyPath, int port)
    {
        Port = port;
        File.WriteAllText(ini, $"""
            database={Path.Combine(_directory, "murmur.sqlite")}
            host=127.0.0.1
            port={Port}
            users=20
            bonjour=false
            autobanAttempts=0
            kdfIterations=1000
            sslCert={CertificatePemPath}
            sslKey={keyPath}
            welcometext=
            """);
        File.SetUnixFileMode(ini, (UnixFileMode)0x1A4);
    }

    /// <summary>Starts murmurd and waits until it has bound TCP and UDP; false when a bind failed or it ended.</summary>
    private bool TryStart(string ini)
    {
        lock (_output)
            _output.Clear();
        var process = new Process
        {
            StartInfo = new ProcessStartInfo(MURMURD, ["-ini", ini, "-fg"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            },
            EnableRaisingEvents = true,
        };
        // "Server listening on" comes once TCP is open but before the UDP bind, whose failure
        // is only logged; the line about public registration follows both binds.
        var started = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
                return;
            lock (_output)
                _output.AppendLine(e.Data);
            if (e.Data.Contains("Failed to bind UDP Socket", StringComparison.Ordinal)
                || (e.Data.Contains("TCP Listen on", StringComparison.Ordinal) && e.Data.Contains("failed", StringComparison.Ordinal)))
                started.TrySetResult(false);
            else if (e.Data.Contains("Not registering server as public", StringComparison.Ordinal))
                started.TrySetResult(true);
        }

        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.Exited += (_, _) => started.TrySetResult(false);
        _process = process;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return started.Task.Wait(TimeSpan.FromSeconds(20)) && started.Task.Result;
    }

    public int Port { get; private set; }

    public string SuperUserPassword { get; }

    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Upper-case hex SHA-256 fingerprint of the server certificate.</summary>
    public string Fingerprint { get; }

    public string CertificatePemPath { get; }

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public void Dispose()
    {
        StopProcess();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void StopProcess()
    {
        if (_process is null)
            return;
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }

        _process.Dispose();
        _process = null;
    }

    /// <summary>A port free for both TCP and UDP on 127.0.0.1 right now.</summary>
    private static int FreePort()
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            using var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            tcp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var port = ((IPEndPoint)tcp.LocalEndPoint!).Port;
            try
            {
                using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
            }
        }

        throw new InvalidOperationException("No free port for TCP and UDP on 127.0.0.1");
    }
}
