using System.CommandLine;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// One subcommand of the kelvo executable. Every non-abstract class implementing this (with a
/// parameterless constructor) is picked up by <see cref="Program"/>, so adding a command is adding a file.
/// </summary>
public interface ICommandFactory
{
    Command Create();
}
