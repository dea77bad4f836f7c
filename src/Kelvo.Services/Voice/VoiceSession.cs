using System.Buffers;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;

namespace Kelvo.Services.Voice;

/// <summary>
/// One client connection of the voice server: its TLS control channel (a reader loop and a
/// writer loop with a bounded queue between the server and the socket), its log-in state, and
/// the UDP side of its voice (cipher, address, whether UDP reaches it).
/// </summary>
internal sealed partial class VoiceSession : IDisposable
{
    /// <summary>Above this backlog voice is dropped rather than queued: late voice is useless.</summary>
    private const int MAX_QUEUED_BYTES_FOR_VOICE = 256 * 1024;

    /// <summary>Largest frame body before log-in: Version and Authenticate are a few hundred bytes.</summary>
    private const int MAX_BODY_BEFORE_LOGIN = 16 * 1024;

    /// <summary>Largest frame body after log-in. Below the wire limit: nothing this server relays needs more.</summary>
    private const int MAX_BODY_AFTER_LOGIN = 1024 * 1024;

    private const int WRITE_BATCH_BYTES = 64 * 1024;

    /// <summary>How long a closing connection may take to write what is queued and see the client hang up.</summary>
    private static readonly TimeSpan s_closeLinger = TimeSpan.FromSeconds(3);

    private readonly VoiceServer _server;
    private readonly Socket _socket;
    private readonly Channel<OutFrame> _outbox;
    private readonly CancellationTokenSource _cancel = new();
    private SslStream? _ssl;
    private int _closing;
    private int _ended;
    private long _lastReceiveTicks;
    private long _queuedBytes;

    /// <summary>
    /// Announcements waiting, framed back to back in a buffer the connection keeps (thousands of
    /// connections each holding a rented one would defeat the pool). The queue carries markers,
    /// each claiming the bytes waiting when it was queued, so that they go out in their place
    /// among the frames sent at once. The lock guards the three fields below.
    /// </summary>
    private readonly object _announcementLock = new();
    private byte[]? _announcements;
    private int _announcementsLength;
    private int _announcementsClaimed;

    private double _requestTokens = -1;
    private long _requestTicks;

    /// <summary>
    /// Above this, the buffer is let go once it is empty again, rather than kept for the next
    /// burst. Small: a user takes in the log-ins of thousands while a server fills, then hardly
    /// any; every user keeping what that burst grew to was tens of kilobytes each for nothing.
    /// </summary>
    private const int KEPT_ANNOUNCEMENT_BUFFER = 4 * 1024;

    public VoiceSession(VoiceServer server, Socket socket)
    {
        _server = server;
        _socket = socket;
        RemoteAddress = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (RemoteAddress.IsIPv4MappedToIPv6)
            RemoteAddress = RemoteAddress.MapToIPv4();
        Host = HostKey.From(RemoteAddress);
        _outbox = System.Threading.Channels.Channel.CreateUnbounded<OutFrame>(new UnboundedChannelOptions { SingleReader = true });
        ConnectedAtTicks = Environment.TickCount64;
        _lastReceiveTicks = ConnectedAtTicks;
    }

    public IPAddress RemoteAddress { get; }

    /// <summary>The client's host, as the voice relay files UDP addresses by it.</summary>
    public HostKey Host { get; }

    public long ConnectedAtTicks { get; }

    public long LastReceiveTicks => Interlocked.Read(ref _lastReceiveTicks);

    public bool IsClosing => Volatile.Read(ref _closing) != 0;

    /// <summary>Session number, 0 until the log-in is accepted.</summary>
    public uint Session { get; set; }

    public bool IsAuthenticated => Session != 0;

    public VoiceAccount? Account { get; set; }

    /// <summary>The access token the session logged in with, checked again by housekeeping. Never logged.</summary>
    public string AccessToken { get; set; } = "";

    /// <summary>When housekeeping last found the access token valid (the log-in counts).</summary>
    public long LastTokenCheckTicks { get; set; }

    /// <summary>
    /// Accounts this user may know, as the account store last said (contacts found by number,
    /// members of its conversations); kept symmetric with the other online users' sets. Unused
    /// where the store keeps no strangers apart. Under the state lock.
    /// </summary>
    public HashSet<long> Known { get; } = [];

    /// <summary>The other users this user has been told of (sent their state), and who have been told of it. Under the state lock.</summary>
    public HashSet<VoiceSession> Peers { get; } = [];

    /// <summary>The channels this user has been sent (the root always). Under the state lock.</summary>
    public HashSet<uint> VisibleChannels { get; } = [];

    /// <summary>This connection's place among those waiting to log in; null once logged in or gone. Under the state lock.</summary>
    public LinkedListNode<VoiceSession>? PendingNode { get; set; }

