/*
 * Checks how profiles are kept on a real disk: stored values, directory names, the lock that holds
 * a profile to one process, and recovery from damaged files or killed writers. xUnit builds a new
 * instance for each test case, so every case works in its own temporary home. Two tests also run
 * kelvo.dll as a child process, with XDG_CONFIG_HOME set to that home so that parent and child use
 * the same files. A new FileSettingsStore on the same directory plays the part of a restart.
 */
using System.Diagnostics;
using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;
using Xunit.Abstractions;

namespace Kelvo.Desktop.Tests;

public sealed class SettingsStoreTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("kelvo-settings-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_profiles_are_kept_apart()
    {
        var alice = ProfileDirectory.For("alice", _home);
        var bob = ProfileDirectory.For("bob", _home);
        var store = new FileSettingsStore(alice);
        store.SetString("UserLanguage", "Vietnamese");
        store.SetString("ZR_UserName", "0912345678");
        // Set and then deleted, so the reopened store must show the deletion as well. Save is not
        // called here: the test relies on SetString and DeleteKey reaching the file by themselves.
        store.DeleteKey("ZR_UserName");
        new FileSettingsStore(bob).SetString("UserLanguage", "English");

        var reopened = new FileSettingsStore(alice);
        Assert.Equal("Vietnamese", reopened.GetString("UserLanguage"));
        Assert.Null(reopened.GetString("ZR_UserName"));
        Assert.Equal("English", new FileSettingsStore(bob).GetString("UserLanguage"));
        Assert.Equal(Path.Combine(_home, "kelvo", "alice", "settings.json"), store.FilePath);
        // The store keeps the file to its owner where files have Unix permissions.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
    }

    [Theory]
    [InlineData("../etc")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("a b")]
    public void A_profile_name_cannot_point_outside_the_config_directory(string name)
    {
        Assert.False(ProfileDirectory.IsValidName(name));
        // For has to refuse the name itself, so that a caller who skips IsValidName still gets no
        // directory for it.
        Assert.Throws<ArgumentException>(() => ProfileDirectory.For(name, _home));
    }

    [Fact]
    public void A_profile_runs_in_one_process_at_a_time_and_the_settings_command_respects_it()
    {
        var dir = ProfileDirectory.For("busy", _home);
        // The block ends the hold before the last check, which needs the lock to be free again.
        using (var held = ProfileLock.TryAcquire(dir))
        {
            Assert.NotNull(held);
            // A second try in the same process fails too: the lock is not re-entrant, and a busy
            // profile is reported as null, not as an exception.
            Assert.Null(ProfileLock.TryAcquire(dir));
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kelvo.dll"), "--profile", "busy", "settings", "set", "k", "v" })
                start.ArgumentList.Add(a);
            start.Environment["XDG_CONFIG_HOME"] = _home;
            using var child = Process.Start(start)!;
            // Standard error is read to its end before the wait, since a child blocked on a full
            // pipe would never exit.
            var error = child.StandardError.ReadToEnd();
            child.WaitForExit();
            Assert.Equal(1, child.ExitCode);
            Assert.Contains("in use by a running Kelvo", error);
            // The exit code and message alone would not prove it: the refused command must also
            // have left k unwritten.
            Assert.Null(new FileSettingsStore(dir).GetString("k"));
        }
        using var again = ProfileLock.TryAcquire(dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        var dir = ProfileDirectory.For("p", _home);
        // JSON cut off inside a string, as a half-finished write would leave it. WriteAllText
        // creates no directories, so this also relies on For having made the profile's.
        File.WriteAllText(Path.Combine(dir, FileSettingsStore.FILE_NAME), "{\"UserLanguage\": \"Vietn");
        using var log = LogCapture.Start();

        var store = new FileSettingsStore(dir);

        Assert.Null(store.GetString("UserLanguage"));
        Assert.True(log.Contains("is unreadable", LogLevel.Warning));
        // Exactly one copy with the same text, so the damaged settings can still be recovered by
        // hand.
        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.unreadable-*"));
        Assert.Equal("{\"UserLanguage\": \"Vietn", File.ReadAllText(aside));
    }

    [Fact]
    public void The_settings_file_survives_a_kill_during_a_write()
    {
        var dir = ProfileDirectory.For("killed", _home);
        // A large value makes every write of the file take long enough to be interrupted.
        var big = new string('x', 8 * 1024 * 1024);
        new FileSettingsStore(dir).SetString("gameconfig", big);
        var kelvo = Path.Combine(AppContext.BaseDirectory, "kelvo.dll");
        // Starts a child that sets round in this profile and returns at once; the caller waits for
        // it or kills it, and disposes it.
        Process SetRound(string value)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { kelvo, "--profile", "killed", "settings", "set", "round", value })
                start.ArgumentList.Add(a);
            start.Environment["XDG_CONFIG_HOME"] = _home;
            return Process.Start(start)!;
        }

        // One write left to finish: how long a whole run takes, so the kills can be aimed at the
        // end of a run, where the file is written.
        var clock = Stopwatch.StartNew();
        using (var whole = SetRound("whole"))
            whole.WaitForExit();
        var full = clock.Elapsed.TotalMilliseconds;
        // Proves that a run left alone does store its value; otherwise the loop below could pass
        // with children that never write.
        Assert.Equal("whole", new FileSettingsStore(dir).GetString("round"));

        // A kill can land before or after the new content takes effect, so round may hold this
        // round's value or an earlier one. Each value is added before its child starts.
        var written = new HashSet<string> { "whole" };
        var interrupted = 0;
        for (var round = 0; round < 12; round++)
        {
            var value = $"v{round}";
            written.Add(value);
            using var child = SetRound(value);
            // The kill moves from 45% to 100% of a whole run in steps of 5%: if a run takes 400
            // ms, round 0 waits about 180 ms and round 11 about 400 ms.
            Thread.Sleep((int)(full * (0.45 + 0.05 * round)));
            try
            {
                child.Kill();
            }
            catch (InvalidOperationException)
            {
                // It had finished already.
            }
            child.WaitForExit();
            // Counted before the store below is opened, because reading clears the leftovers away
            // and the count would stay at zero.
            if (Directory.GetFiles(dir, "settings.json.*.tmp").Length > 0)
                interrupted++;

            var store = new FileSettingsStore(dir);
            Assert.Equal(big, store.GetString("gameconfig"));
            Assert.Contains(store.GetString("round")!, written);
            // The temporary file a killed writer left is cleared away on the next read.
            Assert.Empty(Directory.GetFiles(dir, "settings.json.*.tmp"));
        }
        // Reported, not asserted: how many kills hit a write depends on the speed of the machine.
        output.WriteLine($" {interrupted} of 12 kills landed during a write");
    }
}
