using System.CommandLine;
using Kelvo.Desktop.Platform.Install;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// kelvo install / kelvo uninstall: the launcher, desktop entry and icons in the user's XDG
/// folders, so Kelvo shows in the desktop's menu and launcher like any installed application.
/// With --destdir the same files go below a staging folder for a package.
/// </summary>
internal sealed class InstallCommand : ICommandFactory
{
    /// <summary>Set by the ./kelvo script: the launcher then runs the checkout's script (which builds when a source changed).</summary>
    public const string SCRIPT_VARIABLE = "KELVO_SCRIPT";

    public Command Create()
    {
        var command = new Command("install", "Add Kelvo to the desktop: ~/.local/bin/kelvo, its desktop entry and icons (XDG folders).");
        var destDir = new Option<DirectoryInfo?>("--destdir") { Description = "Write a package's files below this folder instead (with --prefix and --exec)." };
        var prefix = new Option<string>("--prefix") { Description = "The package's prefix below --destdir.", DefaultValueFactory = _ => "/usr" };
        var exec = new Option<string>("--exec") { Description = "What the package's desktop entry starts.", DefaultValueFactory = _ => "/usr/bin/kelvo" };
        command.Options.Add(destDir);
        command.Options.Add(prefix);
        command.Options.Add(exec);
        command.SetAction(parse =>
        {
            var install = parse.GetValue(destDir) is { } root
                ? DesktopInstall.ForPackage(root.FullName, parse.GetValue(prefix)!, parse.GetValue(exec)!)
                : DesktopInstall.ForUser(LauncherCommand());
            install.Install();
            foreach (var file in install.Files())
                Console.WriteLine(file);
            return 0;
        });
        return command;
    }

    /// <summary>What the user's launcher runs: the checkout's ./kelvo when started through it, else dotnet with this kelvo.dll.</summary>
    private static IReadOnlyList<string> LauncherCommand()
    {
        if (Environment.GetEnvironmentVariable(SCRIPT_VARIABLE) is { Length: > 0 } script && Path.IsPathRooted(script) && File.Exists(script))
            return [script];
        var dll = Path.Combine(AppContext.BaseDirectory, "kelvo.dll");
        return Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? [host, dll] : [Environment.ProcessPath ?? dll];
    }
}
