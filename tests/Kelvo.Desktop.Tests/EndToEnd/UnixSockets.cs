using System.Globalization;
using System.Net.Sockets;
using System.Runtime.Versioning;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>Unix socket facts for tests: which sockets a process listens on, and a stale socket file to start from.</summary>
[SupportedOSPlatform("linux")]
public static class UnixSockets
{
    // In /proc/net/unix, the flag of a socket that listens.
    private const int ACCEPTS_CONNECTIONS = 0x10000;

    /// <summary>Paths of the Unix sockets the process listens on: its descriptors matched against the kernel's table.</summary>
    public static IReadOnlyList<string> ListeningOn(int pid)
    {
        var inodes = new HashSet<string>();
        foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd"))
        {
            if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                inodes.Add(target["socket:[".Length..^1]);
        }
        // Num RefCount Protocol Flags Type St Inode [Path]
        var listening = new List<string>();
        foreach (var line in File.ReadLines("/proc/net/unix").Skip(1))
        {
            var columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (columns.Length < 7 || !inodes.Contains(columns[6]))
                continue;
            if ((int.Parse(columns[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture) & ACCEPTS_CONNECTIONS) != 0)
                listening.Add(columns.Length > 7 ? columns[7] : "");
        }
        return listening;
    }

    /// <summary>Leaves a socket file at <paramref name="path"/> that nobody listens on, as a Kelvo that was killed leaves it.</summary>
    public static void LeaveStale(string path)
    {
        // The runtime removes the file of a socket it bound when the socket closes: bind
        // elsewhere, move the file into place, then close.
        var bound = path + ".binding";
        using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            socket.Bind(new UnixDomainSocketEndPoint(bound));
            File.Move(bound, path);
        }
        if (!File.Exists(path))
            throw new IOException($"No stale socket file at {path}");
    }
}
