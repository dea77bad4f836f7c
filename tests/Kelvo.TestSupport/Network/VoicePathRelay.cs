using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvo.Wire.Voice;

namespace Kelvo.TestSupport.Network;

/// <summary>
/// The network path between one client and the voice server, on loopback, with faults that a
/// test turns on. TCP is passed through byte for byte (TLS stays end to end, so the client's pin
/// still holds); UDP datagrams are forwarded both ways from one port that serves TCP too, as a
/// voice server's does, so the server sees the relay's sockets as the client. UDP can be cut
/// (<see cref="Blocked"/>), or impaired (<see cref="Impair"/>): a seeded loss of exactly one
/// voice datagram in every window of 20 from the client, and a seeded delay of 0 to 30 ms on
/// every datagram in both directions that keeps their order, as one queue on a path does. Or
/// impaired as a path over many routes is (<see cref="ImpairWithJitter"/>): a seeded random
/// loss of the client's voice datagrams and a seeded delay of its own for every datagram in both
/// directions, so that they overtake each other.
/// </summary>
public sealed class VoicePathRelay : IDisposable
{
    /// <summary>A UDP ping or its answer, encrypted: the cipher's 4 bytes and the 9-byte ping.</summary>
    public const int PING_DATAGRAM_LENGTH = CryptState.HEADER_SIZE + VoicePacket.PING_LENGTH;

    private readonly IPEndPoint _upstream;
    private readonly TcpListener _listener;
    private readonly Socket _front;
    private readonly Socket _back;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<IDisposable> _connections = [];
    private readonly DelayLine _toServer;
    private readonly DelayLine _toClient;
    private volatile EndPoint? _client;
    private volatile Impairment? _impairment;
    private volatile bool _blocked;
    private Random? _randomLoss;
    private double _randomLossShare;
    private long _lastClientPingTimestamp;
    private int _voiceFromClient;
    private int _voiceDroppedByBlock;
    private int _voiceDroppedByLoss;
    private int _fromServer;
    private int _voiceFromServer;
    private int _voiceToClientDroppedByBlock;
    private int _toClientCount;

    public VoicePathRelay(int serverPort)
    {
        _upstream = new IPEndPoint(IPAddress.Loopback, serverPort);
        (_front, _listener) = BindBoth();
        _back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _back.Connect(_upstream);
        _toServer = new DelayLine(datagram => _back.Send(datagram), "relay to server");
        _toClient = new DelayLine(datagram =>
        {
            if (_client is { } client)
            {
                // Counted before it is sent: once the client has a datagram, the relay has counted it.
                Interlocked.Increment(ref _toClientCount);
                _front.SendTo(datagram, client);
            }
        }, "relay to client");
        _ = AcceptLoopAsync();
        _ = ForwardFromClientAsync();
        _ = ForwardFromServerAsync();
    }

    /// <summary>The port clients are given, for TCP and UDP.</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>While set, every datagram in both directions is dropped; TCP is untouched.</summary>
    public bool Blocked
    {
        get => _blocked;
        set => _blocked = value;
    }

    /// <summary>Voice datagrams the client sent (pings not counted).</summary>
    public int VoiceFromClient => Volatile.Read(ref _voiceFromClient);

    /// <summary>Voice datagrams from the client dropped while <see cref="Blocked"/> was set.</summary>
    public int VoiceDroppedByBlock => Volatile.Read(ref _voiceDroppedByBlock);

    /// <summary>Voice datagrams from the client dropped by the seeded loss.</summary>
    public int VoiceDroppedByLoss => Volatile.Read(ref _voiceDroppedByLoss);

    /// <summary>Voice datagrams from the server to the client dropped while <see cref="Blocked"/> was set (ping answers not counted).</summary>
    public int VoiceToClientDroppedByBlock => Volatile.Read(ref _voiceToClientDroppedByBlock);

    /// <summary>Datagrams the server sent to the relay's server-facing socket (connected to the server: nobody else's come in).</summary>
    public int FromServer => Volatile.Read(ref _fromServer);

