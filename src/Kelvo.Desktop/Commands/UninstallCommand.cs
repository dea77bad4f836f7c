/*
 * Builds the uninstall command, whose action leaves the removal to DesktopInstall and prints a
 * line for each file it returns.
 */
using System.CommandLine;
using Kelvo.Desktop.Platform.Install;

namespace Kelvo.Desktop.Commands;

/// <summary>kelvo uninstall: takes away what kelvo install wrote.</summary>
internal sealed class UninstallCommand : ICommandFactory
{
    public Command Create()
    {
        var command = new Command("uninstall", "Remove what 'kelvo install' added (launcher, desktop entry, icons); profiles and data stay.");
        command.SetAction(_ =>
        {
            var removed = DesktopInstall.ForUser([]).Uninstall();
            foreach (var file in removed)
                Console.WriteLine("removed " + file);
            // An empty result still exits with 0; the note goes to standard error, so standard
            // output holds nothing but "removed" lines.
            if (removed.Count == 0)
                Console.Error.WriteLine("kelvo: nothing to remove (kelvo install has not run for this user)");
            return 0;
        });
        return command;
    }
}
