/*
 * Drives the real root command in-process with bad voice-probe options, checking the exit code and
 * the one error line, then checks the HOST:PORT splitter directly; no case needs a server to be
 * listening.
 */
using System.CommandLine;
using Kelvo.Desktop.Probe;

namespace Kelvo.Desktop.Tests.Probe;

/// <summary>The command line of <c>kelvo voice-probe</c>: bad input is refused before anything connects.</summary>
public sealed class VoiceProbeCommandTests
{
    [Theory]
    [InlineData("--server must be HOST:PORT, got 'no-port'", "--server", "no-port")]
    [InlineData("--server port must be 1..65535", "--server", "127.0.0.1:99999")]
    [InlineData("--tone and --play cannot be used together", "--server", "127.0.0.1:1", "--tone", "440", "--play", "x.wav")]
    [InlineData("--tone must be 50-7000 Hz", "--server", "127.0.0.1:1", "--tone", "9000")]
    [InlineData("--play: no such file", "--server", "127.0.0.1:1", "--play", "/no/such/file.wav")]
    [InlineData("--pin: ", "--server", "127.0.0.1:1", "--pin", "not-a-fingerprint-nor-a-file")]
    [InlineData("--seconds must be more than 0", "--server", "127.0.0.1:1", "--seconds", "0")]
    public void Bad_options_exit_with_the_usage_code_and_name_the_option(string message, params string[] options)
    {
        // One writer takes both output and error, so the single-line check below also catches
        // usage text or a stray second line on either stream.
        var output = new StringWriter();

        var exit = Program.BuildRootCommand().Parse(["voice-probe", .. options]).Invoke(new InvocationConfiguration { Output = output, Error = output });

        Assert.Equal((int)ProbeExitCode.Usage, exit);
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error reason=usage message=", line);
        // A row gives only a fixed part, such as "--pin: ", so the rest of the message can change
        // freely.
        Assert.Contains(message, line);
    }

    /// <summary>
    /// An IPv6 literal loses its brackets, and its inner colons don't count as the port separator:
    /// "[::1]:5000" gives "::1" and 5000.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:64738", "127.0.0.1", 64738)]
    [InlineData("voice.example:1", "voice.example", 1)]
    [InlineData("[::1]:5000", "::1", 5000)]
    public void The_server_option_is_split_into_host_and_port(string text, string host, int port)
    {
        Assert.True(VoiceProbeOptions.TryParseServer(text, out var h, out var p, out _));
        Assert.Equal((host, port), (h, p));
    }
}
