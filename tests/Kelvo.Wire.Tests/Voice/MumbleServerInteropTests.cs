using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Wire.Tests.Voice;

/// <summary>
/// The Debian voice server (mumble-server) as a peer on loopback: its frames decode through our
/// catalogue, and our cipher and its cipher understand each other in both directions.
/// </summary>
// The peer is a Debian program whose files get Unix permissions.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class MumbleServerInteropTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvo-wire-murmur-").FullName;
    private Process? _server;

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Log_in_frames_decode_and_encrypted_pings_are_echoed()
    {
        var (port, fingerprint) = StartServer();

        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        using var ssl = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
            certificate is not null && new X509Certificate2(certificate).GetCertHashString(HashAlgorithmName.SHA256) == fingerprint);
        ssl.ReadTimeout = 10_000;
        ssl.AuthenticateAsClient("127.0.0.1");
        var writer = new ControlFrameWriter(ssl);
        var reader = new ControlFrameReader(ssl);
        writer.Write(new MumbleProto.Version { Version_ = MumbleConstants.PROTOCOL_VERSION, Release = "wire-tests", Os = "Linux", OsVersion = "test" });
        writer.Write(new Authenticate { Username = "0|wire", Tokens = { "{}" }, Opus = true, PortalId = 0 });

        var seen = new List<MessageType>();
        CryptSetup? setup = null;
        while (!seen.Contains(MessageType.ServerSync))
        {
            var frame = reader.ReadFrame();
            var message = frame.Decode();
            seen.Add(frame.Type);
            Assert.IsNotType<Reject>(message);
            if (message is CryptSetup received)
                setup = received;
        }
        Assert.Contains(MessageType.Version, seen);
        Assert.Contains(MessageType.UserState, seen);
        Assert.NotNull(setup);
        Assert.True(setup.HasKey && setup.HasClientNonce && setup.HasServerNonce);

        // Our own message type is unknown to this server; it must not end the session.
        writer.Write(new UserCall { Status = 1, Session = 1, Data = "{}" });

        using var crypt = new CryptState { CryptSetup = setup };
        using var udp = new UdpClient();
        udp.Connect(IPAddress.Loopback, port);
        udp.Client.ReceiveTimeout = 5000;
        // 9 bytes: the plain ping. 40 bytes: its second-to-last block is zero, which the server
        // refuses unless our encryptor applied the countermeasure.
        foreach (var length in new[] { 9, 40, 60 })
        {
            var ping = new byte[length];
            VoicePacket.WritePing(ping, VoicePacket.TimestampNow());
            udp.Send(crypt.Encrypt(ping, length));
            IPEndPoint? from = null;
            var reply = udp.Receive(ref from);
            var plain = crypt.Decrypt(reply, reply.Length);
            Assert.NotNull(plain);
            Assert.Equal(ping.AsSpan(0, 9).ToArray(), plain.AsSpan(0, 9).ToArray());
            Assert.Equal(length, plain.Length);
        }
        Assert.Equal(3, crypt.Good);

        writer.Write(new Ping { Timestamp = VoicePacket.TimestampNow() });
        while (reader.ReadFrame().Type != MessageType.Ping)
        {
        }
    }

    private (int Port, string Fingerprint) StartServer()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));
        File.WriteAllText(Path.Combine(_dir, "cert.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(_dir, "key.pem"), rsa.ExportPkcs8PrivateKeyPem());

        // Run as root, the server drops to its own user: it must be able to write here.
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(_dir, open);

        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var ini = Path.Combine(_dir, "murmur.ini");
            File.WriteAllLines(ini,
            [
                $"database={Path.Combine(_dir, "murmur.sqlite")}",
                "host=127.0.0.1",
                $"port={port}",
                "users=5",
                $"sslCert={Path.Combine(_dir, "cert.pem")}",
                $"sslKey={Path.Combine(_dir, "key.pem")}",
                "bonjour=false",
                "autobanAttempts=0",
                "logfile=",
            ]);
            foreach (var file in Directory.GetFiles(_dir))
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);

            // murmurd logs "Server listening on" once its TCP port is open but before it binds
            // UDP on the same port; a UDP port taken by someone else is only logged. The line
            // about public registration comes after both binds.
            var listening = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var server = new Process
            {
                StartInfo = new ProcessStartInfo("/usr/sbin/murmurd", ["-ini", ini, "-fg"])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                },
            };
            void OnLine(object _, DataReceivedEventArgs e)
            {
                if (e.Data is null)
                    return;
                if (e.Data.Contains("Failed to bind UDP Socket") || (e.Data.Contains("TCP Listen on") && e.Data.Contains("failed")))
                    listening.TrySetResult(false);
                else if (e.Data.Contains("Not registering server as public"))
                    listening.TrySetResult(true);
            }
            server.OutputDataReceived += OnLine;
            server.ErrorDataReceived += OnLine;
            server.EnableRaisingEvents = true;
            server.Exited += (_, _) => listening.TrySetResult(false);
            try
            {
                server.Start();
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("mumble-server (murmurd) is not installed; ./kelvo test installs it", e);
            }
            _server = server;
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            if (listening.Task.Wait(TimeSpan.FromSeconds(20)) && listening.Task.Result && !server.HasExited)
                return (port, certificate.GetCertHashString(HashAlgorithmName.SHA256));

            // Most likely the port (TCP or UDP) was taken between our probe and the server's bind.
            if (!server.HasExited)
                server.Kill();
            server.WaitForExit(5000);
            server.Dispose();
            _server = null;
            if (attempt == 4)
                throw new InvalidOperationException("mumble-server did not start listening");
        }
    }

    /// <summary>A port free for both TCP and UDP on 127.0.0.1 right now: murmurd binds both.</summary>
    private static int FreePort()
    {
        for (var attempt = 0; ; attempt++)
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
            catch (SocketException) when (attempt < 20)
            {
            }
        }
    }
}
