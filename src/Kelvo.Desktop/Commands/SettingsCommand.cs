/*
 * Offers four subcommands that each work on one profile's FileSettingsStore. Each passes a small
 * delegate to Run, which checks the profile name, takes the profile's lock, opens the store and
 * returns the delegate's result as the exit code. Delegates that change something must call Save
 * themselves.
 */
using System.CommandLine;
using Kelvo.Desktop.Platform;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// kelvo settings get|set|delete|keys: the profile's settings store from the command line (the
/// same file the application uses, written the same atomic way).
/// </summary>
internal sealed class SettingsCommand : ICommandFactory
{
    public Command Create()
    {
        var command = new Command("settings", "Read and change the settings of a profile (--profile NAME).");
        // One Argument instance serves get, set and delete; the parse result supplies the value
        // for whichever was invoked.
        var key = new Argument<string>("key") { Description = "Settings key." };
        var value = new Argument<string>("value") { Description = "New value." };

        var get = new Command("get", "Print the value of a key.") { key };
        get.SetAction(parse => Run(parse, store =>
        {
            // Only null counts as missing: a stored empty string prints a blank line and returns
            // 0.
            if (store.GetString(parse.GetValue(key)!) is not { } v)
            {
                Console.Error.WriteLine($"kelvo: no setting '{parse.GetValue(key)}'");
                return 1;
            }
            Console.WriteLine(v);
            return 0;
        }));

        var set = new Command("set", "Set a key to a value.") { key, value };
        set.SetAction(parse => Run(parse, store =>
        {
            store.SetString(parse.GetValue(key)!, parse.GetValue(value)!);
            // Run discards the store afterwards and does not save it, so this call belongs to each
            // change.
            store.Save();
            return 0;
        }));

        var delete = new Command("delete", "Remove a key.") { key };
        delete.SetAction(parse => Run(parse, store =>
        {
            store.DeleteKey(parse.GetValue(key)!);
            store.Save();
            return 0;
        }));

        var keys = new Command("keys", "List the keys that are set.");
        keys.SetAction(parse => Run(parse, store =>
        {
            // Ordinal order does not depend on the user's locale; "Zoom" sorts before "audio".
            foreach (var k in store.Keys.Order(StringComparer.Ordinal))
                Console.WriteLine(k);
            return 0;
        }));

        command.Subcommands.Add(get);
        command.Subcommands.Add(set);
        command.Subcommands.Add(delete);
        command.Subcommands.Add(keys);
        return command;
    }

    /// <summary>
    /// Returns 2 for an invalid profile name, 1 when the profile is locked or an IOException
    /// occurs, and otherwise what the action returns.
    /// </summary>
    private static int Run(ParseResult parse, Func<FileSettingsStore, int> action)
    {
        // Looked up by name because the option is not declared in this class.
        var profile = parse.GetValue<string>("--profile") ?? "default";
        // Checked before the name is turned into a directory.
        if (!ProfileDirectory.IsValidName(profile))
        {
            Console.Error.WriteLine($"kelvo: '{profile}' is not a profile name");
            return 2;
        }
        try
        {
            var dir = ProfileDirectory.For(profile);
            // Held until the action has finished, so opening, changing and saving happen under one
            // lock. Reading commands take it too, and are refused while it is held elsewhere.
            using var profileLock = ProfileLock.TryAcquire(dir);
            if (profileLock is null)
            {
                // The running application would overwrite this change with its own copy.
                Console.Error.WriteLine($"kelvo: profile '{profile}' is in use by a running Kelvo; change its settings there or quit it first");
                return 1;
            }
            return action(new FileSettingsStore(dir));
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"kelvo: {e.Message}");
            return 1;
        }
    }
}