    public string Name
    {
        get;
        set => (field, StateFrame, PartyName) = (value, null, value.Replace('.', '-'));
    } = "";

    /// <summary>The name as a call channel's name gives its parties ('.' as '-').</summary>
    public string PartyName { get; private set; } = "";

    public uint UserId
    {
        get;
        set => (field, StateFrame) = (value, null);
    }

    public bool SelfMute
    {
        get;
        set => (field, StateFrame) = (value, null);
    }

    public bool SelfDeaf
    {
        get;
        set => (field, StateFrame) = (value, null);
    }

    public string ClientRelease { get; set; } = "";

    private VoiceChannel? _channel;

    /// <summary>The channel the user is in; written under the state lock, read by the voice relay.</summary>
    public VoiceChannel? Channel
    {
        get => Volatile.Read(ref _channel);
        set
        {
            Volatile.Write(ref _channel, value);
            StateFrame = null;
        }
    }

    /// <summary>
    /// The user's state as every new user is sent it, encoded once and kept until a field it
    /// holds changes (each of those setters drops it). Under the state lock.
    /// </summary>
    public byte[]? StateFrame { get; set; }

    /// <summary>Serves the connection until it ends: TLS handshake, then reading and writing frames.</summary>
    public async Task RunAsync(CancellationToken serverStopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, _cancel.Token);
        var token = linked.Token;
        Task? writer = null;
        try
        {
            // The log-in budget runs from here, the accept; an accepted log-in stops it (LoggedIn).
            _cancel.CancelAfter(_server.Options.LoginTimeout);
            _ssl = new SslStream(new NetworkStream(_socket, ownsSocket: false), leaveInnerStreamOpen: false);
            using (var handshake = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                handshake.CancelAfter(_server.Options.HandshakeTimeout);
                await _ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                {
                    ServerCertificateContext = _server.CertificateContext,
                    ClientCertificateRequired = false,
                }, handshake.Token).ConfigureAwait(false);
            }

