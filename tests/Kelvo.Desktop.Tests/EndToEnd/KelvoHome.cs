namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// A user's home for kelvo children: HOME, the XDG folders and a temporary folder of its own, so a
/// child never touches the real user's profiles or the machine's shared services data. Keep one
/// across two starts of the same profile (a second start that signs in silently); dispose it to
/// remove everything.
/// </summary>
public sealed class KelvoHome : IDisposable
{
    public KelvoHome()
    {
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException("kelvo children run on Linux");
        Root = Directory.CreateTempSubdirectory("kelvo-e2e-").FullName;
        foreach (var folder in new[] { ConfigHome, DataHome, CacheHome, StateHome, RuntimeDirectory, TempDirectory })
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Root { get; }

    public string ConfigHome => Path.Combine(Root, "config");

    public string DataHome => Path.Combine(Root, "data");

    public string CacheHome => Path.Combine(Root, "cache");

    public string StateHome => Path.Combine(Root, "state");

    public string RuntimeDirectory => Path.Combine(Root, "run");

    public string TempDirectory => Path.Combine(Root, "tmp");

    /// <summary>The folder of a profile's settings, as kelvo lays it out.</summary>
    public string ProfileDirectory(string profile) => Path.Combine(ConfigHome, "kelvo", profile);

    /// <summary>The environment a child runs with: this home, no display, offscreen video, dummy audio.</summary>
    public void Apply(IDictionary<string, string?> environment)
    {
        environment["HOME"] = Root;
        environment["XDG_CONFIG_HOME"] = ConfigHome;
        environment["XDG_DATA_HOME"] = DataHome;
        environment["XDG_CACHE_HOME"] = CacheHome;
        environment["XDG_STATE_HOME"] = StateHome;
        environment["XDG_RUNTIME_DIR"] = RuntimeDirectory;
        environment["TMPDIR"] = TempDirectory;
        environment.Remove("DISPLAY");
        environment.Remove("WAYLAND_DISPLAY");
        environment["SDL_VIDEODRIVER"] = "offscreen";
        environment["SDL_AUDIO_DRIVER"] = "dummy";
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A child that could not be ended may still hold a file; the folder is temporary.
        }
    }
}
