/*
 * Runs DesktopUrlOpener against a small shell script that plays the desktop's handler and appends
 * what it was given to a record file. The tests judge the opener by that file and by what Open
 * returns. Script and record live in a temporary directory that Dispose removes.
 */
using System.Runtime.Versioning;
using Kelvo.Desktop.Platform;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// The desktop's link handler is started with the address as its one argument, with nothing a
/// shell would read, and never for an address that is not a web or mail one.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class UrlOpenerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvo-links-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_address_reaches_the_handler_whole_as_one_argument_and_other_schemes_never_do()
    {
        var record = Path.Combine(_dir, "opened.txt");
        var handler = Path.Combine(_dir, "open-link");
        // Each start adds one line, the argument count, a bar and the first argument, so an
        // address split in two would show as 2|...
        File.WriteAllText(handler, "#!/bin/sh\nprintf '%s|%s\\n' \"$#\" \"$1\" >> '" + record + "'\n");
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var opener = new DesktopUrlOpener(handler);
        var marker = Path.Combine(_dir, "ran");
        var hostile = "https://example.org/?a=$(touch%20" + marker.Replace("/", "%2F", StringComparison.Ordinal) + ")&b=`id`;c|d";

        Assert.False(opener.Open("file:///etc/passwd"));
        Assert.False(opener.Open("javascript:alert(1)"));
        Assert.True(opener.Open(hostile));
        Assert.True(opener.Open("mailto:an@example.org"));

        // The script runs in its own process and may write after Open has returned, hence the
        // polling.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && !(File.Exists(record) && File.ReadAllLines(record).Length == 2))
            Thread.Sleep(20);
        // The two handlers may finish in either order, so the lines are sorted. Exactly two lines
        // also means the refused schemes started nothing.
        Assert.Equal(["1|" + hostile, "1|mailto:an@example.org"], File.ReadAllLines(record).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void A_handler_that_cannot_start_is_reported_not_thrown() =>
        Assert.False(new DesktopUrlOpener(Path.Combine(_dir, "no-such-program")).Open("https://example.org"));
}
