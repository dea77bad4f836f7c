/*
 * Runs the voice load command and returns its exit code.
 */
namespace Kelvo.VoiceLoad;

internal static class Program
{
    private static Task<int> Main(string[] args) => VoiceLoadCommand.Create().Parse(args).InvokeAsync();
}
