using System.Net.Sockets;
using System.Runtime.InteropServices;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Automation;

/// <summary>
/// The automation channel's listener: a Unix socket, owner-only, that takes one-line JSON
/// requests and answers each with one line of JSON ({"ok":true,…} or {"ok":false,"error":…}).
/// Bounded: at most <see cref="MAX_CLIENTS"/> clients at once, request lines of at most
/// <see cref="MAX_LINE_BYTES"/> bytes, one request in flight per client, and an answer within
/// the request time-out or an error. A client that sends no request for the idle time-out is
/// closed, and when every slot is taken a newcomer takes the slot of the client idle the longest
/// (only when all are in the middle of a request is it turned away), so clients that merely
/// hold their connections cannot lock the channel. Life cycle here; one client's conversation in
/// AutomationServer_Connection.cs. Requests are never logged: a typed text may be a password.
/// </summary>
internal sealed partial class AutomationServer : IDisposable
{
    public const int MAX_LINE_BYTES = 64 * 1024;
    public const int MAX_CLIENTS = 4;
    public static readonly TimeSpan DEFAULT_REQUEST_TIMEOUT = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DEFAULT_IDLE_TIMEOUT = TimeSpan.FromSeconds(30);

    // How long closing waits for answers already on their way out.
    private static readonly TimeSpan s_closingGrace = TimeSpan.FromSeconds(1);

    private readonly Socket _listener;
    private readonly ulong _inode;
    private readonly IAutomationRequestHandler _handler;
    private readonly TimeSpan _requestTimeout;
    private readonly TimeSpan _idleTimeout;
    private readonly CancellationTokenSource _stopping = new();
    private readonly object _clientsLock = new();
    private readonly Dictionary<Socket, Client> _clients = [];
    private readonly PosixSignalRegistration[] _onSignals;
    private Task? _acceptLoop;
    private int _disposed;

    // Orders the clients by their last request (a count, not a clock: two requests never tie).
    private long _activity;

    /// <summary>Binds and listens at <paramref name="path"/>; requests are read once <see cref="Start"/> runs.</summary>
    /// <param name="idleTimeout">How long a client may go without a request before it is closed.</param>
    public AutomationServer(string path, IAutomationRequestHandler handler, TimeSpan? requestTimeout = null, TimeSpan? idleTimeout = null)
    {
        _handler = handler;
        _requestTimeout = requestTimeout ?? DEFAULT_REQUEST_TIMEOUT;
        _idleTimeout = idleTimeout ?? DEFAULT_IDLE_TIMEOUT;
        SocketPath = Path.GetFullPath(path);
        (_listener, _inode) = AutomationSocketFile.Listen(SocketPath);
        // A Kelvo ended by a signal skips its Dispose: remove the file on the way out (the
        // signal then ends the process as it would have).
        _onSignals = [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => RemoveSocketFile()),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => RemoveSocketFile()),
        ];
    }

    public string SocketPath { get; }

    /// <summary>Clients connected now.</summary>
    public int ClientCount
    {
        get
        {
            lock (_clientsLock)
                return _clients.Count;
        }
    }

    public void Start()
    {
        if (_acceptLoop is not null || _disposed != 0)
            return;
        Log.Info($"Automation channel listening on {SocketPath}");
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _stopping.Cancel();
        _listener.Dispose();
        Task[] running;
        lock (_clientsLock)
            running = [.. _clients.Values.Select(c => c.Conversation)];
        // Let answers already given reach their clients (a click that quits Kelvo is answered).
        try
        {
            Task.WaitAll(running, s_closingGrace);
        }
        catch (AggregateException)
        {
            // Each conversation handles its own failures; nothing more to do here.
        }
        lock (_clientsLock)
        {
            foreach (var client in _clients.Keys)
                client.Dispose();
            _clients.Clear();
        }
        // Closing the listener has the runtime remove the socket file it bound. The stopping
        // token stays undisposed: a conversation past its grace may still look at it.
        foreach (var registration in _onSignals)
            registration.Dispose();
    }

    private void RemoveSocketFile() => AutomationSocketFile.RemoveIfOwn(SocketPath, _inode);

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (_stopping.IsCancellationRequested)
                    return;
                Log.Warning($"Automation channel: accepting a client failed: {e.Message}");
                continue;
            }
            lock (_clientsLock)
            {
                if (_clients.Count >= MAX_CLIENTS && LongestIdle() is { } idle)
                {
                    // Its conversation sees the eviction, says so and closes; the slot is the newcomer's now.
                    _clients.Remove(idle.Socket);
                    idle.Evict();
                }
                if (_clients.Count < MAX_CLIENTS)
                {
                    var slot = new Client(client) { LastRequest = Interlocked.Increment(ref _activity) };
                    _clients[client] = slot;
                    slot.Conversation = Task.Run(() => ServeAsync(slot));
                    continue;
                }
            }
            _ = RefuseAsync(client);
        }
    }

    private async Task RefuseAsync(Socket client)
    {
        using (client)
        {
            using var timeout = new CancellationTokenSource(_requestTimeout);
            try
            {
                await client.SendAsync(Line(AutomationReply.Error($"too many automation clients (at most {MAX_CLIENTS})")), SocketFlags.None, timeout.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>The client that has waited longest for its next request; null when every one is in the middle of one.</summary>
    private Client? LongestIdle() =>
        _clients.Values.Where(c => !c.Busy).OrderBy(c => c.LastRequest).FirstOrDefault();

    private void Forget(Client client)
    {
        lock (_clientsLock)
        {
            if (_clients.TryGetValue(client.Socket, out var slot) && slot == client)
                _clients.Remove(client.Socket);
        }
        client.Socket.Dispose();
        client.Dispose();
    }

    /// <summary>One connected client: its socket, its conversation, and when it last asked something.</summary>
    private sealed class Client(Socket socket) : IDisposable
    {
        private readonly CancellationTokenSource _evicted = new();

        public Socket Socket { get; } = socket;

        public Task Conversation { get; set; } = Task.CompletedTask;

        /// <summary>A request is being answered: the client is not idle.</summary>
        public volatile bool Busy;

        /// <summary>When the last request ended (or the client connected), in the server's count of such events.</summary>
        public long LastRequest;

        public CancellationToken Evicted => _evicted.Token;

        public void Evict() => _evicted.Cancel();

        public void Dispose() => _evicted.Dispose();
    }

    private static byte[] Line(string answer) => System.Text.Encoding.UTF8.GetBytes(answer + "\n");
}
