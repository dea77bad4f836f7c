/*
 * Builds a command line verb that hosts a VoiceServer in this process until a time limit passes or
 * the invocation is cancelled. Create declares the options and returns the command; nothing is
 * read or started until the action runs. The action turns the parsed values into server options,
 * loads the accounts from the token file, starts the server, prints its port and fingerprint, and
 * then only waits.
 */
using System.CommandLine;
using Kelvo.Diagnostics;
using Kelvo.Services.Voice;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// `kelvo voice-serve`: the voice server on its own, with a fixed token list for its accounts.
/// For load tests and for running a voice server without the REST service.
/// </summary>
public sealed class VoiceServeCommand : ICommandFactory
{
    public Command Create()
    {
        var command = new Command("voice-serve", "Run the voice server alone, with a fixed token list.");
        var bind = new Option<string>("--bind") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port") { Description = "TCP and UDP port (0 = any free port).", DefaultValueFactory = _ => 64738 };
        var data = new Option<string>("--data") { Description = "Data directory (certificate, registry).", DefaultValueFactory = _ => "voice-data" };
        var tokens = new Option<string>("--tokens") { Description = "Token file: \"token account-id user-name\" a line.", Required = true };
        var maxUsers = new Option<int>("--max-users") { Description = "Most users at once.", DefaultValueFactory = _ => 100 };
        // The default comes from a fresh VoiceServerOptions, so the command follows the server's
        // own limit instead of repeating the number.
        var maxPendingPerAddress = new Option<int>("--max-pending-per-address")
        {
            Description = "Connections from one address that may wait to log in at once.",
            DefaultValueFactory = _ => new VoiceServerOptions().MaxPendingConnectionsPerAddress,
        };
        var passwordVariable = new Option<string?>("--password-env") { Description = "Name of the environment variable holding the server password." };
        var seconds = new Option<int>("--seconds") { Description = "Stop after this many seconds (0 = run until interrupted).", DefaultValueFactory = _ => 0 };
        var strangers = new Option<bool>("--strangers")
        {
            Description = "Keep the accounts apart as the REST service's database does when none has found another: each sees only the users of its channel.",
        };
        // An option must be in this list to be accepted on the command line.
        foreach (var option in new Option[] { bind, port, data, tokens, maxUsers, maxPendingPerAddress, passwordVariable, seconds, strangers })
            command.Options.Add(option);

        command.SetAction(async (parse, cancellationToken) =>
        {
            // Logs go to standard error, which keeps them apart from the port line on standard
            // output.
            Log.AddSink(new TextWriterLogSink(Console.Error));
            // The password option carries a variable's name, not the secret, so the password stays
            // out of the process arguments. Password is null when the option is absent or the
            // named variable is unset.
            var options = new VoiceServerOptions
            {
                BindAddress = parse.GetValue(bind)!,
                Port = parse.GetValue(port),
                DataDirectory = parse.GetValue(data)!,
                MaxUsers = parse.GetValue(maxUsers),
                MaxPendingConnectionsPerAddress = parse.GetValue(maxPendingPerAddress),
                Password = parse.GetValue(passwordVariable) is { } name ? Environment.GetEnvironmentVariable(name) : null,
            };
            await using var server = new VoiceServer(options, FixedTokenAccountStore.FromFile(parse.GetValue(tokens)!, parse.GetValue(strangers)));
            await server.StartAsync(cancellationToken);
            // Printed once StartAsync has completed. The port is read from the server because with
            // --port 0 the requested number is not the one in use.
            Console.WriteLine($"port {server.Port} fingerprint {server.CertificateFingerprint}");
            var limit = parse.GetValue(seconds);
            try
            {
                // A limit of 30 waits 30 seconds; zero or a negative number waits until
                // cancellation. Cancelling here is a normal stop: the exception is swallowed, the
                // exit code is 0 and the server is disposed on the way out.
                await Task.Delay(limit > 0 ? TimeSpan.FromSeconds(limit) : Timeout.InfiniteTimeSpan, cancellationToken);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        return command;
    }
}
