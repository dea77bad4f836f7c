using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Voice;

/// <summary>
/// The client end of the voice server's control channel: one TLS connection carrying framed
/// control messages both ways, and tunnelled voice while UDP is unusable. This file holds the life
/// cycle (connect, TLS, close); the reader loop and the send side live in the other partial files.
/// </summary>
public sealed partial class MumbleTcpConnection : IDisposable
{
    public const int PING_INTERVAL_MS = 5000;

    private readonly IPEndPoint _host;
    private readonly string _hostname;
    private readonly Action<byte[]?> _updateOcbServerNonce;
    private readonly MumbleUdpConnection? _udpConnection;
    private readonly MumbleClient _mumbleClient;
    private readonly VoiceClientSettings _settings;
    private readonly Socket _tcpClient;

    private SslStream? _ssl;
    private Timer? _tcpTimer;
    private Thread? _readerThread;
    private string _username = "";
    private string _password = "";
    private string _token = "";

    // Written by the reader thread, read by the ping timer; a stale read costs at most one ping.
    private volatile bool _validConnection;

    // 0 or 1, with acquire/release ordering: set by Close and by the reader's error path.
    private int _closed;

    // Set by Close: a read that fails afterwards is the expected end, not an error.
    private bool _closedLocally;

    // What the last connect attempt or the end of the connection looked like; for diagnostics.
    private readonly object _statusLock = new();
    private VoiceConnectFailure _failure;
    private string? _failureText;
    private bool _certificateRejected;

    public MumbleTcpConnection(
        IPEndPoint host,
        string hostname,
        Action<byte[]?> updateOcbServerNonce,
        MumbleUdpConnection? udpConnection,
        MumbleClient mumbleClient,
        VoiceClientSettings settings)
    {
        _host = host;
        _hostname = hostname;
        _updateOcbServerNonce = updateOcbServerNonce;
        _udpConnection = udpConnection;
        _mumbleClient = mumbleClient;
        _settings = settings;
        _tcpClient = new Socket(host.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        Volatile.Write(ref _closed, 0);
    }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>True once the server's <c>ServerConfig</c> arrived, false after a <c>Reject</c>.</summary>
    public bool ValidConnection => _validConnection;

    public SslProtocols TlsProtocol { get; private set; }

    public TlsCipherSuite? TlsCipherSuite { get; private set; }

    /// <summary>SHA-256 fingerprint of the certificate the server presented (public, safe to show).</summary>
    public string? ServerCertificateFingerprint { get; private set; }

    /// <summary>The server's <c>Reject</c>, when it refused the log-in.</summary>
    public MumbleProto.Reject? RejectMessage { get; private set; }

    public (VoiceConnectFailure Failure, string? Text) Failure
    {
        get
        {
            lock (_statusLock)
                return (_failure, _failureText);
        }
    }

    /// <summary>Stores the log-in data and starts connecting; the rest happens on completion threads.</summary>
    public void StartClient(string username, string password, string token)
    {
        _username = username;
        _password = password;
        _token = token;
        _ = ConnectAndLogInAsync();
    }

    public bool IsConnected()
    {
        try
        {
            return _tcpClient.Connected;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Idempotent: stops pings and reading and closes the socket.</summary>
    public void Close()
    {
        Volatile.Write(ref _closedLocally, true);
        Volatile.Write(ref _closed, 1);
        Shutdown();
    }

    public void Dispose() => Close();

    private void Shutdown()
    {
        try
        {
            _ssl?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("Error closing TLS stream: " + e.Message);
        }

        _tcpTimer?.Dispose();
        _tcpClient.Dispose();
    }

    private async Task ConnectAndLogInAsync()
    {
        try
        {
            if (!await ConnectTcpAsync().ConfigureAwait(false))
                return;
            if (!await AuthenticateTlsAsync().ConfigureAwait(false))
                return;
            SendVersion();
            StartPingTimer();
        }
        catch (Exception e)
        {
            // Nothing escapes a completion: a failure after the handshake ends the connection like a
            // reader error would.
            if (IsClosed)
                return;
            SetFailure(VoiceConnectFailure.ConnectionError, e.Message);
            Log.Error("Unhandled error: " + e.Message);
            Close();
            _mumbleClient.OnDisconnect();
        }
    }

    private async Task<bool> ConnectTcpAsync()
    {
        string? reason = null;
        try
        {
            using var timeout = new CancellationTokenSource(_settings.ConnectTimeout);
            await _tcpClient.ConnectAsync(_host, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            reason = $"no answer from {_host} within {_settings.ConnectTimeout.TotalSeconds:0.#} s";
        }
        catch (SocketException e)
        {
            reason = $"{_host}: {e.Message}";
        }
        catch (ObjectDisposedException)
        {
            return false;
        }

        if (IsConnected())
            return true;
        if (IsClosed)
            return false;
        SetFailure(VoiceConnectFailure.ConnectFailed, reason ?? $"{_host}: not connected");
        _mumbleClient.OnDisconnect();
        Log.Error("Connection failed! Please confirm that you have internet access, and that the hostname is correct");
        Log.Error("Failed to connect");
        return false;
    }

    private async Task<bool> AuthenticateTlsAsync()
    {
        if (IsClosed)
            return false;
        var ssl = new SslStream(new NetworkStream(_tcpClient, ownsSocket: true), leaveInnerStreamOpen: false);
        _ssl = ssl;
        var options = new SslClientAuthenticationOptions
        {
            TargetHost = _hostname,
            RemoteCertificateValidationCallback = ValidateServerCertificate,
        };

        VoiceConnectFailure failure;
        string text;
        try
        {
            using var timeout = new CancellationTokenSource(_settings.TlsHandshakeTimeout);
            await ssl.AuthenticateAsClientAsync(options, timeout.Token).ConfigureAwait(false);
            if (ssl.IsAuthenticated)
            {
                TlsProtocol = ssl.SslProtocol;
                TlsCipherSuite = ssl.NegotiatedCipherSuite;
                return true;
            }

            failure = VoiceConnectFailure.TlsTimeout;
            text = "Time out waiting for SSL authentication";
        }
        catch (OperationCanceledException)
        {
            failure = VoiceConnectFailure.TlsTimeout;
            text = "Time out waiting for SSL authentication";
        }
        catch (Exception e) when (e is AuthenticationException or IOException or SocketException or ObjectDisposedException)
        {
            if (IsClosed)
                return false;
            bool rejected;
            lock (_statusLock)
                rejected = _certificateRejected;
            failure = rejected ? VoiceConnectFailure.CertificateRejected : VoiceConnectFailure.TlsFailed;
            text = rejected
                ? $"server certificate {ServerCertificateFingerprint} is not trusted (no system root, no pin match)"
                : "TLS handshake failed: " + e.Message;
        }

        SetFailure(failure, text);
        Log.Error(text);
        Close();
        _mumbleClient.OnDisconnect();
        return false;
    }

    private bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is not null)
            ServerCertificateFingerprint = ServerCertificatePin.FormatFingerprint(certificate);
        var valid = ServerCertificatePin.Validate(_settings.ServerCertificatePin, certificate, errors);
        if (!valid)
        {
            lock (_statusLock)
                _certificateRejected = true;
        }

        return valid;
    }

    private void SetFailure(VoiceConnectFailure failure, string? text)
    {
        lock (_statusLock)
        {
            // The first cause is the one worth telling; later ones are its consequences.
            if (_failure != VoiceConnectFailure.None)
                return;
            _failure = failure;
            _failureText = text;
        }
    }
}
