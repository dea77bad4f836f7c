using System.Text;
using Kelvo.Desktop.Rendering;

namespace Kelvo.Desktop.Platform.Install;

/// <summary>
/// Puts Kelvo where a desktop finds it: a launcher, the desktop entry and the icon theme's files
/// (hicolor: PNG sizes and the scalable SVG), either in the user's XDG folders or, for a package,
/// below a staging root with a system prefix. Uninstall takes away what install wrote and
/// nothing else: a file without Kelvo's marker stays.
/// </summary>
internal sealed class DesktopInstall
{
    private const string LAUNCHER_MARKER = "# Kelvo launcher";

    private DesktopInstall(string dataHome, string? launcher, string exec)
    {
        DataHome = dataHome;
        Launcher = launcher;
        Exec = exec;
    }

    /// <summary>Where applications/ and icons/ go (XDG_DATA_HOME, or PREFIX/share).</summary>
    public string DataHome { get; }

    /// <summary>The launcher script written, or null when the executable itself is started (a package).</summary>
    public string? Launcher { get; }

    /// <summary>What the desktop entry starts.</summary>
    public string Exec { get; }

    public string EntryPath => Path.Combine(DataHome, "applications", DesktopEntry.FILE_NAME);

    /// <summary>
    /// The user's own install: ~/.local/bin/kelvo runs <paramref name="command"/> (this checkout's
    /// ./kelvo, or dotnet with this kelvo.dll), the entry and icons under XDG_DATA_HOME.
    /// </summary>
    public static DesktopInstall ForUser(IReadOnlyList<string> command)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrEmpty(data) && Path.IsPathRooted(data) ? data : Path.Combine(home, ".local", "share");
        var launcher = Path.Combine(home, ".local", "bin", "kelvo");
        return new DesktopInstall(dataHome, launcher, launcher) { Command = command };
    }

    /// <summary>A package's files below <paramref name="root"/>: PREFIX/share for the entry and icons, <paramref name="exec"/> started as it is.</summary>
    public static DesktopInstall ForPackage(string root, string prefix, string exec) =>
        new(Path.Combine(root, prefix.TrimStart('/'), "share"), null, exec);

    private IReadOnlyList<string> Command { get; init; } = [];

    public IReadOnlyList<string> Files()
    {
        var files = new List<string> { EntryPath, IconPath("scalable", "svg") };
        files.AddRange(AppIcon.THEME_SIZES.Select(size => IconPath($"{size}x{size}", "png")));
        if (Launcher is not null)
            files.Add(Launcher);
        return files;
    }

    public void Install()
    {
        if (Launcher is not null)
        {
            var script = new StringBuilder("#!/bin/sh\n").Append(LAUNCHER_MARKER).Append(" (kelvo install wrote it; kelvo uninstall removes it)\n");
            script.Append("exec");
            foreach (var part in Command)
                script.Append(' ').Append(ShellQuote(part));
            script.Append(" \"$@\"\n");
            Write(Launcher, Encoding.UTF8.GetBytes(script.ToString()));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(Launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                    | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
        Write(EntryPath, Encoding.UTF8.GetBytes(DesktopEntry.Text(Exec)));
        Write(IconPath("scalable", "svg"), Encoding.UTF8.GetBytes(AppIcon.Svg()));
        foreach (var size in AppIcon.THEME_SIZES)
            Write(IconPath($"{size}x{size}", "png"), AppIcon.Png(size));
    }

    /// <summary>Removes what <see cref="Install"/> wrote; the files removed.</summary>
    public IReadOnlyList<string> Uninstall()
    {
        var removed = new List<string>();
        foreach (var file in Files())
        {
            if (!File.Exists(file) || !IsOurs(file))
                continue;
            File.Delete(file);
            removed.Add(file);
        }
        return removed;
    }

    private string IconPath(string size, string extension) =>
        Path.Combine(DataHome, "icons", "hicolor", size, "apps", "kelvo." + extension);

    private bool IsOurs(string file)
    {
        if (file == EntryPath)
            return File.ReadAllText(file).Contains(DesktopEntry.MARKER + "=true", StringComparison.Ordinal);
        if (file == Launcher)
            return File.ReadAllText(file).Contains(LAUNCHER_MARKER, StringComparison.Ordinal);
        // The icons are named after Kelvo's id in Kelvo's own theme folders.
        return true;
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private static string ShellQuote(string part) => "'" + part.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
