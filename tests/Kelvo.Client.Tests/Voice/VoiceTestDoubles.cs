using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Kelvo.Client.Platform;
using Kelvo.Client.Voice;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Client.Tests.Voice;

/// <summary>
/// The controller as the tests see it: every notice is recorded as a line, and the main-thread
/// queue is drained by the test itself.
/// </summary>
internal sealed class RecordingEvents : IVoiceSessionEvents
{
    private readonly TestMainThread _main = new();
    private readonly List<string> _calls = [];

    public Action<Action> Queue => _main.Post;

    public List<object> Arguments { get; } = [];

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_calls)
                return [.. _calls];
        }
    }

    /// <summary>Runs what the client queued for the main thread.</summary>
    public void RunQueued() => _main.RunPending();

    /// <summary>Drains the queue until <paramref name="call"/> was recorded, or fails after the time-out.</summary>
    public void WaitFor(string call, double seconds = 5) =>
        _main.RunUntil(() => Calls.Any(c => c.StartsWith(call, StringComparison.Ordinal)), $"'{call}' raised", TimeSpan.FromSeconds(seconds),
            () => "calls: " + string.Join(", ", Calls));

    private void Record(string call, object? argument = null)
    {
        lock (_calls)
        {
            _calls.Add(call);
            if (argument is not null)
                Arguments.Add(argument);
        }
    }

    public uint GetPortalId() => 0;

    public void AuthenSuccess(UserState ourUserState) => Record($"AuthenSuccess {ourUserState.Session}", ourUserState);

    public void UpdateUserInfo(UserState user) => Record($"UpdateUserInfo {user.Session}", user);

    public void OtherJoinChannel(UserState user) => Record($"OtherJoinChannel {user.Session}", user);

    public void ChannelChanged(ChannelState channel) => Record($"ChannelChanged {channel.ChannelId}", channel);

    public void RemoveUser(uint session) => Record($"RemoveUser {session}");

    public void HasNewChannelCreated(ChannelState channel) => Record($"HasNewChannelCreated {channel.ChannelId}", channel);

    public void ReceiveTextMessage(TextMessage message) => Record($"ReceiveTextMessage {message.Message}", message);

    public void ReceiveCallResponse(UserCall userCall) => Record($"ReceiveCallResponse {userCall.Status}", userCall);

    public void ShowUserTalking(uint session, bool talking) => Record($"ShowUserTalking {session} {talking}");

    public void ReconnectToServerVoice() => Record("ReconnectToServerVoice");

    public void ShowLoadingCommand(string phraseKey, Action? callback) => Record($"ShowLoadingCommand {phraseKey}");
}

/// <summary>
/// A voice server's control channel reduced to what a test scripts: a TLS listener on 127.0.0.1
/// with a certificate of its own, one accepted client, and frames read and written by hand.
/// </summary>
internal sealed class FakeControlServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly X509Certificate2 _certificate;
    private TcpClient? _client;
    private SslStream? _ssl;
    private ControlFrameReader? _reader;

    public FakeControlServer(bool speakTls = true, bool withUdp = false)
    {
        SpeakTls = speakTls;
        _certificate = CreateCertificate();
        if (!withUdp)
        {
            _listener = new TcpListener(IPAddress.Loopback, 0);
            _listener.Start();
            return;
        }

        // The voice side shares the port number of the control channel, as a voice server's does.
        for (var attempt = 0; ; attempt++)
        {
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var listener = new TcpListener(IPAddress.Loopback, ((IPEndPoint)udp.LocalEndPoint!).Port);
            try
            {
                listener.Start();
                _listener = listener;
                Udp = udp;
                return;
            }
            catch (SocketException) when (attempt < 20)
            {
                udp.Dispose();
            }
        }
    }

    /// <summary>The server's UDP socket on the control channel's port, when asked for.</summary>
    public Socket? Udp { get; }

    public bool SpeakTls { get; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public X509Certificate2 Certificate => _certificate;

    public ServerCertificatePin Pin => ServerCertificatePin.ForCertificate(_certificate);

    /// <summary>Accepts the client and runs the server side of the TLS handshake.</summary>
    public void Accept(double seconds = 5)
    {
        var accept = _listener.AcceptTcpClientAsync();
        Assert.True(accept.Wait(TimeSpan.FromSeconds(seconds)), "the client did not connect");
        _client = accept.Result;
        if (!SpeakTls)
            return;
        _ssl = new SslStream(_client.GetStream(), false);
        _ssl.AuthenticateAsServer(_certificate);
        _ssl.ReadTimeout = 5000;
        _reader = new ControlFrameReader(_ssl);
    }

    /// <summary>Accepts and expects the client's first frame, its Version.</summary>
    public MumbleProto.Version AcceptAndReadVersion()
    {
        Accept();
        var frame = Read();
        Assert.Equal(MessageType.Version, frame.Type);
        return (MumbleProto.Version)frame.Decode();
    }

    public ControlFrame Read() => _reader!.ReadFrame();

    /// <summary>From now on a background thread reads every frame and notes when it arrived.</summary>
    public ConcurrentQueue<(DateTime At, MessageType Type, ControlFrame Frame)> RecordFrames()
    {
        var frames = new ConcurrentQueue<(DateTime, MessageType, ControlFrame)>();
        new Thread(() =>
        {
            try
            {
                while (true)
                {
                    var frame = Read();
                    frames.Enqueue((DateTime.UtcNow, frame.Type, frame));
                }
            }
            catch (Exception)
            {
                // The connection ended.
            }
        })
        { IsBackground = true }.Start();
        return frames;
    }

    /// <summary>Reads frames until one of <paramref name="type"/> arrives (pings are in the way at times).</summary>
    public T ReadUntil<T>(MessageType type) where T : IMessage
    {
        while (true)
        {
            var frame = Read();
            if (frame.Type == type)
                return (T)frame.Decode();
        }
    }

    public void Send(IMessage message) => WriteRaw(ControlFrame.Encode(message));

    public void SendFrame(ushort type, ReadOnlySpan<byte> body)
    {
        var frame = new byte[ControlFrame.HEADER_SIZE + body.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(frame, type);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(2), body.Length);
        body.CopyTo(frame.AsSpan(ControlFrame.HEADER_SIZE));
        WriteRaw(frame);
    }

    public void WriteRaw(byte[] bytes)
    {
        _ssl!.Write(bytes);
        _ssl.Flush();
    }

    /// <summary>Sends what a server sends after the log-in: our channel, our user, the sync and the config.</summary>
    public void CompleteLogIn(uint session = 5, string name = "0|an.a", uint channel = 0, bool registered = true)
    {
        Send(new MumbleProto.Version { Version_ = 0x010304, Release = "test server" });
        ReadUntil<Authenticate>(MessageType.Authenticate);
        Send(new ChannelState { ChannelId = 0, Name = "Root" });
        var user = new UserState { Session = session, Name = name, ChannelId = channel };
        if (registered)
            user.UserId = 42;
        Send(user);
        Send(new ServerSync { Session = session });
        Send(new ServerConfig { MaxUsers = 10 });
    }

    public void CloseConnection()
    {
        _ssl?.Dispose();
        _client?.Dispose();
    }

    public void Dispose()
    {
        CloseConnection();
        _listener.Stop();
        Udp?.Dispose();
        _certificate.Dispose();
    }

    private static X509Certificate2 CreateCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=kelvo-test-voice", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // A certificate with an ephemeral key cannot serve TLS on every platform: round-trip through PKCS#12.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
    }
}

