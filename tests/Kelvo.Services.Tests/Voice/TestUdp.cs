/*
 * Exchanges encrypted datagrams with a voice server on loopback, using one CryptState keyed in the
 * constructor from the server's CryptSetup. Pings and voice are built as plaintext and pass
 * through SendPlain, while SendRaw bypasses the cipher. ReceiveAsync fills one shared buffer, so
 * only one call may run at a time.
 */
using System.Net;
using System.Net.Sockets;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

/// <summary>The UDP side of <see cref="TestVoiceClient"/>: a socket connected to the server and the client's half of the cipher.</summary>
internal sealed class TestUdp : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly byte[] _receive = new byte[2048];

    public TestUdp(int port, CryptSetup setup, int localPort = 0)
    {
        // The client nonce encrypts and the server nonce decrypts; swapped, neither side could
        // read the other.
        Crypt.SetKey(setup.Key.Span, encryptNonce: setup.ClientNonce.Span, decryptNonce: setup.ServerNonce.Span);
        // Port 0 lets the system choose; LocalPort then tells which port it was.
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, localPort));
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    public int LocalPort => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    public CryptState Crypt { get; } = new();

    public void SendPlain(ReadOnlySpan<byte> plain)
    {
        var datagram = new byte[plain.Length + CryptState.HEADER_SIZE];
        Crypt.Encrypt(plain, datagram);
        _socket.Send(datagram);
    }

    public void SendRaw(ReadOnlySpan<byte> datagram) => _socket.Send(datagram);

    public void SendPing(long time = 42)
    {
        var ping = new byte[VoicePacket.PING_LENGTH];
        ping[0] = VoicePacket.PING_HEADER;
        // The time fills the eight bytes after the header, in the machine's byte order.
        BitConverter.TryWriteBytes(ping.AsSpan(1), time);
        SendPlain(ping);
    }

    public void SendVoice(long sequence, ReadOnlySpan<byte> payload, SpeechTarget target = SpeechTarget.Normal) =>
        SendPlain(VoicePacket.CreateOpus(sequence, payload, isLast: false, target: target));

    /// <summary>The next datagram that decrypts, as plaintext; null when none comes in time.</summary>
    public async Task<byte[]?> ReceiveAsync(int milliseconds = 3000)
    {
        using var timeout = new CancellationTokenSource(milliseconds);
        try
        {
            while (true)
            {
                var length = await _socket.ReceiveAsync(_receive, SocketFlags.None, timeout.Token);
                // A datagram shorter than the header gets an empty buffer instead of a negative
                // length.
                var plain = new byte[Math.Max(0, length - CryptState.HEADER_SIZE)];
                // Datagrams that fail to decrypt are skipped without restarting the timeout, which
                // covers the whole call.
                if (Crypt.TryDecrypt(_receive.AsSpan(0, length), plain))
                    return plain;
            }
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _socket.Dispose();
        Crypt.Dispose();
    }
}
