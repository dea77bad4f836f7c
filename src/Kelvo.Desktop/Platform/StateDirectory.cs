using System.Runtime.InteropServices;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Where Kelvo keeps what belongs to the user rather than to a profile and is not worth a
/// backup: $XDG_STATE_HOME/kelvo/ (~/.local/state/kelvo/), owner-only. The log files live here,
/// and so do the lock and address files of the user's local services.
/// </summary>
internal static partial class StateDirectory
{
    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The folder, created owner-only when missing.</summary>
    public static string Root()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        var stateHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        var root = Path.Combine(stateHome, "kelvo");
        CreateOwnerOnly(root);
        return root;
    }

    /// <summary>
    /// Gives the process a runtime folder when the session has none. Without XDG_RUNTIME_DIR the
    /// display libraries SDL loads print "error: XDG_RUNTIME_DIR is invalid" on every start; an
    /// owner-only folder of ours is what they would have been given. It is set in the C
    /// environment, which native libraries read (Environment.SetEnvironmentVariable does not reach it).
    /// </summary>
    public static void EnsureRuntimeDirectory()
    {
        if (OperatingSystem.IsWindows() || Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 })
            return;
        var runtime = Path.Combine(Root(), "runtime");
        CreateOwnerOnly(runtime);
        // An existing folder keeps its mode on CreateDirectory: the libraries refuse a shared one.
        File.SetUnixFileMode(runtime, OWNER_ONLY);
        if (SetEnv("XDG_RUNTIME_DIR", runtime, 1) != 0)
            throw new IOException("Could not set XDG_RUNTIME_DIR: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", runtime);
    }

    private static void CreateOwnerOnly(string directory)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(directory);
        else
            Directory.CreateDirectory(directory, OWNER_ONLY);
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
