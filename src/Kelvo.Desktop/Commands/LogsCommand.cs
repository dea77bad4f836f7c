using System.CommandLine;
using System.Globalization;
using Kelvo.Desktop.Platform;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// "kelvo logs": the latest lines of each log file in the state folder (the services' and every
/// window's), the most recently written last, so the end of the output is what happened last.
/// </summary>
public sealed class LogsCommand : ICommandFactory
{
    public Command Create()
    {
        var lines = new Option<int>("--lines", "-n")
        {
            Description = "How many of the latest lines to show of each log.",
            DefaultValueFactory = _ => 40,
        };
        var command = new Command("logs", "Show the latest lines of Kelvo's log files (the local services' and each window's).");
        command.Options.Add(lines);
        command.SetAction(parse =>
        {
            var directory = StateDirectory.Root();
            var files = new DirectoryInfo(directory).EnumerateFiles("*" + ProcessLog.EXTENSION)
                .OrderBy(f => f.LastWriteTimeUtc)
                .ToList();
            if (files.Count == 0)
            {
                Console.WriteLine($"No Kelvo logs in {directory}");
                return 0;
            }
            var count = Math.Max(1, parse.GetValue(lines));
            foreach (var file in files)
            {
                Console.WriteLine($"==> {file.FullName} ({file.Length.ToString(CultureInfo.InvariantCulture)} bytes, written {file.LastWriteTime:yyyy-MM-dd HH:mm:ss}) <==");
                foreach (var line in Tail(file.FullName, count))
                    Console.WriteLine(line);
                Console.WriteLine();
            }
            return 0;
        });
        return command;
    }

    private static IEnumerable<string> Tail(string path, int count)
    {
        var kept = new Queue<string>(count);
        // Shared with the writers: a running process keeps its log open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            if (kept.Count == count)
                kept.Dequeue();
            kept.Enqueue(line);
        }
        return kept;
    }
}
