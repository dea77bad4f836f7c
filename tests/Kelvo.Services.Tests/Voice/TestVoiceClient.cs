using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Kelvo.Services.Voice;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

/// <summary>
/// A small voice client for the server's tests, written from the wire types alone: TLS with the
/// server certificate pinned by fingerprint, control frames, and (once the server's crypt
/// set-up arrived) encrypted UDP. Everything it receives is kept in order for the test to look at.
/// </summary>
internal sealed class TestVoiceClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = Eventually.Patience;

    private readonly TcpClient _tcp;
    private readonly SslStream _ssl;
    /// <summary>
    /// SslStream allows one write at a time, so parallel senders take turns and their frames stay
    /// whole.
    /// </summary>
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    /// <summary>
    /// Only grows, so Messages can return the full history; its lock also guards _consumed.
    /// </summary>
    private readonly List<IMessage> _received = [];
    private readonly List<byte[]> _tunnelled = [];
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly Task _reader;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Index in _received where the next ExpectAsync starts; messages before it were returned or
    /// skipped.
    /// </summary>
    private int _consumed;
    private TestUdp? _udp;

    private TestVoiceClient(TcpClient tcp, SslStream ssl)
    {
        _tcp = tcp;
        _ssl = ssl;
        // Started last, since the loop reads from _ssl at once.
        _reader = Task.Run(ReadLoopAsync);
    }

    /// <summary>Completed when the server ended the connection; true for a clean end of stream.</summary>
    public TaskCompletionSource<bool> Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public uint Session { get; private set; }

    /// <summary>
    /// Volatile because the test sets it while the read loop checks it. The check comes before each
    /// frame, so a read already waiting still delivers its frame.
    /// </summary>
    private volatile bool _stopReading;

    /// <summary>From the next frame on, reads nothing more: a client that lets its control channel back up.</summary>
    public void StopReading() => _stopReading = true;

    /// <summary>
    /// Null until a set-up with a key arrives; a CryptSetup without one is passed over.
    /// </summary>
    public CryptSetup? Crypt => Messages<CryptSetup>().FirstOrDefault(c => c.HasKey);

    public static async Task<TestVoiceClient> ConnectAsync(int port, string fingerprint, int? receiveBufferSize = null)
    {
        var tcp = new TcpClient();
        // Set before connecting, because the TCP window is agreed during the connection's
        // handshake.
        if (receiveBufferSize is { } size)
            tcp.ReceiveBufferSize = size;
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        // The fingerprint alone decides, so a self-signed certificate passes. It must be
        // lower-case hex without separators, as the comparison is exact.
        var ssl = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
            certificate is not null
            && Convert.ToHexStringLower(SHA256.HashData(certificate.GetRawCertData())) == fingerprint);
        await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1" });
        return new TestVoiceClient(tcp, ssl);
    }

    /// <summary>Connects and logs in; returns the client after the server's synchronisation, or throws on a reject.</summary>
    public static Task<TestVoiceClient> LoginAsync(VoiceServer server, string userName, string token, string? password = null) =>
        LoginAsync(server.Port, server.CertificateFingerprint, userName, token, password);

    /// <summary>As above, for a voice server known by its port and certificate fingerprint (the services' own).</summary>
    public static async Task<TestVoiceClient> LoginAsync(int port, string fingerprint, string userName, string token, string? password = null)
    {
        var client = await ConnectAsync(port, fingerprint);
        await client.SendLoginAsync(userName, token, password);
        // Waiting for either outcome lets a reject end the login at once instead of running into
        // the timeout. Messages sent before the ServerSync are skipped, but Messages and Crypt
        // still find them.
        var outcome = await client.ExpectAsync<IMessage>(m => m is ServerSync or Reject);
        if (outcome is Reject reject)
            throw new InvalidOperationException("Rejected: " + reject.Reason);
        client.Session = ((ServerSync)outcome).Session;
        return client;
    }

    /// <summary>
    /// For tok-alice this gives {"portalID":0,"token":"tok-alice"}. The token goes in unescaped, so
    /// it must hold no quotes or backslashes.
    /// </summary>
    public static string DataToken(string token) => "{\"portalID\":0,\"token\":\"" + token + "\"}";

    /// <summary>
    /// The version goes out before the authentication. The access token travels in Tokens, and the
    /// password field stays unset when password is null.
    /// </summary>
    public async Task SendLoginAsync(string userName, string token, string? password = null)
    {
        await SendAsync(new MumbleProto.Version { Version_ = MumbleConstants.PROTOCOL_VERSION, Release = "test client" });
        var authenticate = new Authenticate { Username = userName, Opus = true };
        if (password is not null)
            authenticate.Password = password;
        authenticate.Tokens.Add(DataToken(token));
        await SendAsync(authenticate);
    }

    public Task SendAsync(IMessage message) => SendRawAsync(ControlFrame.Encode(message));

    /// <summary>
    /// Carries the packet as the body of a control frame, protected by TLS and not by the datagram
    /// cipher.
    /// </summary>
    public Task SendTunnelAsync(ReadOnlySpan<byte> packet) => SendRawAsync(ControlFrame.Encode(MessageType.UDPTunnel, packet));

    public async Task SendRawAsync(byte[] bytes)
    {
        await _writeLock.WaitAsync();
        try
        {
            await _ssl.WriteAsync(bytes);
            await _ssl.FlushAsync();
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Returns a copy taken under the lock, so the caller can go through it while the loop keeps
    /// adding.
    /// </summary>
    public List<T> Messages<T>()
    {
        lock (_received)
            return _received.OfType<T>().ToList();
    }

    /// <summary>
    /// The next message (after those earlier calls took) that matches; messages skipped on the
    /// way stay readable through <see cref="Messages{T}"/>.
    /// </summary>
    public async Task<T> ExpectAsync<T>(Func<T, bool>? match = null, TimeSpan? within = null)
    {
        // One deadline covers the whole call; messages that do not match do not extend it.
        var deadline = DateTime.UtcNow + (within ?? Patience);
        while (true)
        {
            lock (_received)
            {
                for (var i = _consumed; i < _received.Count; i++)
                {
                    if (_received[i] is T typed && (match is null || match(typed)))
                    {
                        // Skipped messages are passed for good: with A, B, C received and nothing
                        // consumed, expecting B sets this to 2, and the next call starts at C.
                        _consumed = i + 1;
                        return typed;
                    }
                }
            }
            var left = deadline - DateTime.UtcNow;
            // The semaphore may hold counts for messages already scanned. Such a wait returns at
            // once and only causes another scan.
            if (left <= TimeSpan.Zero || !await _arrived.WaitAsync(left))
                throw new TimeoutException($"No {typeof(T).Name} arrived; got: " + Describe());
        }
    }

    /// <summary>
    /// A ping answered: the server has read everything this client sent before, and this client has
    /// received everything the server queued for it before (one connection keeps its order).
    /// </summary>
    public async Task SyncAsync()
    {
        var stamp = (ulong)Random.Shared.NextInt64(1, long.MaxValue);
        await SendAsync(new Ping { Timestamp = stamp });
        await ExpectAsync<Ping>(p => p.Timestamp == stamp);
    }

    /// <summary>Waits a little and asserts that no matching message came.</summary>
    public async Task ExpectNoneAsync<T>(Func<T, bool>? match = null, int milliseconds = 300)
    {
        await Task.Delay(milliseconds);
        lock (_received)
        {
            // Looks at messages not yet consumed, including those that came before the delay, and
            // leaves _consumed where it was.
            var found = _received.Skip(_consumed).OfType<T>().FirstOrDefault(m => match is null || match(m));
            Assert.True(found is null, $"Unexpected {typeof(T).Name}: {found}");
        }
    }

    public async Task<byte[]> ExpectTunnelAsync()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            lock (_tunnelled)
            {
                if (_tunnelled.Count > 0)
                {
                    var packet = _tunnelled[0];
                    _tunnelled.RemoveAt(0);
                    return packet;
                }
            }
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("No tunnelled voice arrived");
            // Polls because the read loop does not release _arrived for tunnelled frames.
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Counts the packets still waiting; those ExpectTunnelAsync returned are gone.
    /// </summary>
    public int TunnelledCount
    {
        get
        {
            lock (_tunnelled)
                return _tunnelled.Count;
        }
    }

    /// <summary>The UDP side, keyed from the server's crypt set-up.</summary>
    public TestUdp Udp(int port) => _udp ??= new TestUdp(port, Crypt ?? throw new InvalidOperationException("No crypt set-up yet"));

    /// <summary>
    /// Lists just the unconsumed messages, which are the ones the failed wait had to choose from.
    /// </summary>
    private string Describe()
    {
        lock (_received)
            return string.Join(", ", _received.Skip(_consumed).Select(m => m.GetType().Name + m));
    }

    private async Task ReadLoopAsync()
    {
        var reader = new ControlFrameReader(_ssl);
        try
        {
            while (true)
            {
                // Stays here until disposal with the connection open, so unread data piles up on
                // the way from the server.
                if (_stopReading)
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                var frame = await reader.ReadFrameAsync(_stop.Token);
                if (frame.Type == MessageType.UDPTunnel)
                {
                    lock (_tunnelled)
                        _tunnelled.Add(frame.Body);
                    continue;
                }
                // Frames that cannot be decoded are dropped without a trace in _received.
                if (!ControlMessages.TryDecode(frame.Type, frame.Body, out var message) || message is null)
                    continue;
                lock (_received)
                    _received.Add(message);
                // Released after the add, so a woken ExpectAsync finds the message.
                _arrived.Release();
            }
        }
        catch (EndOfStreamException)
        {
            Ended.TrySetResult(true);
        }
        catch (Exception)
        {
            // Reached for a broken connection as well as for the cancellation in DisposeAsync, so
            // false does not by itself mean a server error.
            Ended.TrySetResult(false);
        }
        // Wakes one waiting ExpectAsync for another scan; with no match it keeps waiting until its
        // deadline.
        _arrived.Release();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends a pending read and also the endless delay after StopReading; without it
        // the await of _reader below could hang.
        _stop.Cancel();
        _udp?.Dispose();
        _ssl.Dispose();
        _tcp.Dispose();
        try
        {
            await _reader;
        }
        catch
        {
        }
    }
}
