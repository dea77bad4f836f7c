using System.CommandLine;

namespace Kelvo.Desktop.Commands;

/// <summary>The root command's own options and action: running the application.</summary>
internal static class AppCommand
{
    public static void Configure(RootCommand root)
    {
        var profile = new Option<string>("--profile")
        {
            Description = "Settings profile to use (two users on one machine use two profiles).",
            DefaultValueFactory = _ => "default",
        };
        root.Options.Add(profile);
        root.SetAction(parse =>
        {
            Console.Error.WriteLine($"Kelvo (profile '{parse.GetValue(profile)}'): the application window is not part of this build yet.");
            Console.Error.WriteLine("Run './kelvo --help' for the commands this build has.");
            return 0;
        });
    }
}
