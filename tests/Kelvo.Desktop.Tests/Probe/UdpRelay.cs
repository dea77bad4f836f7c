using System.Net;
using System.Net.Sockets;

namespace Kelvo.Desktop.Tests.Probe;

/// <summary>
/// A network path between clients and a voice server on loopback whose UDP can be cut: TCP is
/// passed through byte for byte (TLS stays end to end, so the server's pin still holds), and UDP
/// datagrams are forwarded both ways until <see cref="BlockUdp"/> is set. The relay listens on
/// one port for both, as a voice server does.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly IPEndPoint _upstream;
    private readonly TcpListener _listener;
    private readonly Socket _front;
    private readonly Socket _back;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<IDisposable> _connections = [];
    private volatile EndPoint? _client;

    public UdpRelay(int serverPort)
    {
        _upstream = new IPEndPoint(IPAddress.Loopback, serverPort);
        (_front, _listener) = BindBoth();
        _back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _back.Connect(_upstream);
        _ = AcceptLoopAsync();
        _ = ForwardFromClientsAsync();
        _ = ForwardFromServerAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>While set, datagrams in both directions are dropped; TCP is untouched.</summary>
    public volatile bool BlockUdp;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _front.Dispose();
        _back.Dispose();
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
                var server = new TcpClient();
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

    private async Task ForwardFromClientsAsync()
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var received = await _front.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), _stop.Token).ConfigureAwait(false);
                _client = received.RemoteEndPoint;
                if (!BlockUdp)
                    await _back.SendAsync(buffer.AsMemory(0, received.ReceivedBytes), _stop.Token).ConfigureAwait(false);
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
                if (!BlockUdp && _client is { } client)
                    await _front.SendToAsync(buffer.AsMemory(0, received), client, _stop.Token).ConfigureAwait(false);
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
}
