using System.Text;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new contents:
/// write a temporary file beside it, flush it to the disk, then rename it over the old one
/// (a rename within one directory is atomic). Leftover temporaries of a crashed write are removed
/// on the next read.
/// </summary>
internal static class AtomicFile
{
    private const string TEMP_SUFFIX = ".tmp";

    public static void WriteAllText(string path, string contents)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $"{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TEMP_SUFFIX}");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(contents));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Reads the file, or null when it does not exist; removes temporaries a crashed writer left.</summary>
    public static string? ReadAllText(string path)
    {
        RemoveStaleTemporaries(path);
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
    }

    public static void RemoveStaleTemporaries(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir))
            return;
        foreach (var stale in Directory.EnumerateFiles(dir, $"{Path.GetFileName(path)}.*{TEMP_SUFFIX}"))
        {
            // Another process on the same profile may be writing right now: only old ones go.
            if (File.GetLastWriteTimeUtc(stale) < DateTime.UtcNow.AddMinutes(-1) || OwnerIsGone(stale))
                TryDelete(stale);
        }
    }

    private static bool OwnerIsGone(string temp)
    {
        // <name>.<pid>.<guid>.tmp
        var parts = Path.GetFileName(temp).Split('.');
        if (parts.Length < 4 || !int.TryParse(parts[^3], out var pid))
            return false;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