            writer = Task.Run(() => WriteLoopAsync(token), CancellationToken.None);
            _server.OnConnected(this);
            await ReadLoopAsync(_ssl, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException
                                      or ObjectDisposedException or System.Security.Authentication.AuthenticationException
                                      or ControlProtocolException or EndOfStreamException)
        {
            // The connection ends here; why is logged only when it is the client's doing.
            if (e is ControlProtocolException)
                Log.Warning("Voice connection from " + RemoteAddress + " dropped: " + e.Message);
        }
        catch (Exception e)
        {
            // A fault of ours (or of the account store) ends this connection, never the server.
            Log.Error("Voice session " + Session + " ended by an error: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            End();
            _outbox.Writer.TryComplete();
            _cancel.Cancel();
            if (writer is not null)
            {
                try
                {
                    await writer.ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                {
                }
            }
            Dispose();
            lock (_announcementLock)
            {
                _announcements = null;
                _announcementsLength = _announcementsClaimed = 0;
            }
        }
    }

    /// <summary>Releases the connection: the end of <see cref="RunAsync"/> does, and may be called again.</summary>
    public void Dispose()
    {
        _ssl?.Dispose();
        _socket.Dispose();
        _cancel.Dispose();
        DisposeCrypt();
    }

    private async Task ReadLoopAsync(SslStream ssl, CancellationToken token)
    {
        var header = new byte[ControlFrame.HEADER_SIZE];
        while (true)
        {
            // A connection holds no buffer while it waits: the empty read returns once data has
            // come, and only then does the stream (and this loop) take one from the pool. Buffers
            // held across the wait were most of what an idle user cost the server.
            await ssl.ReadAsync(Memory<byte>.Empty, token).ConfigureAwait(false);
            await ssl.ReadExactlyAsync(header, token).ConfigureAwait(false);
            var (type, length) = ControlFrame.ReadHeader(header);
            var limit = IsAuthenticated ? MAX_BODY_AFTER_LOGIN : MAX_BODY_BEFORE_LOGIN;
            if (length > limit)
                throw new ControlProtocolException($"Frame of type {type} announces {length} bytes; the limit here is {limit}");
            var body = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
            try
            {
                await ssl.ReadExactlyAsync(body.AsMemory(0, length), token).ConfigureAwait(false);
                Interlocked.Exchange(ref _lastReceiveTicks, Environment.TickCount64);
                if (IsClosing)
                    continue; // a closing connection is drained, not served
                _server.OnFrame(this, type, body.AsSpan(0, length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(body);
            }
        }
    }

    private async Task WriteLoopAsync(CancellationToken token)
    {
        var ssl = _ssl!;
        var reader = _outbox.Reader;
        byte[]? batch = null;
        try
        {
            while (await reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                // Taken from the pool for one drain of the queue and given back before the next
                // wait: thousands of mostly idle users must not each hold a write buffer.
                batch = ArrayPool<byte>.Shared.Rent(WRITE_BATCH_BYTES);
                var used = 0;
                while (reader.TryRead(out var frame))
                {
                    if (frame.Buffer is null)
                    {
                        used = await WriteAnnouncementsAsync(ssl, batch, used, frame.Length, token).ConfigureAwait(false);
                        Interlocked.Add(ref _queuedBytes, -frame.Length);
                        continue;
                    }
                    if (used + frame.Length > batch.Length && used > 0)
                    {
                        await ssl.WriteAsync(batch.AsMemory(0, used), token).ConfigureAwait(false);
                        used = 0;
                    }
                    if (frame.Length > batch.Length)
                        await ssl.WriteAsync(frame.Buffer.AsMemory(0, frame.Length), token).ConfigureAwait(false);
                    else
                    {
                        frame.Buffer.AsSpan(0, frame.Length).CopyTo(batch.AsSpan(used));
                        used += frame.Length;
                    }
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    frame.Release();
                }
                if (used > 0)
                    await ssl.WriteAsync(batch.AsMemory(0, used), token).ConfigureAwait(false);
                await ssl.FlushAsync(token).ConfigureAwait(false);
                ArrayPool<byte>.Shared.Return(batch);
                batch = null;
            }
            // Queue completed by a graceful close: everything queued is out, now say goodbye so
            // the client reads a clean end of stream rather than a reset.
            if (IsClosing)
            {
                await ssl.ShutdownAsync().ConfigureAwait(false);
                _socket.Shutdown(SocketShutdown.Send);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Abort();
        }
        finally
        {
            if (batch is not null)
                ArrayPool<byte>.Shared.Return(batch);
        }
    }

    /// <summary>
    /// Copies the <paramref name="claimed"/> oldest bytes of the announcements into the batch,
    /// writing the batch out whenever it fills; returns the bytes now in the batch.
    /// </summary>
    private async ValueTask<int> WriteAnnouncementsAsync(SslStream ssl, byte[] batch, int used, int claimed, CancellationToken token)
    {
        while (claimed > 0)
        {
            if (used == batch.Length)
            {
                await ssl.WriteAsync(batch.AsMemory(0, used), token).ConfigureAwait(false);
                used = 0;
            }
            var chunk = Math.Min(claimed, batch.Length - used);
            lock (_announcementLock)
            {
                if (_announcements is null || _announcementsLength < chunk)
                    return used; // the connection ended and dropped them
                _announcements.AsSpan(0, chunk).CopyTo(batch.AsSpan(used));
                _announcements.AsSpan(chunk, _announcementsLength - chunk).CopyTo(_announcements);
                _announcementsLength -= chunk;
                _announcementsClaimed -= chunk;
                if (_announcementsLength == 0 && _announcements.Length > KEPT_ANNOUNCEMENT_BUFFER)
                    _announcements = null;
            }
            used += chunk;
            claimed -= chunk;
        }
        return used;
    }

    private async Task LingerThenAbortAsync()
    {
        try
        {
            await Task.Delay(s_closeLinger, _cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return;
        }
        Abort();
    }

    /// <summary>Queues a control message. False when the connection is closing or its queue overflowed (then it closes).</summary>
    public bool Send(IMessage message) => SendFrame(ControlFrame.Encode(message));

    /// <summary>
    /// Queues an encoded frame (header and body) to go out at once, after any announcements
    /// waiting; broadcasts share one array among all receivers.
    /// </summary>
    public bool SendFrame(byte[] frame)
    {
        if (IsClosing)
            return false;
        bool queued;
        lock (_announcementLock)
        {
            queued = Interlocked.Add(ref _queuedBytes, frame.Length) <= _server.Options.MaxControlBacklogBytes
                     && QueueAnnouncementsLocked()
                     && _outbox.Writer.TryWrite(new OutFrame(frame, frame.Length, pooled: false));
        }
        if (queued)
            return true;
        Overflowed();
        return false;
    }

    /// <summary>
    /// Adds an announcement to those waiting for the next flush (or the next frame sent at once).
    /// True when it is the first one waiting, so that the server files this session for the flush.
    /// </summary>
    public bool Announce(byte[] frame)
    {
        if (IsClosing)
            return false;
        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _server.Options.MaxControlBacklogBytes)
        {
            Overflowed();
            return false;
        }
        lock (_announcementLock)
        {
            var first = _announcementsLength == _announcementsClaimed;
            var needed = _announcementsLength + frame.Length;
            if (_announcements is null || needed > _announcements.Length)
            {
                var larger = new byte[Math.Max(4096, Math.Min(2 * needed, _server.Options.MaxControlBacklogBytes + frame.Length))];
                _announcements?.AsSpan(0, _announcementsLength).CopyTo(larger);
                _announcements = larger;
            }
            frame.CopyTo(_announcements.AsSpan(_announcementsLength));
            _announcementsLength = needed;
            return first;
        }
    }

    /// <summary>Hands the waiting announcements to the writer as one frame.</summary>
    public void FlushAnnouncements()
    {
        bool queued;
        lock (_announcementLock)
            queued = QueueAnnouncementsLocked();
        if (!queued)
            Overflowed();
    }

    /// <summary>Queues a marker for the announcements not claimed yet. False only when the queue refused it (the connection is closing).</summary>
    private bool QueueAnnouncementsLocked()
    {
        var unclaimed = _announcementsLength - _announcementsClaimed;
        if (unclaimed == 0)
            return true;
        if (!_outbox.Writer.TryWrite(new OutFrame(null, unclaimed, pooled: false)))
            return false;
        _announcementsClaimed = _announcementsLength;
        return true;
    }

    /// <summary>
    /// The queue is full (or gone): the connection closes. Not here and now: the sender may be the
    /// server in the middle of a broadcast under its state lock, and ending the session changes
    /// the users it is going through.
    /// </summary>
    private void Overflowed()
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0)
            return;
        Log.Warning("Voice session " + Session + " does not read its control channel; closing it");
        ThreadPool.UnsafeQueueUserWorkItem(static session => session.Abort(), this, preferLocal: false);
    }

    /// <summary>
    /// Queues a voice packet as a UDPTunnel frame. A full queue drops the packet (voice that
    /// arrives late is useless) rather than closing the connection.
    /// </summary>
    public void SendTunnel(ReadOnlySpan<byte> packet)
    {
        if (IsClosing || Interlocked.Read(ref _queuedBytes) > MAX_QUEUED_BYTES_FOR_VOICE)
            return;
        var length = ControlFrame.HEADER_SIZE + packet.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        ControlFrame.WriteHeader(buffer, MessageType.UDPTunnel, packet.Length);
        packet.CopyTo(buffer.AsSpan(ControlFrame.HEADER_SIZE));
        Interlocked.Add(ref _queuedBytes, length);
        if (!_outbox.Writer.TryWrite(new OutFrame(buffer, length, pooled: true)))
            ArrayPool<byte>.Shared.Return(buffer);
    }

    /// <summary>
    /// Ends the connection after what is queued has been written (a reject, a newer log-in of the
    /// same user). The server forgets the session at once; the socket follows when the client
    /// hangs up or after a short linger.
    /// </summary>
    public void CloseGracefully()
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0)
            return;
        End();
        _outbox.Writer.TryComplete();
        // Bounded either way: a client that neither reads the rest nor hangs up is cut off.
        _ = LingerThenAbortAsync();
    }

