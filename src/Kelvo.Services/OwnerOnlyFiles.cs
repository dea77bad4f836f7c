using System.Runtime.InteropServices;

namespace Kelvo.Services;

/// <summary>
/// Files of the data directory that only the owner may read: the database and its WAL files hold
/// phone numbers and conversations, the SMS outbox one-time codes, the key files secrets. They are
/// made and kept at mode 0600 whatever the directory's mode or the process's umask allow.
/// </summary>
internal static partial class OwnerOnlyFiles
{
    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates (or truncates) a file for writing, owner-only from the first byte.</summary>
    public static FileStream Create(string path) => Open(path, FileMode.Create);

    /// <summary>Opens a file for appending, creating it owner-only, and narrows an existing file's mode.</summary>
    public static FileStream Append(string path)
    {
        var stream = Open(path, FileMode.Append);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(stream.SafeFileHandle, OWNER_ONLY);
        return stream;
    }

    /// <summary>
    /// Creates a file with these contents unless it exists, atomically: the text goes to a
    /// temporary file of a name no other process uses, flushed to the disk, which is then linked
    /// into place without replacing anything. Of several processes creating the same file at once
    /// exactly one wins; the others get false and read the winner's file, never a half-written one.
    /// </summary>
    public static bool CreateOnce(string path, string contents)
    {
        var temporary = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = Open(temporary, FileMode.CreateNew))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(contents));
                stream.Flush(flushToDisk: true);
            }
            return LinkWithoutReplacing(temporary, path);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>
    /// link(2): gives the file a second name, failing with EEXIST when the name is taken, in one
    /// step (File.Move without overwrite looks first and renames after, which two racers both pass).
    /// </summary>
    private static bool LinkWithoutReplacing(string existing, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                File.Move(existing, path, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(path))
            {
                return false;
            }
        }
        while (true)
        {
            if (Link(existing, path) == 0)
                return true;
            var errno = Marshal.GetLastPInvokeError();
            if (errno == EEXIST)
                return false;
            if (errno != EINTR)
                throw new IOException($"Could not create {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
    }

    private const int EINTR = 4;
    private const int EEXIST = 17;

    [LibraryImport("libc.so.6", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string path);

    /// <summary>Makes an empty owner-only file unless the file exists.</summary>
    public static void Ensure(string path)
    {
        try
        {
            using var stream = Open(path, FileMode.CreateNew);
        }
        catch (IOException) when (File.Exists(path))
        {
        }
        Restrict(path);
    }

    /// <summary>Narrows an existing file to owner read and write; a missing file is left missing.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return;
        if ((File.GetUnixFileMode(path) & ~OWNER_ONLY) != 0)
            File.SetUnixFileMode(path, OWNER_ONLY);
    }

    private static FileStream Open(string path, FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OWNER_ONLY;
        return new FileStream(path, options);
    }
}
