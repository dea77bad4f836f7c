using System.Net;
using System.Net.Sockets;

namespace Kelvo.TestSupport.Network;

/// <summary>
/// Keeps a loopback port from the rest of the machine while the server that had it is away:
/// a TCP socket bound there but not listening (a client's connection is refused, as with nobody
/// there) and, when asked, a UDP socket. Without it, any program's outgoing connection or UDP
/// socket may be given the freed port, and the server cannot come back where its clients look
/// for it. Dispose it just before the server starts again.
/// </summary>
public sealed class PortHold : IDisposable
{
    private readonly Socket _tcp;
    private readonly Socket? _udp;

    private PortHold(Socket tcp, Socket? udp)
    {
        _tcp = tcp;
        _udp = udp;
    }

    /// <summary>Holds the port, trying for up to five seconds while a socket of the server that had it still closes.</summary>
    public static PortHold Take(int port, bool udpToo)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            Socket? tcp = null, udp = null;
            try
            {
                tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // A server's connections may linger in TIME_WAIT on the port; the server itself binds past them too.
                tcp.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                tcp.Bind(new IPEndPoint(IPAddress.Loopback, port));
                if (udpToo)
                {
                    udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
                }
                return new PortHold(tcp, udp);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                tcp?.Dispose();
                udp?.Dispose();
                if (DateTime.UtcNow >= until)
                    throw new InvalidOperationException($"Port {port} is held by something else", e);
                Thread.Sleep(20);
            }
        }
    }

    public void Dispose()
    {
        _tcp.Dispose();
        _udp?.Dispose();
    }
}
