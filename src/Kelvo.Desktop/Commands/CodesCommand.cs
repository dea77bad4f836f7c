/*
 * Builds the "codes" subcommand, which reads the local services' SMS outbox file and prints its
 * entries in the order SmsOutbox.Read yields them, optionally for one number. Codes go to standard
 * output and notices to standard error, so piped output holds codes only.
 */
using System.CommandLine;
using System.Globalization;
using Kelvo.Client.Server;
using Kelvo.Services.Sms;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// kelvo codes: the one-time codes the local services "sent by SMS", newest last, so a person
/// trying Kelvo on one machine can activate an account without real SMS.
/// </summary>
internal sealed class CodesCommand : ICommandFactory
{
    public Command Create()
    {
        var command = new Command("codes", "Print the one-time codes the local services sent (their development SMS outbox).");
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Data directory of the local services (the embedded services' by default)." };
        var number = new Option<string?>("--number") { Description = "Only codes sent to this number (country code and number, digits)." };
        command.Options.Add(dataDir);
        command.Options.Add(number);
        command.SetAction(parse =>
        {
            var directory = parse.GetValue(dataDir)?.FullName ?? App.EmbeddedServices.DefaultDataDirectory();
            var path = Path.Combine(directory, SmsOutbox.FILE_NAME);
            // Only a notice: reading continues. An explicit --data-dir silences it, because the
            // user has then chosen the outbox.
            if (DeploymentSettings.IsGiven && parse.GetValue(dataDir) is null)
                Console.Error.WriteLine("kelvo: this build names its own servers; codes go out by real SMS there. Showing the local outbox anyway.");
            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"kelvo: no codes sent yet ({path} does not exist)");
                return 1;
            }
            // Entries are compared without a plus sign, so "+15550100" and "15550100" both select
            // entries to "15550100". The match is exact, not by prefix.
            var only = parse.GetValue(number)?.TrimStart('+');
            foreach (var entry in SmsOutbox.Read(path))
            {
                if (only is not null && entry.To != only)
                    continue;
                // The invariant culture keeps the timestamp's format the same under every locale.
                Console.WriteLine($"{entry.Time.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}  +{entry.To}  {entry.Code}");
            }
            // An outbox with no matching entry prints nothing and still succeeds; only a missing
            // file returns 1.
            return 0;
        });
        return command;
    }
}
