/*
 * Exercises the rotating log sink against real files: one test overfills a small log and reads
 * back what survived, the other takes the log's folder away between writes. xUnit builds a new
 * instance for each test, so each one works in its own temporary directory, which Dispose removes.
 */
using Kelvo.Diagnostics;

namespace Kelvo.Wire.Tests.Diagnostics;

public sealed class RotatingFileLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvo-logsink-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_log_never_grows_past_its_bound_and_keeps_the_newest_lines_in_its_older_files()
    {
        var path = Path.Combine(_dir, "services.log");
        using (var sink = new RotatingFileLogSink(path, maxBytes: 4096, keep: 2))
        {
            // At 50 characters or more a line, this writes over 50,000 bytes against room for 3 ×
            // 4096 = 12,288, so the oldest lines must be discarded.
            for (var i = 0; i < 1000; i++)
                sink.Write(LogLevel.Info, $"line {i:D4} " + new string('x', 40));
        }

        var files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["services.log", "services.log.1", "services.log.2"], files);
        Assert.All(Directory.GetFiles(_dir), f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
        Assert.EndsWith("line 0999 " + new string('x', 40), File.ReadAllLines(path)[^1]);
        // Newest first: the older files hold the lines just before, whole and in order.
        var kept = File.ReadAllLines(path + ".2").Concat(File.ReadAllLines(path + ".1")).Concat(File.ReadAllLines(path))
            .Select(l => int.Parse(l.Split("line ")[1][..4], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Starting from the oldest surviving number, a gap, repeat or swap across the file
        // boundaries breaks the match.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_log_whose_folder_was_removed_drops_lines_until_it_can_make_the_file_again()
    {
        var folder = Path.Combine(_dir, "state");
        var path = Path.Combine(folder, "kelvo-a.log");
        using var sink = new RotatingFileLogSink(path, checkInterval: TimeSpan.Zero);
        sink.Write(LogLevel.Info, "first");
        Directory.Delete(folder, recursive: true);
        // The folder is a file now: no log file can be made there.
        File.WriteAllText(folder, "");

        sink.Write(LogLevel.Warning, "lost");
        // Only the blocking file goes; the test does not recreate the folder, so the sink has to.
        File.Delete(folder);
        sink.Write(LogLevel.Error, "again");

        // A single line shows that "lost" was dropped, not kept for later.
        Assert.EndsWith("[Error] again", Assert.Single(File.ReadAllLines(path)));
    }
}