    /// <summary>Ends the connection now, dropping whatever is queued.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref _closing, 1);
        End();
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Requests dropped for want of budget, for the log.</summary>
    public long RequestsDropped { get; set; }

    /// <summary>
    /// Takes one request from the user's budget (a bucket of <see cref="VoiceServerOptions.RequestBurst"/>
    /// refilled at <see cref="VoiceServerOptions.MaxRequestsPerSecond"/>); false when it is spent.
    /// Reader task only.
    /// </summary>
    public bool TakeRequest()
    {
        var options = _server.Options;
        var now = Environment.TickCount64;
        _requestTokens = _requestTokens < 0
            ? options.RequestBurst
            : Math.Min(options.RequestBurst, _requestTokens + (now - _requestTicks) * options.MaxRequestsPerSecond / 1000.0);
        _requestTicks = now;
        if (_requestTokens < 1)
            return false;
        _requestTokens -= 1;
        return true;
    }

    /// <summary>The log-in was accepted: the log-in budget no longer applies.</summary>
    public void LoggedIn()
    {
        try
        {
            _cancel.CancelAfter(Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
            // The connection ended meanwhile; its end is being handled.
        }
    }

    private void End()
    {
        if (Interlocked.Exchange(ref _ended, 1) == 0)
            _server.OnEnded(this);
    }

    /// <summary>A frame (or frames) for the writer; no buffer marks that many bytes of the announcements.</summary>
    private readonly struct OutFrame(byte[]? buffer, int length, bool pooled)
    {
        public byte[]? Buffer { get; } = buffer;
        public int Length { get; } = length;

        public void Release()
        {
            if (pooled)
                ArrayPool<byte>.Shared.Return(Buffer!);
        }
    }
}
