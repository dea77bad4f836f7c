using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kelvo.Services.Voice;

/// <summary>
/// Batched UDP receive and send for one relay thread on Linux: `recvmmsg` takes up to
/// <see cref="RECEIVE_SLOTS"/> datagrams in one system call, `sendmmsg` sends what the thread
/// relayed from them in one more. The receive, send and address buffers are native memory owned
/// by the thread, allocated once, so the relay allocates nothing per datagram. Under load a
/// system call then costs a fraction of a datagram; when idle a batch is one datagram, and the
/// thread waits in the receive call itself (a receive timeout bounds the wait, so that it sees
/// the server stop), so a datagram costs one call to receive and one to send, as before.
/// </summary>
internal sealed unsafe partial class UdpBatch : IDisposable
{
    /// <summary>Datagrams one receive call may return; more wait in the socket's queue for the next call.</summary>
    public const int RECEIVE_SLOTS = 32;

    /// <summary>Datagrams queued for one send call; a batch that relays more sends in several.</summary>
    public const int SEND_SLOTS = 64;

    /// <summary>Longest wait for a datagram before the thread looks whether the server stops.</summary>
    private const int POLL_MILLISECONDS = 200;

    private const int NAME_SIZE = 32; // sockaddr_in6 is 28 bytes
    private const int MSG_DONTWAIT = 0x40;
    private const int MSG_WAITFORONE = 0x10000;
    private const int MSG_TRUNC = 0x20;
    private const short POLLIN = 0x1;
    private const int EINTR = 4;
    private const int EAGAIN = 11;

    private readonly int _receiveSize;
    private readonly int _sendSize;
    private readonly byte* _memory;
    private readonly MessageHeader* _receive;
    private readonly MessageHeader* _send;
    private readonly byte* _receiveData;
    private readonly byte* _sendData;
    private readonly byte* _names;
    private readonly Socket _socket;
    private readonly int _fd;
    private bool _referenced;
    private int _queued;

    /// <summary>Whether this platform has the batched calls (64-bit Linux, whose message headers this lays out).</summary>
    public static bool IsSupported => OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    /// <param name="socket">The thread's bound UDP socket; kept open (its handle referenced) until <see cref="Dispose"/>.</param>
    /// <param name="receiveSize">Room for one received datagram: one byte more than the largest accepted shows an oversized one.</param>
    /// <param name="sendSize">Room for one outgoing datagram.</param>
    public UdpBatch(Socket socket, int receiveSize, int sendSize)
    {
        _socket = socket;
        _receiveSize = receiveSize;
        _sendSize = sendSize;
        var headers = (RECEIVE_SLOTS + SEND_SLOTS) * sizeof(MessageHeader);
        var vectors = (RECEIVE_SLOTS + SEND_SLOTS) * sizeof(IoVector);
        var total = headers + vectors + RECEIVE_SLOTS * receiveSize + SEND_SLOTS * sendSize + (RECEIVE_SLOTS + SEND_SLOTS) * NAME_SIZE;
        _memory = (byte*)NativeMemory.AllocZeroed((nuint)total);
        _receive = (MessageHeader*)_memory;
        _send = _receive + RECEIVE_SLOTS;
        var iov = (IoVector*)(_memory + headers);
        _receiveData = _memory + headers + vectors;
        _sendData = _receiveData + RECEIVE_SLOTS * receiveSize;
        _names = _sendData + SEND_SLOTS * sendSize;
        for (var i = 0; i < RECEIVE_SLOTS; i++)
        {
            iov[i] = new IoVector { Base = _receiveData + i * receiveSize, Length = (nuint)receiveSize };
            _receive[i].Vectors = &iov[i];
            _receive[i].VectorCount = 1;
            _receive[i].Name = _names + i * NAME_SIZE;
        }
        for (var i = 0; i < SEND_SLOTS; i++)
        {
            iov[RECEIVE_SLOTS + i] = new IoVector { Base = _sendData + i * sendSize };
            _send[i].Vectors = &iov[RECEIVE_SLOTS + i];
            _send[i].VectorCount = 1;
            _send[i].Name = _names + (RECEIVE_SLOTS + i) * NAME_SIZE;
        }
        // The descriptor is used directly: a reference keeps the socket's dispose from closing
        // it (and the number passing to another file) while this thread may still be in a call.
        socket.ReceiveTimeout = POLL_MILLISECONDS;
        socket.SafeHandle.DangerousAddRef(ref _referenced);
        _fd = (int)socket.SafeHandle.DangerousGetHandle();
    }

