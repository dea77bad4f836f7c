using Kelvo.Desktop.Probe;

namespace Kelvo.Desktop.Tests.Probe;

/// <summary>The command line of <c>kelvo voice-probe</c>: bad input is refused before anything connects.</summary>
public sealed class VoiceProbeCommandTests
{
    [Theory]
    [InlineData("--server", "no-port")]
    [InlineData("--server", "127.0.0.1:99999")]
    [InlineData("--server", "127.0.0.1:1", "--tone", "440", "--play", "x.wav")]
    [InlineData("--server", "127.0.0.1:1", "--tone", "9000")]
    [InlineData("--server", "127.0.0.1:1", "--play", "/no/such/file.wav")]
    [InlineData("--server", "127.0.0.1:1", "--pin", "not-a-fingerprint-nor-a-file")]
    [InlineData("--server", "127.0.0.1:1", "--seconds", "0")]
    public void Bad_options_exit_with_the_usage_code(params string[] options)
    {
        var exit = Program.BuildRootCommand().Parse(["voice-probe", .. options]).Invoke();
        Assert.Equal((int)ProbeExitCode.Usage, exit);
    }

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
