namespace Kelvo.Desktop.Platform;

/// <summary>
/// Keeps a profile to one running Kelvo at a time: two processes writing the same settings file
/// would each overwrite the other's changes. The lock is an exclusive open of a file in the
/// profile's directory (an advisory file lock on Linux), released when the process ends, however
/// it ends.
/// </summary>
internal sealed class ProfileLock : IDisposable
{
    public const string FILE_NAME = ".lock";

    private readonly FileStream _stream;

    private ProfileLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the lock, or null when another process holds it.</summary>
    public static ProfileLock? TryAcquire(string profileDirectory)
    {
        try
        {
            var stream = new FileStream(Path.Combine(profileDirectory, FILE_NAME), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new ProfileLock(stream);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>True while another process holds the profile (this one does not take it).</summary>
    public static bool IsHeldElsewhere(string profileDirectory)
    {
        using var probe = TryAcquire(profileDirectory);
        return probe is null;
    }

    public void Dispose() => _stream.Dispose();
}