    /// <summary>
    /// Waits up to a fraction of a second for datagrams and takes what is queued, up to
    /// <see cref="RECEIVE_SLOTS"/>. Returns how many (0 when none came, -1 when the socket is gone).
    /// </summary>
    public int Receive()
    {
        for (var i = 0; i < RECEIVE_SLOTS; i++)
        {
            _receive[i].NameLength = NAME_SIZE;
            _receive[i].Flags = 0;
        }
        // Waits for the first datagram (on a blocking socket, up to its receive timeout), then
        // takes what else is queued without waiting.
        var count = recvmmsg(_fd, _receive, RECEIVE_SLOTS, MSG_WAITFORONE, null);
        if (count > 0)
            return count;
        var error = Marshal.GetLastPInvokeError();
        if (error == EINTR)
            return 0;
        if (count == 0 || error == EAGAIN)
        {
            // A socket the runtime made non-blocking returns at once: wait here instead.
            var wait = new PollDescriptor { Fd = _fd, Events = POLLIN };
            var ready = poll(&wait, 1, POLL_MILLISECONDS);
            return ready >= 0 || Marshal.GetLastPInvokeError() == EINTR ? 0 : -1;
        }
        // An ICMP error for an earlier send is reported once on the next call; the queue is intact.
        return error is 111 /* ECONNREFUSED */ or 104 /* ECONNRESET */ or 113 /* EHOSTUNREACH */ ? 0 : -1;
    }

    /// <summary>Datagram <paramref name="slot"/> of the last receive; longer than the largest accepted when it was cut short.</summary>
    public Span<byte> Received(int slot)
    {
        var length = (int)_receive[slot].Length;
        if ((_receive[slot].Flags & MSG_TRUNC) != 0)
            length = _receiveSize;
        return new Span<byte>(_receiveData + slot * _receiveSize, Math.Min(length, _receiveSize));
    }

    /// <summary>Copies the sender of datagram <paramref name="slot"/> into <paramref name="to"/> (sized for the socket's family).</summary>
    public bool CopySender(int slot, SocketAddress to)
    {
        var length = (int)_receive[slot].NameLength;
        if (length <= 0 || length > to.Buffer.Length)
            return false;
        new ReadOnlySpan<byte>(_names + slot * NAME_SIZE, length).CopyTo(to.Buffer.Span);
        to.Size = length;
        return true;
    }

    /// <summary>Room for the next outgoing datagram; <see cref="Queue"/> makes it part of the batch.</summary>
    public Span<byte> NextSend() => new(_sendData + _queued * _sendSize, _sendSize);

    /// <summary>
    /// Queues the first <paramref name="length"/> bytes of <see cref="NextSend"/> for
    /// <paramref name="to"/>; sends the batch when it is full. Returns the datagrams that sent.
    /// </summary>
    public int Queue(int length, SocketAddress to)
    {
        if (length <= 0 || length > _sendSize || to.Size > NAME_SIZE)
            return 0;
        var header = &_send[_queued];
        to.Buffer.Span[..to.Size].CopyTo(new Span<byte>(header->Name, NAME_SIZE));
        header->NameLength = (uint)to.Size;
        header->Vectors->Length = (nuint)length;
        return ++_queued == SEND_SLOTS ? Flush() : 0;
    }

    /// <summary>Sends what is queued; returns how many datagrams the kernel took.</summary>
    public int Flush()
    {
        var sent = 0;
        var offset = 0;
        while (offset < _queued)
        {
            var count = sendmmsg(_fd, _send + offset, (uint)(_queued - offset), MSG_DONTWAIT);
            if (count > 0)
            {
                offset += count;
                sent += count;
            }
            else if (count < 0 && Marshal.GetLastPInvokeError() == EINTR)
                continue;
            else
                offset++; // a full send buffer or an unreachable client loses this datagram only
        }
        _queued = 0;
        return sent;
    }

    public void Dispose()
    {
        if (_referenced)
        {
            _socket.SafeHandle.DangerousRelease();
            _referenced = false;
        }
        NativeMemory.Free(_memory);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVector
    {
        public byte* Base;
        public nuint Length;
    }

    /// <summary>struct mmsghdr: a struct msghdr and the length the call received.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MessageHeader
    {
        public byte* Name;
        public uint NameLength;
        public IoVector* Vectors;
        public nuint VectorCount;
        public byte* Control;
        public nuint ControlLength;
        public int Flags;
        private readonly int _padding; // struct msghdr is padded to 56 bytes before msg_len
        public uint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollDescriptor
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int recvmmsg(int fd, MessageHeader* messages, uint count, int flags, void* timeout);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sendmmsg(int fd, MessageHeader* messages, uint count, int flags);

    /// <summary>Sleeps the calling thread for <paramref name="microseconds"/> (a high-resolution timer, unlike Thread.Sleep's milliseconds).</summary>
    public static void Pause(int microseconds)
    {
        var time = new TimeSpec { Seconds = 0, Nanoseconds = microseconds * 1000L };
        _ = nanosleep(&time, null);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int nanosleep(TimeSpec* duration, TimeSpec* remaining);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll(PollDescriptor* descriptors, nuint count, int timeout);
}