    /// <summary>Voice datagrams the server sent to the client through the relay (ping answers not counted).</summary>
    public int VoiceFromServer => Volatile.Read(ref _voiceFromServer);

    /// <summary>Datagrams passed on to the client (counted as they are handed to the socket).</summary>
    public int ToClient => Volatile.Read(ref _toClientCount);

    /// <summary>Time of the last ping the client sent, or null before the first.</summary>
    public TimeSpan? SinceLastClientPing
    {
        get
        {
            var at = Interlocked.Read(ref _lastClientPingTimestamp);
            return at == 0 ? null : Stopwatch.GetElapsedTime(at);
        }
    }

    /// <summary>Turns on the seeded loss and delay. Voice datagrams are counted from here.</summary>
    public void Impair(int seed, int lossWindow, int maxDelayMs)
    {
        _toServer.Delay = new Random(seed);
        _toClient.Delay = new Random(seed + 1);
        _toServer.MinDelayMs = _toClient.MinDelayMs = 0;
        _toServer.MaxDelayMs = _toClient.MaxDelayMs = maxDelayMs;
        _impairment = new Impairment(seed, lossWindow, VoiceFromClient);
    }

    /// <summary>
    /// Turns on a seeded random loss of <paramref name="lossShare"/> of the client's voice
    /// datagrams, and a delay of <paramref name="meanDelayMs"/> ± <paramref name="jitterMs"/>
    /// (uniform, seeded) on every datagram both ways, each on its own: datagrams overtake each
    /// other. Voice datagrams are counted from here.
    /// </summary>
    public void ImpairWithJitter(int seed, double lossShare, int meanDelayMs, int jitterMs)
    {
        foreach (var (line, lineSeed) in new[] { (_toServer, seed), (_toClient, seed + 1) })
        {
            line.Delay = new Random(lineSeed);
            line.MinDelayMs = meanDelayMs - jitterMs;
            line.MaxDelayMs = meanDelayMs + jitterMs;
            line.Reorders = true;
        }
        _randomLossShare = lossShare;
        _randomLoss = new Random(seed + 2);
    }

    /// <summary>
    /// Whether the impaired path drops the client's voice datagram number <paramref name="index"/>
    /// (counted from <see cref="Impair"/>): one at a seeded place in each window.
    /// </summary>
    public static bool IsDropped(int seed, int lossWindow, int index)
    {
        var window = index / lossWindow;
        // A seeded generator per window: the same places in every run, whatever came before.
        var place = new Random(unchecked(seed * 1_000_003 + window)).Next(lossWindow);
        return index % lossWindow == place;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _front.Dispose();
        _back.Dispose();
        _toServer.Dispose();
        _toClient.Dispose();
        lock (_connections)
        {
            foreach (var connection in _connections)
                connection.Dispose();
        }
    }

