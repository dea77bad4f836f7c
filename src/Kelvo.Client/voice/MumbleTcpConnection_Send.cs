using Google.Protobuf;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Client.Voice;

/// <summary>
/// The send side of the control channel: whole frames written and flushed under the TLS stream's
/// lock, so frames from the main thread, the reader, the ping timer and the encoder never interleave.
/// </summary>
public sealed partial class MumbleTcpConnection
{
    private const int FRAME_HEADER_BYTES = ControlFrame.HEADER_SIZE;

    // Reused for every frame under the stream lock: a frame goes out as one write and one flush.
    private byte[] _sendBuffer = new byte[1024];

    // Ping timer ticks that have finished, whether they sent a ping or not.
    private int _pingTicks;

    /// <summary>Ping timer ticks done so far; a tick counts once its ping, if any, is written. For tests.</summary>
    internal int PingTicks => Volatile.Read(ref _pingTicks);

    /// <summary>Writes one control message; does nothing once closed. Write errors reach the caller.</summary>
    public void SendMessage(MessageType type, IMessage message)
    {
        if (type == MessageType.UDPTunnel && message is UDPTunnel tunnel)
        {
            SendTunnelledVoice(tunnel.Packet.Span);
            return;
        }

        if (IsClosed)
            return;
        var ssl = _ssl;
        if (ssl is null)
            return;
        var size = ControlMessages.EncodedLength(message);
        if (size > ControlFrame.MAX_BODY_LENGTH)
            throw new ArgumentException($"{type} message of {size} bytes exceeds the frame bound", nameof(message));
        lock (ssl)
        {
            var frame = FrameBuffer(FRAME_HEADER_BYTES + size);
            ControlFrame.WriteHeader(frame, type, size);
            ControlMessages.EncodeTo(message, frame.AsSpan(FRAME_HEADER_BYTES, size));
            ssl.Write(frame, 0, FRAME_HEADER_BYTES + size);
            ssl.Flush();
        }
    }

    /// <summary>Writes one voice packet as a <c>UDPTunnel</c> frame: the bare packet, no protobuf.</summary>
    public void SendTunnelledVoice(ReadOnlySpan<byte> packet)
    {
        if (IsClosed)
            return;
        var ssl = _ssl;
        if (ssl is null)
            return;
        if (packet.Length > ControlFrame.MAX_BODY_LENGTH)
            throw new ArgumentException("A voice packet this large cannot be framed", nameof(packet));
        lock (ssl)
        {
            var frame = FrameBuffer(FRAME_HEADER_BYTES + packet.Length);
            ControlFrame.WriteHeader(frame, MessageType.UDPTunnel, packet.Length);
            packet.CopyTo(frame.AsSpan(FRAME_HEADER_BYTES));
            ssl.Write(frame, 0, FRAME_HEADER_BYTES + packet.Length);
            ssl.Flush();
        }
    }

    // Caller holds the stream lock.
    private byte[] FrameBuffer(int length)
    {
        if (_sendBuffer.Length < length)
            _sendBuffer = new byte[Math.Max(length, _sendBuffer.Length * 2)];
        return _sendBuffer;
    }

    private void SendVersion()
    {
        SendMessage(MessageType.Version, new MumbleProto.Version
        {
            Version_ = (uint)((MumbleClient.Major << 16) | (MumbleClient.Minor << 8) | MumbleClient.Patch),
            Release = MumbleClient.ReleaseName,
            Os = _settings.OperatingSystem,
            OsVersion = _settings.OperatingSystemVersion,
        });
    }

    /// <summary>Ping timer tick: keeps the control channel alive once the server accepted us.</summary>
    private void SendPing()
    {
        try
        {
            if (IsClosed || !_validConnection)
                return;
            SendMessage(MessageType.Ping, new Ping { Timestamp = PingTimestamp(DateTime.UtcNow) });
        }
        catch (Exception e)
        {
            // The reader notices a dead connection; the timer only must not die.
            Log.Warning("Error sending ping: " + e.Message);
        }
        finally
        {
            Interlocked.Increment(ref _pingTicks);
        }
    }

    /// <summary>100-nanosecond units since 1970-01-01 00:00:00 UTC.</summary>
    /// <summary>Time from our last answered ping to its answer, or null before the first answer.</summary>
    public TimeSpan? LastPingRoundTrip
    {
        get
        {
            var ticks = Interlocked.Read(ref _lastPingRoundTripTicks);
            return ticks < 0 ? null : TimeSpan.FromTicks(ticks);
        }
    }

    private long _lastPingRoundTripTicks = -1;

    /// <summary>Reader thread: the server echoes our ping's time stamp; a value that makes no sense is ignored.</summary>
    private void NotePingAnswer(Ping answer)
    {
        // The server's counts of our voice datagrams: what the encoder's loss protection follows.
        if (answer.HasGood && answer.HasLost)
            _mumbleClient.OnPeerReceiveStatistics(answer.Good, answer.Late, answer.Lost);
        if (!answer.HasTimestamp)
            return;
        var roundTrip = (long)PingTimestamp(DateTime.UtcNow) - (long)answer.Timestamp;
        if (roundTrip is >= 0 and <= TimeSpan.TicksPerMinute)
            Interlocked.Exchange(ref _lastPingRoundTripTicks, roundTrip);
    }

    internal static ulong PingTimestamp(DateTime utcNow) => (ulong)(utcNow - DateTime.UnixEpoch).Ticks;
}
