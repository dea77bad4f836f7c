using System.Runtime.InteropServices;

namespace Kelvo.Desktop.Platform;

/// <summary>The few POSIX calls .NET does not offer.</summary>
internal static partial class Posix
{
    private const int SIGTERM = 15;

    /// <summary>Asks a process to end (SIGTERM); false when there is no such process.</summary>
    public static bool Terminate(int pid) => Kill(pid, SIGTERM) == 0;

    [LibraryImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
