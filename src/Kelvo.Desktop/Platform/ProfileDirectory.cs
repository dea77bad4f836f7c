using System.Text.RegularExpressions;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Where a profile keeps its files: $XDG_CONFIG_HOME/kelvo/&lt;profile&gt;/ (~/.config/kelvo/&lt;profile&gt;/).
/// The profile name comes from the command line and becomes a directory name, so it is held to a
/// plain name: no separators, no "..", nothing that points elsewhere.
/// </summary>
internal static partial class ProfileDirectory
{
    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>The profile's directory, created when missing.</summary>
    public static string For(string profile, string? configHome = null)
    {
        if (!IsValidName(profile))
            throw new ArgumentException($"'{profile}' is not a valid profile name", nameof(profile));
        var dir = Path.Combine(configHome ?? ConfigHome(), "kelvo", profile);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static string ConfigHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
    }

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9_.-]{0,63}$")]
    private static partial Regex NamePattern();
}
