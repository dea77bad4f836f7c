using Kelvo.Services.Store;
using Kelvo.Services.Voice;

namespace Kelvo.Services.Tests.Store;

/// <summary>
/// Starts on the same fresh data at the same moment (two windows of one user, or a window and a
/// `kelvo services` by hand) each make the key files: exactly one file wins, and every start
/// reads the winner's, never a half-written file or an error.
/// </summary>
public sealed class KeyFileRaceTests : IDisposable
{
    private const int RACERS = 8;

    private readonly string _dir = Directory.CreateTempSubdirectory("kelvo-keyrace-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Starts_at_once_on_new_data_all_read_one_configuration_key_one_store_key_and_one_voice_certificate()
    {
        for (var round = 0; round < 5; round++)
        {
            var data = Path.Combine(_dir, "round" + round);
            Directory.CreateDirectory(data);
            using var go = new Barrier(RACERS);
            var racers = Enumerable.Range(0, RACERS).Select(_ => Task.Run(() =>
            {
                go.SignalAndWait();
                var directory = ServiceDataDirectory.Open(data);
                var storeKey = StoreKey.Open(directory.StoreKeyPath, mayCreate: true);
                using var certificate = ServerCertificate.LoadOrCreate(directory.VoiceDirectory);
                return (directory.Key, Mac: storeKey.Mac(StoreKey.DEVICE, "device"), Pin: ServerCertificate.Fingerprint(certificate));
            })).ToArray();
            var seen = await Task.WhenAll(racers);

            Assert.Single(seen.Distinct());
            Assert.Equal(seen[0].Key, ServiceDataDirectory.ParseKeyResource(File.ReadAllText(Path.Combine(data, ServiceDataDirectory.KEY_RESOURCE_FILE))));
            Assert.Equal(seen[0].Pin, File.ReadAllText(Path.Combine(data, ServiceDataDirectory.VOICE_DIRECTORY, ServerCertificate.FINGERPRINT_FILE)).Trim());
            // No temporary file is left beside the keys.
            Assert.Empty(Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories));
        }
    }

    [Fact]
    public void An_existing_key_file_is_never_replaced()
    {
        var path = Path.Combine(_dir, "store.key");

        Assert.True(OwnerOnlyFiles.CreateOnce(path, "first"));
        Assert.False(OwnerOnlyFiles.CreateOnce(path, "second"));

        Assert.Equal("first", File.ReadAllText(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }
}
