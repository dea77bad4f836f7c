/*
 * Turns the command line into one of two jobs: writing a token file, or a load run whose result is
 * printed. Create builds the options and an action that captures them; the action checks the
 * ranges, the loopback address and the certificate pin before it builds a VoiceLoadRun. Logins
 * come two per pair, from the token file or as plain names, starting at --first-pair so that
 * several generators can split them. Success returns 0; refused input and the failures caught
 * around the run go through Fail, which returns 2.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.VoiceLoad;

/// <summary>
/// The voice load generator (`dotnet run --project bench/Kelvo.VoiceLoad`): a capacity test for a voice server on this machine. Logs in pairs of
/// simulated speakers, puts each pair in a channel of its own, lets every speaker send 20 ms
/// voice packets (50 a second) by UDP for a fixed time, and reports the loss its partners saw
/// and, given the server's process id, the server's CPU time per 1,000 packets. Loopback only.
/// </summary>
internal static class VoiceLoadCommand
{
    /// <summary>
    /// The limit for one generator: 2,500 pairs are 5,000 speakers, which LoadSenders spreads over
    /// (5000 + 999) / 1000 = 5 threads.
    /// </summary>
    internal const int MAX_PAIRS = 2500;
    internal const int MAX_SECONDS = 120;

    /// <summary>Pairs all generators against one server may share a token file or channel names for.</summary>
    internal const int MAX_ALL_PAIRS = 8 * MAX_PAIRS;

    public static RootCommand Create()
    {
        var command = new RootCommand("Capacity test of a voice server on loopback: pairs of speakers at 50 packets a second.");
        var server = new Option<string>("--server") { Description = "Server address and port (loopback only).", DefaultValueFactory = _ => "127.0.0.1:64738" };
        var pairs = new Option<int>("--pairs") { Description = $"Pairs of speakers (1 to {MAX_PAIRS}).", DefaultValueFactory = _ => 10 };
        var seconds = new Option<int>("--seconds") { Description = $"Measured seconds of speech (1 to {MAX_SECONDS}).", DefaultValueFactory = _ => 10 };
        var fingerprint = new Option<string?>("--fingerprint") { Description = "SHA-256 (hex) of the server certificate to pin." };
        var certificate = new Option<string?>("--certificate") { Description = "PEM file of the server certificate to pin (instead of --fingerprint)." };
        var tokens = new Option<string?>("--tokens") { Description = "Token file (\"token account-id user-name\" a line): log in as those accounts with a data token, as Kelvo does. Without it, plain user names load-N are used." };
        var password = new Option<string?>("--password-env") { Description = "Name of the environment variable holding the server password (kept off the command line)." };
        var existing = new Option<bool>("--existing-channels") { Description = "Join channels named load-0, load-1, ... that the server already has, instead of creating a temporary channel per pair." };
        var serverPid = new Option<int?>("--server-pid") { Description = "Process id of the server, to measure its CPU time." };
        var makeTokens = new Option<string?>("--make-tokens") { Description = "Write a token file for --pairs pairs of load accounts to this path and exit." };
        var firstPair = new Option<int>("--first-pair") { Description = "Skip this many pairs of the token file, the load-N names and the load-N channels (for several generators against one server).", DefaultValueFactory = _ => 0 };
        var speakAt = new Option<long?>("--speak-at") { Description = "Unix time (seconds) at which to start speaking once set up, so that several generators speak at the same time." };
        var readyDir = new Option<string?>("--ready-dir")
        {
            Description = "Directory in which each of --generators generators notes that it is set up; all start speaking once every one has.",
        };
        var generators = new Option<int>("--generators") { Description = "Generators that share --ready-dir (1 to 16).", DefaultValueFactory = _ => 1 };
        // An option is recognised on the command line only once it is in this list, as the action
        // merely looks values up by option object.
        foreach (var option in new Option[] { server, pairs, seconds, fingerprint, certificate, tokens, password, existing, serverPid, makeTokens, firstPair, speakAt,
                     readyDir, generators })
            command.Options.Add(option);

        command.SetAction(async (parse, cancellationToken) =>
        {
            var pairCount = parse.GetValue(pairs);
            // Handled before the other checks, so writing a token file needs neither a server nor
            // a certificate, only a valid --pairs.
            if (parse.GetValue(makeTokens) is { } tokenPath)
            {
                // The wider limit applies because one file can serve several generators, each
                // taking its own slice with --first-pair.
                if (pairCount is < 1 or > MAX_ALL_PAIRS)
                    return Fail($"--pairs must be 1 to {MAX_ALL_PAIRS} for a token file");
                // Two lines per pair, in the three-field form that --tokens reads back: 3 pairs
                // give load0 to load5 with ids 100000 to 100005, each with 16 random bytes as 32
                // hex digits. An existing file is overwritten.
                await File.WriteAllLinesAsync(tokenPath, Enumerable.Range(0, pairCount * 2)
                    .Select(i => $"{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))} {100000 + i} load{i}"), cancellationToken);
                Console.WriteLine($"Wrote {pairCount * 2} load accounts to {tokenPath}");
                return 0;
            }
            if (pairCount is < 1 or > MAX_PAIRS)
                return Fail($"--pairs must be 1 to {MAX_PAIRS} (several generators carry more, see --first-pair)");
            var secondCount = parse.GetValue(seconds);
            if (secondCount is < 1 or > MAX_SECONDS)
                return Fail($"--seconds must be 1 to {MAX_SECONDS}");
            // Only a literal address parses here, so a host name such as localhost is refused too.
            if (!IPEndPoint.TryParse(parse.GetValue(server)!, out var endPoint) || !IPAddress.IsLoopback(endPoint.Address))
                return Fail("--server must be a loopback address and port, such as 127.0.0.1:64738");
            string pin;
            // An empty value falls through to --certificate. Colons go and letters become lower
            // case because LoadSpeaker compares the pin as an exact string with lower-case hex:
            // "AB:CD" becomes "abcd".
            if (parse.GetValue(fingerprint) is { Length: > 0 } hex)
                pin = hex.Replace(":", "").ToLowerInvariant();
            else if (parse.GetValue(certificate) is { } pemPath)
            {
                // Hashes the certificate's encoded bytes, the same input LoadSpeaker hashes for
                // the certificate the server presents, so both kinds of pin compare alike.
                using var pinned = X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(pemPath, cancellationToken));
                pin = Convert.ToHexStringLower(SHA256.HashData(pinned.RawData));
            }
            else
                return Fail("give --fingerprint or --certificate: the server certificate is always checked");

            if (parse.GetValue(generators) is < 1 or > 16)
                return Fail("--generators must be 1 to 16");
            var first = parse.GetValue(firstPair);
            // At most 20,000 - 2,500 = 17,500, so that even a full-sized generator ends within
            // MAX_ALL_PAIRS.
            if (first is < 0 or > MAX_ALL_PAIRS - MAX_PAIRS)
                return Fail($"--first-pair must be 0 to {MAX_ALL_PAIRS - MAX_PAIRS}");
            List<(string UserName, string? Token)> logins;
            if (parse.GetValue(tokens) is { } tokenFile)
            {
                // Blank lines and # lines are dropped before counting, so positions count accounts
                // only. Splitting into at most three parts lets a user name contain spaces.
                var lines = File.ReadLines(tokenFile).Where(l => l.Trim().Length > 0 && !l.StartsWith('#'))
                    .Select(l => l.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries)).ToList();
                // With --first-pair 10 and 5 pairs the file needs 30 accounts. A malformed line
                // anywhere refuses the whole file, even outside this generator's slice.
                if (lines.Count < (first + pairCount) * 2 || lines.Any(p => p.Length != 3))
                    return Fail($"{tokenFile} must hold at least {(first + pairCount) * 2} lines \"token account-id user-name\"");
                // Skips two accounts per earlier pair: --first-pair 10 with 5 pairs takes accounts
                // 20 to 29, counted from zero. Generators must be given ranges that don't overlap,
                // or they log in as the same users. The account id is not used here.
                logins = lines.Skip(first * 2).Take(pairCount * 2).Select(p => ("0|" + p[2], (string?)p[0])).ToList();
            }
            else
                logins = Enumerable.Range(first * 2, pairCount * 2).Select(i => ($"load-{i}", (string?)null)).ToList();

            // The option holds the variable's name, not the password; an unset variable gives
            // null, just as leaving the option out does.
            var serverPassword = parse.GetValue(password) is { } variable ? Environment.GetEnvironmentVariable(variable) : null;
            var run = new VoiceLoadRun(endPoint, pin, serverPassword, logins, parse.GetValue(existing), parse.GetValue(serverPid))
            {
                FirstPair = first,
                SpeakAt = parse.GetValue(speakAt) is { } at ? DateTimeOffset.FromUnixTimeSeconds(at) : null,
                ReadyDirectory = parse.GetValue(readyDir),
                Generators = parse.GetValue(generators),
            };
            try
            {
                var result = await run.RunAsync(TimeSpan.FromSeconds(secondCount), cancellationToken);
                Console.WriteLine(result);
                return 0;
            }
            catch (Exception e) when (e is IOException or SocketException or TimeoutException or InvalidOperationException
                                          or System.Security.Authentication.AuthenticationException)
            {
                // Expected failures end as one line instead of a stack trace; a rejected log-in,
                // for instance, is raised by LoadSpeaker as an InvalidOperationException.
                return Fail(e.Message);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                // Reached only when something other than the caller's token cancelled the work; a
                // cancellation by the caller fails the filter and passes on.
                return Fail("the speakers were not logged in and placed in their channels in time: " + run.Progress);
            }
        });
        return command;
    }

    /// <summary>
    /// Writes to standard error, which keeps standard output for results, and returns the exit code
    /// so that callers can return it directly.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("voice-load: " + message);
        return 2;
    }
}