internal static class VoiceTestClients
{
    /// <summary>
    /// A bound on the TLS handshake that no healthy loopback handshake reaches, even the first one
    /// in a busy process (which also loads OpenSSL and the system roots); it only keeps a broken
    /// test from hanging.
    /// </summary>
    public static readonly TimeSpan GenerousTlsHandshake = TimeSpan.FromSeconds(30);

    /// <summary>A client for the fake server, with the test's own main-thread queue.</summary>
    public static MumbleClient Create(
        RecordingEvents events,
        int port,
        ServerCertificatePin? pin,
        SpeakerCreationMode mode = SpeakerCreationMode.IN_ROOM_NOT_ROOT,
        int pingIntervalMs = MumbleTcpConnection.PING_INTERVAL_MS,
        int outputSampleRate = 48000,
        TimeSpan? tlsHandshakeTimeout = null) =>
        new(
            "127.0.0.1",
            port,
            null,
            null,
            async: false,
            mode,
            null,
            events,
            events.Queue,
            new VoiceClientSettings
            {
                ServerCertificatePin = pin,
                TlsHandshakeTimeout = tlsHandshakeTimeout ?? GenerousTlsHandshake,
                PingIntervalMs = pingIntervalMs,
                OutputSampleRate = outputSampleRate,
                OutputChannelCount = 1,
            });
}

/// <summary>
/// Our session client signed in to the fake control server: the set-up most protocol tests
/// start from. The test drives the server's side and runs the client's main-thread queue through
/// <see cref="Events"/>; disposing closes the client, then the server.
/// </summary>
internal sealed class SignedInVoiceClient : IDisposable
{
    private SignedInVoiceClient(int pingIntervalMs)
    {
        Client = VoiceTestClients.Create(Events, Server.Port, Server.Pin, pingIntervalMs: pingIntervalMs);
    }

    public FakeControlServer Server { get; } = new();

    public RecordingEvents Events { get; } = new();

    public MumbleClient Client { get; }

    /// <summary>Connects as "0|an.a", completes the log-in as session <paramref name="session"/>, and returns once the client took it in.</summary>
    public static SignedInVoiceClient SignIn(uint session = 5, int pingIntervalMs = MumbleTcpConnection.PING_INTERVAL_MS)
    {
        var signedIn = new SignedInVoiceClient(pingIntervalMs);
        try
        {
            signedIn.Client.Connect("0|an.a", "", "");
            signedIn.Server.AcceptAndReadVersion();
            signedIn.Server.CompleteLogIn(session);
            signedIn.Events.WaitFor($"AuthenSuccess {session}");
            return signedIn;
        }
        catch
        {
            signedIn.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Client.Close();
        Server.Dispose();
    }
}
