using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kelvo.Desktop.Automation;

/// <summary>
/// The automation channel's socket file: bound owner-only, replacing a stale socket left by a
/// Kelvo that ended without cleaning up, but never a file that is not a socket (the path may
/// name something the user cares about) nor a socket another process still listens on. Closing
/// the listener removes the file (the runtime does so for the sockets it binds); on a signal the
/// channel removes it itself, and only while it is still the one this process bound.
/// </summary>
internal static partial class AutomationSocketFile
{
    // Linux file types, from the st_mode bits.
    private const int S_IFMT = 0xF000;
    private const int S_IFSOCK = 0xC000;
    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_INO = 0x100;
    private const int ENOENT = 2;

    // struct statx has one layout on every architecture: the mode at byte 28, the inode at 32.
    private const int STATX_SIZE = 256;
    private const int STATX_MODE_OFFSET = 28;
    private const int STATX_INO_OFFSET = 32;

    private const int BACKLOG = 8;

    /// <summary>Binds and listens at <paramref name="path"/>; returns the listening socket and the socket file's inode.</summary>
    public static (Socket Listener, ulong Inode) Listen(string path)
    {
        if (!OperatingSystem.IsLinux())
            throw new AutomationPathException("The automation channel runs on Linux only");
        var full = Path.GetFullPath(path);
        UnixDomainSocketEndPoint endPoint;
        try
        {
            endPoint = new UnixDomainSocketEndPoint(full);
        }
        catch (ArgumentException e)
        {
            throw new AutomationPathException($"'{full}' is too long for a socket path", e);
        }
        var directory = Path.GetDirectoryName(full);
        if (directory is null || !Directory.Exists(directory))
            throw new AutomationPathException($"The folder of the automation socket '{full}' does not exist");
        RemoveStale(full, endPoint);
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(endPoint);
            // Nobody can connect before listen(): tightening the mode here leaves no window in
            // which another user could reach the channel.
            File.SetUnixFileMode(full, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(BACKLOG);
            return (listener, Stat(full)?.Inode ?? 0);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            throw new AutomationPathException($"Cannot listen on the automation socket '{full}': {e.Message}", e);
        }
    }

    /// <summary>Removes the socket file when it is still the one with <paramref name="inode"/>.</summary>
    public static void RemoveIfOwn(string path, ulong inode)
    {
        try
        {
            if (Stat(path) is { IsSocket: true } file && file.Inode == inode)
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The file's type and inode, not following a symbolic link; null when nothing is there.</summary>
    public static (bool IsSocket, ulong Inode)? Stat(string path)
    {
        Span<byte> buffer = stackalloc byte[STATX_SIZE];
        if (Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_INO, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT)
                return null;
            throw new AutomationPathException($"Cannot inspect '{path}': {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var mode = BitConverter.ToUInt16(buffer[STATX_MODE_OFFSET..]);
        var inode = BitConverter.ToUInt64(buffer[STATX_INO_OFFSET..]);
        return ((mode & S_IFMT) == S_IFSOCK, inode);
    }

    private static void RemoveStale(string path, UnixDomainSocketEndPoint endPoint)
    {
        if (Stat(path) is not { } existing)
            return;
        if (!existing.IsSocket)
            throw new AutomationPathException($"'{path}' exists and is not a socket; the automation channel replaces only a stale socket");
        using (var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            try
            {
                probe.Connect(endPoint);
                throw new AutomationPathException($"Another process listens on the automation socket '{path}'");
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
            {
                // Nobody listens: left behind by a Kelvo that did not end cleanly.
            }
            catch (SocketException e)
            {
                throw new AutomationPathException($"Cannot tell whether the socket '{path}' is in use: {e.Message}", e);
            }
        }
        File.Delete(path);
    }

    [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte statx);
}
