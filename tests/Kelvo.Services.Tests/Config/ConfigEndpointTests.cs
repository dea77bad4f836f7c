/*
 * Checks the encrypted configuration document, the key file it depends on, and what the services
 * keep in their directory across restarts. The tests start the services through ServicesFixture,
 * fetch the document over HTTP and decrypt it with the key taken from the host's key resource.
 * Others prepare bad options, a damaged key file or a database with a higher schema version and
 * expect the start to fail. The state that outlives a restart is the key file and the database,
 * both in the fixture's directory.
 */
using System.Net;
using System.Text.Json;
using Kelvo.Services.Store;
using Kelvo.Wire.Config;

namespace Kelvo.Services.Tests.Config;

public sealed class ConfigEndpointTests
{
    [Fact]
    public async Task The_document_decrypts_with_the_key_resource_and_names_this_host()
    {
        await using var services = await ServicesFixture.StartAsync();
        var resource = await File.ReadAllTextAsync(Path.Combine(services.Directory, "config-key.json"));
        Assert.Equal(services.Host.KeyResource, resource);
        // The resource is a JSON array of strings with the key in Base64 at index 1. It must
        // decode to 32 bytes, the key size of AES-256.
        var key = JsonSerializer.Deserialize<string[]>(resource)![1];
        Assert.Equal(32, Convert.FromBase64String(key).Length);

        // The client adds its cache-buster to the URL it was given.
        var first = await services.Http.GetStringAsync(services.Host.ConfigUrl + "&_t=638700000000000000");
        var second = await services.Http.GetStringAsync(services.Host.ConfigUrl);
        // Two requests for the same document must give different text, as GCM needs a fresh nonce
        // for each encryption under one key.
        Assert.NotEqual(first, second);
        var document = GameConfig.Parse(AesGcm256Utils.DecryptWithKey(first.Replace("\"", ""), key));
        var domain = document.DomainConfig!;
        Assert.Equal(services.Host.BaseUrl + "/oravel/api/oravel/", domain.RootUrl);
        Assert.Equal(services.Host.BaseUrl + "/chatserver/chatHub", domain.ChatHubUrl);
        Assert.Equal("127.0.0.1", domain.ServerVoiceAddress);
        Assert.StartsWith("http://127.0.0.1:", domain.RootUrl);

        // Another value of s is answered with 404 and an empty body, so the reply carries no
        // explanation.
        using var other = await services.Http.GetAsync(services.Host.BaseUrl + "/api/config/get?s=7");
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        Assert.Equal("", await other.Content.ReadAsStringAsync());

        // The key is kept across restarts: clients given it keep working.
        await services.RestartAsync();
        Assert.Equal(resource, services.Host.KeyResource);
        // This step passes when decrypting with the key read before the restart does not throw.
        AesGcm256Utils.DecryptWithKey(await services.Http.GetStringAsync(services.Host.ConfigUrl), key);
    }

    [Fact]
    public async Task Behind_a_public_address_the_document_names_it_and_the_voice_server_of_the_deployment()
    {
        await using var services = await StartAsync(o =>
        {
            o.PublicUrl = "https://chat.example.net";
            o.PublicVoiceServer = "voice-1.example.net:64738";
        });
        var key = JsonSerializer.Deserialize<string[]>(services.Host.KeyResource)![1];
        var domain = GameConfig.Parse(AesGcm256Utils.DecryptWithKey(await services.Http.GetStringAsync(services.Host.ConfigUrl), key)).DomainConfig!;
        // The public address becomes the base of both service paths, and the voice setting is
        // split at the colon into host and port.
        Assert.Equal(("https://chat.example.net/oravel/api/oravel/", "https://chat.example.net/chatserver/chatHub", "voice-1.example.net", 64738),
            (domain.RootUrl, domain.ChatHubUrl, domain.ServerVoiceAddress, domain.ServerVoicePort));
    }

    /// <summary>
    /// The rows are an address without a scheme, one with a path, a voice server without a port,
    /// and one with port 0. The other option stays null, so each row can fail for one reason only.
    /// </summary>
    [Theory]
    [InlineData("chat.example.net", null)]
    [InlineData("https://chat.example.net/path", null)]
    [InlineData(null, "voice.example.net")]
    [InlineData(null, "voice.example.net:0")]
    public async Task A_public_address_that_is_not_one_stops_the_start(string? publicUrl, string? voiceServer) =>
        await Assert.ThrowsAsync<ArgumentException>(() => StartAsync(o =>
        {
            o.PublicUrl = publicUrl;
            o.PublicVoiceServer = voiceServer;
        }));

    private static Task<ServicesFixture> StartAsync(Action<KelvoServicesOptions> configure) => ServicesFixture.StartAsync(configure);

    /// <summary>
    /// The rows are text that is not JSON, an array with no entry at index 1, and a key that is too
    /// short: 32 bytes take 44 Base64 characters, and this has 8.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[\"only one\"]")]
    [InlineData("[\"label\", \"c2hvcnQ=\"]")]
    public async Task A_damaged_key_resource_stops_the_start_with_a_clear_error(string content)
    {
        // The test makes its own directory because the damaged file has to be there before the
        // services start.
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        await File.WriteAllTextAsync(Path.Combine(directory, "config-key.json"), content);
        try
        {
            var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => ServicesFixture.StartAsync(directory: directory));
            Assert.Contains("config-key.json", failure.Message);
            // The file must stay as it was. Replacing it with a new key would shut out clients
            // that hold the old one.
            Assert.Equal(content, await File.ReadAllTextAsync(Path.Combine(directory, "config-key.json")));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task Data_survives_a_restart_and_the_schema_is_migrated_once()
    {
        await using var services = await ServicesFixture.StartAsync();
        var a = await services.RegisterAsync("84941000001", firstname: "Lan");
        Assert.Equal(StoreSchema.Migrations.Length, services.Host.Store.SchemaVersion);
        // SQLite keeps this file beside the database in write-ahead mode and normally removes it
        // when the last connection closes, so it is checked while the host is running.
        Assert.True(File.Exists(Path.Combine(services.Directory, "kelvo.db-wal")));
        await services.RestartAsync();
        Assert.Equal(StoreSchema.Migrations.Length, services.Host.Store.SchemaVersion);
        Assert.Equal("Lan", services.Host.Store.FindAccount(a.Id)!.Firstname);
        // The token issued before the restart still works, so sessions survive along with
        // accounts.
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(Kelvo.Wire.Rest.RestEndpoints.GET_GROUPS, null, a.Token)));
    }

    [Fact]
    public async Task A_database_from_a_newer_build_is_left_alone()
    {
        // Only the host is disposed below, which leaves the directory and its database in place
        // for the edit and the restart.
        var services = await ServicesFixture.StartAsync();
        var path = Path.Combine(services.Directory, "kelvo.db");
        await services.Host.DisposeAsync();
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // to disturb the restart or the deletion of the directory.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // user_version is the integer SQLite reserves for applications in the database header.
            // The value 99 counts as newer only while there are fewer than 99 migrations.
            command.CommandText = "PRAGMA user_version = 99";
            command.ExecuteNonQuery();
        }
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => services.RestartAsync());
        Assert.Contains("newer", failure.Message);
        Directory.Delete(services.Directory, recursive: true);
    }
}
