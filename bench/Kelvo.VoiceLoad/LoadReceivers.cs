using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kelvo.VoiceLoad;

/// <summary>
/// The UDP receive side of `kelvo voice-load` on Linux: a few threads, each waiting on an epoll
/// set of its speakers' sockets and draining every ready socket with non-blocking receives into
/// its own buffers. A receive loop per speaker (an asynchronous receive and a continuation per
/// datagram) cost the generator more than the server it measured.
/// </summary>
internal sealed partial class LoadReceivers : IDisposable
{
    private const int EPOLLIN = 0x1;
    private const int EPOLL_CTL_ADD = 1;
    private const int MSG_DONTWAIT = 0x40;
    private const int EINTR = 4;
    private const int EVENTS_PER_WAIT = 256;
    private const int WAIT_MILLISECONDS = 50;

    /// <summary>struct epoll_event is packed on x86-64 (12 bytes) and naturally aligned elsewhere (16).</summary>
    private static readonly int s_eventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int s_dataOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 4 : 8;

    private readonly LoadSpeaker[] _speakers;
    private readonly int[] _epoll;
    private readonly Thread[] _threads;
    private volatile bool _stop;

    public static bool IsSupported => OperatingSystem.IsLinux();

    public LoadReceivers(LoadSpeaker[] speakers)
    {
        _speakers = speakers;
        // A receive and a decryption cost a few microseconds: one thread per 1,500 speakers.
        var count = Math.Clamp((speakers.Length + 1499) / 1500, 1, 8);
        _epoll = new int[count];
        _threads = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            _epoll[i] = epoll_create1(0);
            if (_epoll[i] < 0)
                throw new InvalidOperationException("epoll_create1 failed: errno " + Marshal.GetLastPInvokeError());
            var index = i;
            _threads[i] = new Thread(() => Run(index)) { IsBackground = true, Name = "voice-load receive " + i };
            _threads[i].Start();
        }
    }

    /// <summary>Starts receiving for speaker <paramref name="index"/> on its (bound and connected) socket.</summary>
    public unsafe void Add(int index, Socket socket)
    {
        var fd = (int)socket.Handle;
        var ev = stackalloc byte[16];
        *(uint*)ev = EPOLLIN;
        *(ulong*)(ev + s_dataOffset) = (ulong)index;
        if (epoll_ctl(_epoll[index % _epoll.Length], EPOLL_CTL_ADD, fd, ev) != 0)
            throw new InvalidOperationException("epoll_ctl failed: errno " + Marshal.GetLastPInvokeError());
    }

    private unsafe void Run(int thread)
    {
        var events = new byte[EVENTS_PER_WAIT * s_eventSize];
        var datagram = new byte[2048];
        var plain = new byte[2048];
        fixed (byte* eventBuffer = events)
        fixed (byte* buffer = datagram)
        {
            while (!_stop)
            {
                var ready = epoll_wait(_epoll[thread], eventBuffer, EVENTS_PER_WAIT, WAIT_MILLISECONDS);
                if (ready < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR)
                        continue;
                    return;
                }
                for (var e = 0; e < ready; e++)
                {
                    var index = (int)*(ulong*)(eventBuffer + e * s_eventSize + s_dataOffset);
                    var speaker = _speakers[index];
                    var fd = speaker.UdpHandle;
                    if (fd < 0)
                        continue;
                    // Level-triggered: whatever is left after a few datagrams is reported again.
                    for (var n = 0; n < 8; n++)
                    {
                        var length = (int)recv(fd, buffer, datagram.Length, MSG_DONTWAIT);
                        if (length <= 0)
                            break;
                        speaker.OnUdpDatagram(datagram.AsSpan(0, length), plain);
                    }
                }
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var thread in _threads)
            thread.Join();
        foreach (var fd in _epoll)
        {
            // A close that fails leaves nothing to do at the end of a run.
            if (fd >= 0)
                _ = close(fd);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_create1(int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int epoll_ctl(int epfd, int op, int fd, byte* ev);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int epoll_wait(int epfd, byte* events, int maxEvents, int timeout);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint recv(int fd, byte* buffer, nint length, int flags);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
