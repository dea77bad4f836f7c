using System.CommandLine;
using Kelvo.Desktop.Probe;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// <c>kelvo voice-probe</c>: connects to a voice server with the real voice client and no window,
/// prints one line per event of the connection, optionally talks (a tone or a WAV file) and records
/// what the other users of its channel say. It answers "why can't I talk?".
/// </summary>
internal sealed class VoiceProbeCommand : ICommandFactory
{
    public Command Create()
    {
        var server = new Option<string>("--server") { Description = "Voice server as HOST:PORT.", Required = true };
        var user = new Option<string>("--user") { Description = "Voice user name.", DefaultValueFactory = _ => "kelvo-probe" };
        var password = new Option<string>("--password") { Description = "Server password (never printed).", DefaultValueFactory = _ => "" };
        var token = new Option<string>("--token")
        {
            // The Kelvo voice server reads the REST access token out of a small JSON object.
            Description = "Token text sent at log-in, for the Kelvo voice server {\"portalID\":0,\"token\":\"ACCESS_TOKEN\"} (never printed).",
            DefaultValueFactory = _ => "",
        };
        var pin = new Option<string?>("--pin") { Description = "Trust this server certificate: SHA-256 fingerprint, or a PEM file." };
        var channel = new Option<string?>("--channel") { Description = "Join the channel with this name." };
        var tone = new Option<double?>("--tone") { Description = "Say a sine tone of this frequency (Hz, 50-7000)." };
        var play = new Option<string?>("--play") { Description = "Say the contents of this WAV file." };
        var record = new Option<string?>("--record") { Description = "Write what the other speakers said, decoded, to this WAV file." };
        var seconds = new Option<double>("--seconds") { Description = "How long to stay connected once set up.", DefaultValueFactory = _ => 5 };
        var tcpOnly = new Option<bool>("--tcp-only") { Description = "Send voice through the control channel (no UDP)." };
        var json = new Option<bool>("--json") { Description = "One JSON object per line." };
        var verbose = new Option<bool>("--verbose") { Description = "Also write the voice client's debug log to standard error." };

        var command = new Command("voice-probe", "Test the connection to a voice server: TLS, log-in, UDP path, voice both ways.");
        foreach (var option in new Option[] { server, user, password, token, pin, channel, tone, play, record, seconds, tcpOnly, json, verbose })
            command.Options.Add(option);

        command.SetAction(async (parse, cancellationToken) =>
        {
            // The debug log never carries passwords or tokens, so it is safe to show.
            var sink = parse.GetValue(verbose) ? new TextWriterLogSink(Console.Error) : null;
            if (sink is not null)
                Log.AddSink(sink);
            try
            {
                return await RunAsync(parse, cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                if (sink is not null)
                    Log.RemoveSink(sink);
            }
        });
        return command;

        Task<int> RunAsync(ParseResult parse, CancellationToken cancellationToken)
        {
            var jsonOutput = parse.GetValue(json);
            // The invocation's output is the console unless a caller (a test) gives its own.
            var reporter = new ProbeReporter(parse.InvocationConfiguration.Output, jsonOutput);
            if (!VoiceProbeOptions.TryParseServer(parse.GetValue(server)!, out var host, out var port, out var error))
                return Task.FromResult(VoiceProbe.Fail(reporter, ProbeExitCode.Usage, "usage", error));
            var options = new VoiceProbeOptions
            {
                Host = host,
                Port = port,
                User = parse.GetValue(user)!,
                Password = parse.GetValue(password)!,
                Token = parse.GetValue(token)!,
                Pin = parse.GetValue(pin),
                Channel = parse.GetValue(channel),
                ToneHz = parse.GetValue(tone),
                PlayFile = parse.GetValue(play),
                RecordFile = parse.GetValue(record),
                Seconds = parse.GetValue(seconds),
                TcpOnly = parse.GetValue(tcpOnly),
                Json = jsonOutput,
            };
            return new VoiceProbe(options, reporter).RunAsync(cancellationToken);
        }
    }
}
