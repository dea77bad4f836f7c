using System.CommandLine;
using Kelvo.Desktop.Commands;

namespace Kelvo.Desktop;

/// <summary>
/// Entry point of the kelvo executable. With no command it runs the application; every other
/// command (services, voice-probe, ...) comes from an <see cref="ICommandFactory"/> in this assembly.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => BuildRootCommand().Parse(args).Invoke();

    public static RootCommand BuildRootCommand()
    {
        var root = new RootCommand("Kelvo: voice calls and messaging.");
        AppCommand.Configure(root);
        foreach (var factory in CommandFactories())
            root.Subcommands.Add(factory.Create());
        return root;
    }

    private static IEnumerable<ICommandFactory> CommandFactories() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(ICommandFactory).IsAssignableFrom(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => (ICommandFactory)Activator.CreateInstance(t)!);
}