    private static (Socket Udp, TcpListener Tcp) BindBoth()
    {
        for (var attempt = 0; ; attempt++)
        {
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var tcp = new TcpListener(IPAddress.Loopback, ((IPEndPoint)udp.LocalEndPoint!).Port);
            try
            {
                tcp.Start();
                return (udp, tcp);
            }
            catch (SocketException) when (attempt < 20)
            {
                udp.Dispose();
            }
        }
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                // Both ends send without delay; so does a path, whatever the relay's sockets would do.
                client.NoDelay = true;
                var server = new TcpClient { NoDelay = true };
                lock (_connections)
                {
                    _connections.Add(client);
                    _connections.Add(server);
                }
                await server.ConnectAsync(_upstream, _stop.Token).ConfigureAwait(false);
                _ = PumpAsync(client, server);
                _ = PumpAsync(server, client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream(), _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
        // One side ended: end the other, as a real path would.
        from.Dispose();
        to.Dispose();
    }

    private async Task ForwardFromClientAsync()
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var received = await _front.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), _stop.Token).ConfigureAwait(false);
                _client = received.RemoteEndPoint;
                var length = received.ReceivedBytes;
                var isPing = length == PING_DATAGRAM_LENGTH;
                var voiceIndex = -1;
                if (isPing)
                    Interlocked.Exchange(ref _lastClientPingTimestamp, Stopwatch.GetTimestamp());
                else
                    voiceIndex = Interlocked.Increment(ref _voiceFromClient) - 1;
                if (Blocked)
                {
                    if (!isPing)
                        Interlocked.Increment(ref _voiceDroppedByBlock);
                    continue;
                }
                if (!isPing && _impairment is { } impairment && IsDropped(impairment.Seed, impairment.LossWindow, voiceIndex - impairment.FirstVoiceIndex))
                {
                    Interlocked.Increment(ref _voiceDroppedByLoss);
                    continue;
                }
                if (!isPing && _randomLoss is { } loss && loss.NextDouble() < _randomLossShare)
                {
                    Interlocked.Increment(ref _voiceDroppedByLoss);
                    continue;
                }
                _toServer.Add(buffer.AsSpan(0, length).ToArray());
            }
            catch (SocketException)
            {
                // A port-unreachable from an earlier send; the relay goes on.
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    private async Task ForwardFromServerAsync()
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var received = await _back.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
                Interlocked.Increment(ref _fromServer);
                if (received != PING_DATAGRAM_LENGTH)
                    Interlocked.Increment(ref _voiceFromServer);
                if (!Blocked)
                    _toClient.Add(buffer.AsSpan(0, received).ToArray());
                else if (received != PING_DATAGRAM_LENGTH)
                    Interlocked.Increment(ref _voiceToClientDroppedByBlock);
            }
            catch (SocketException)
            {
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    private sealed record Impairment(int Seed, int LossWindow, int FirstVoiceIndex);

    /// <summary>
    /// One direction of the path: each datagram leaves no earlier than its own delay after it
    /// came; unless <see cref="Reorders"/> is set, also never before the one ahead of it (delay
    /// varies, order holds). Without a delay source they leave at once.
    /// </summary>
    private sealed class DelayLine : IDisposable
    {
        private readonly PriorityQueue<byte[], (long Due, long Order)> _queue = new();
        private readonly object _lock = new();
        private readonly Action<byte[]> _send;
        private readonly Thread _thread;
        private long _lastDue;
        private long _order;
        private bool _closed;

        public DelayLine(Action<byte[]> send, string name)
        {
            _send = send;
            _thread = new Thread(Run) { IsBackground = true, Name = name };
            _thread.Start();
        }

        /// <summary>Seeded delays; read only by the thread that adds datagrams.</summary>
        public Random? Delay { get; set; }

        public int MinDelayMs { get; set; }

        public int MaxDelayMs { get; set; }

        public bool Reorders { get; set; }

        public void Add(byte[] datagram)
        {
            var now = Stopwatch.GetTimestamp();
            var due = now;
            if (Delay is { } delay)
                due += (long)((MinDelayMs + delay.NextDouble() * (MaxDelayMs - MinDelayMs)) * Stopwatch.Frequency / 1000);
            if (!Reorders)
                due = Math.Max(due, _lastDue);
            _lastDue = due;
            lock (_lock)
            {
                _queue.Enqueue(datagram, (due, _order++));
                Monitor.Pulse(_lock);
            }
        }

        public void Dispose()
        {
            lock (_lock)
            {
                _closed = true;
                Monitor.Pulse(_lock);
            }
        }

        private void Run()
        {
            while (true)
            {
                byte[] datagram;
                lock (_lock)
                {
                    while (true)
                    {
                        if (_closed)
                            return;
                        if (_queue.TryPeek(out _, out var key))
                        {
                            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), key.Due);
                            if (wait <= TimeSpan.Zero)
                                break;
                            // Woken early by an arrival that may be due sooner.
                            Monitor.Wait(_lock, wait > TimeSpan.FromMilliseconds(2) ? wait - TimeSpan.FromMilliseconds(1) : TimeSpan.FromMilliseconds(1));
                        }
                        else
                        {
                            Monitor.Wait(_lock);
                        }
                    }
                    datagram = _queue.Dequeue();
                }
                try
                {
                    _send(datagram);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // The path is closing, or the far end is not there yet.
                }
            }
        }
    }
}
