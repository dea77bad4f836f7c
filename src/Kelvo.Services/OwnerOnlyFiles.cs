namespace Kelvo.Services;

/// <summary>
/// Files of the data directory that only the owner may read: the database and its WAL files hold
/// phone numbers and conversations, the SMS outbox one-time codes, the key files secrets. They are
/// made and kept at mode 0600 whatever the directory's mode or the process's umask allow.
/// </summary>
internal static class OwnerOnlyFiles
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
            // Without overwrite, .NET moves by link + unlink on Unix: the link fails if the name is taken.
            File.Move(temporary, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        finally
        {
            File.Delete(temporary);
        }
    }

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
