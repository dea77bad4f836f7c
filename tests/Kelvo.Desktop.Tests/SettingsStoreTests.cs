using System.Diagnostics;
using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Tests;

public sealed class SettingsStoreTests : IDisposable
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
        store.DeleteKey("ZR_UserName");
        new FileSettingsStore(bob).SetString("UserLanguage", "English");

        var reopened = new FileSettingsStore(alice);
        Assert.Equal("Vietnamese", reopened.GetString("UserLanguage"));
        Assert.Null(reopened.GetString("ZR_UserName"));
        Assert.Equal("English", new FileSettingsStore(bob).GetString("UserLanguage"));
        Assert.Equal(Path.Combine(_home, "kelvo", "alice", "settings.json"), store.FilePath);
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
        Assert.Throws<ArgumentException>(() => ProfileDirectory.For(name, _home));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        var dir = ProfileDirectory.For("p", _home);
        File.WriteAllText(Path.Combine(dir, FileSettingsStore.FILE_NAME), "{\"UserLanguage\": \"Vietn");
        using var log = LogCapture.Start();

        var store = new FileSettingsStore(dir);

        Assert.Null(store.GetString("UserLanguage"));
        Assert.True(log.Contains("is unreadable", LogLevel.Warning));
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
        var random = new Random(5);
        var written = new HashSet<string> { "" };
        for (var round = 0; round < 10; round++)
        {
            var value = $"v{round}";
            written.Add(value);
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { kelvo, "--profile", "killed", "settings", "set", "round", value })
                start.ArgumentList.Add(a);
            start.Environment["XDG_CONFIG_HOME"] = _home;
            using var child = Process.Start(start)!;
            Thread.Sleep(random.Next(80, 400));
            try
            {
                child.Kill();
            }
            catch (InvalidOperationException)
            {
                // It had finished already.
            }
            child.WaitForExit();

            var store = new FileSettingsStore(dir);
            Assert.Equal(big, store.GetString("gameconfig"));
            Assert.Contains(store.GetString("round") ?? "", written);
        }
    }
}
