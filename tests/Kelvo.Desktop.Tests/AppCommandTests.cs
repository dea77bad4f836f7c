/*
 * Runs the built kelvo.dll as a child process and judges it from outside, by its exit code, its
 * output and the PNG it writes. Each test calls the Kelvo helper, which gives the child a
 * temporary home, takes the display variables away and returns the exit code with the output.
 * xUnit makes an instance per case, so no two cases share that home.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Kelvo.Desktop.Tests;

public sealed class AppCommandTests : IDisposable
{
    /// <summary>
    /// Serves the child as both configuration home and working directory, so a relative name such
    /// as x.png would also land here and be deleted with it.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("kelvo-cli-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Theory]
    [InlineData("demo")]
    [InlineData("filters")]
    public void Screenshot_renders_a_frame_of_the_screen_to_a_png_without_a_display(string screen)
    {
        var png = Path.Combine(_home, $"{screen}.png");
        var (code, error) = Kelvo("--profile", "shots", "--screen", screen, "--screenshot", png);

        Assert.True(code == 0, error);
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal((450, 800), (bitmap.Width, bitmap.Height));
        // Not one flat colour: the screen was painted.
        var colours = new HashSet<SKColor>();
        // Sampling every 20th pixel is enough to tell a painted screen: 450 by 800 gives 23
        // columns and 40 rows, 920 samples.
        for (var y = 0; y < bitmap.Height; y += 20)
        {
            for (var x = 0; x < bitmap.Width; x += 20)
                colours.Add(bitmap.GetPixel(x, y));
        }
        Assert.True(colours.Count > 5);
        // The path shows that the profile name became a directory below XDG_CONFIG_HOME, so the
        // run kept out of the user's own settings.
        Assert.True(File.Exists(Path.Combine(_home, "kelvo", "shots", "device-id")));
    }

    [Fact]
    public void A_window_size_on_the_command_line_is_the_size_of_the_frame()
    {
        var png = Path.Combine(_home, "wide.png");
        var (code, error) = Kelvo("--profile", "shots", "--screen", "demo", "--window-size", "1280x800", "--screenshot", png);

        Assert.True(code == 0, error);
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal((1280, 800), (bitmap.Width, bitmap.Height));
    }

    [Theory]
    [InlineData(2, "not a profile name", "--profile", "../elsewhere", "--screenshot", "x.png")]
    [InlineData(1, "Argument 'nope' not recognized", "--screen", "nope")]
    [InlineData(1, "--room-echo: '40' is not DELAY_MS:GAIN_DB", "--room-echo", "40")]
    [InlineData(1, "the echo gain must be at most 0 dB", "--room-echo", "40:6")]
    [InlineData(1, "the echo delay must be 0 to 1000 ms", "--room-echo", "5000:-6")]
    [InlineData(1, "--room-noise: the noise level must be a number of dBFS", "--room-noise", "loud")]
    [InlineData(2, "--room-echo and --room-noise need --mic-file", "--room-echo", "40:-6", "--screenshot", "x.png")]
    [InlineData(2, "'10x10' is not a window size", "--window-size", "10x10", "--screenshot", "x.png")]
    [InlineData(2, "'1280' is not a window size", "--window-size", "1280", "--screenshot", "x.png")]
    [InlineData(2, "'-480x800' is not a window size", "--window-size", "-480x800", "--screenshot", "x.png")]
    [InlineData(2, "'480x800x2' is not a window size", "--window-size", "480x800x2", "--screenshot", "x.png")]
    public void Bad_options_are_refused_with_a_clear_message(int expectedCode, string expected, params string[] args)
    {
        var (code, error) = Kelvo(args);
        Assert.Equal(expectedCode, code);
        // The message may be on either stream, since Kelvo joins standard error and standard
        // output.
        Assert.Contains(expected, error);
    }

    private (int Code, string Error) Kelvo(params string[] args)
    {
        // Without the shell, because redirected streams and a changed environment both require
        // that.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "kelvo.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = _home;
        // The child inherits the parent's environment, so the display variables must be removed
        // for the run to have no desktop to open a window on.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        start.WorkingDirectory = _home;
        using var p = Process.Start(start)!;
        // Both streams are drained while the child runs. If one were left unread, a child that
        // filled its pipe would block and end in the timeout.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException("kelvo did not exit");
        }
        return (p.ExitCode, stderr.Result + stdout.Result);
    }
}
