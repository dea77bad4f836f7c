using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// An advisory lock (flock) on a file, held until disposed or until the process ends, however it
/// ends: the kernel drops it with the last descriptor, so a crashed holder never leaves a stale
/// lock behind. Exclusive or shared; taking one either tries once or waits up to a time-out.
/// </summary>
internal sealed partial class FileLock : IDisposable
{
    private const int LOCK_SH = 1;
    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;
    private const int EINTR = 4;
    private const int EWOULDBLOCK = 11;

    // A waiting taker polls instead of blocking in the kernel, so a time-out ends the wait.
    private static readonly TimeSpan s_retry = TimeSpan.FromMilliseconds(20);

    private const int O_RDWR = 2;
    private const int O_CREAT = 0x40;
    private const int O_CLOEXEC = 0x80000;
    private const int OWNER_READ_WRITE = 0x180;

    private readonly SafeFileHandle _handle;

    private FileLock(SafeFileHandle handle) => _handle = handle;

    /// <summary>Takes the lock at once, or returns null when another holder has it.</summary>
    public static FileLock? TryTake(string path, bool shared = false)
    {
        var handle = Open(path);
        try
        {
            while (true)
            {
                if (Flock(handle, (shared ? LOCK_SH : LOCK_EX) | LOCK_NB) == 0)
                    return new FileLock(handle);
                var errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR)
                    continue;
                if (errno == EWOULDBLOCK)
                {
                    handle.Dispose();
                    return null;
                }
                throw new IOException($"Could not lock {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Waits for the lock; a <see cref="TimeoutException"/> when it is not free within <paramref name="timeout"/>.</summary>
    public static FileLock Take(string path, TimeSpan timeout, bool shared = false)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            if (TryTake(path, shared) is { } taken)
                return taken;
            if (waited.Elapsed > timeout)
                throw new TimeoutException($"{path} stayed locked by another process for {timeout.TotalSeconds:0} s");
            Thread.Sleep(s_retry);
        }
    }

    /// <summary>Whether some process holds the lock now (exclusive or shared).</summary>
    public static bool IsHeld(string path)
    {
        using var probe = TryTake(path);
        return probe is null;
    }

    public void Dispose() => _handle.Dispose();

    private static SafeFileHandle Open(string path)
    {
        // Opened by hand: a FileStream takes a flock of its own to emulate FileShare, which would
        // clash with the one taken here (and fail while another process holds ours).
        while (true)
        {
            var fd = OpenFile(path, O_RDWR | O_CREAT | O_CLOEXEC, OWNER_READ_WRITE);
            if (fd >= 0)
                return new SafeFileHandle(fd, ownsHandle: true);
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR)
                throw new IOException($"Could not open the lock file {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(SafeFileHandle fd, int operation);
}
