/*
 * Starts the local services and checks, in one test, that their deployment file alone is enough
 * for a client to find and decrypt the game configuration. The addresses, voice port, certificate
 * pin, salt and SMS outbox it reaches that way are then compared with what the running host
 * reports.
 */
using System.Text.Json;
using Kelvo.Client.Server;
using Kelvo.Wire.Config;

namespace Kelvo.Desktop.Tests.EndToEnd;

public sealed class LocalServicesTests
{
    [Fact]
    public async Task The_deployment_file_points_a_client_at_the_running_services()
    {
        await using var services = await LocalServices.StartAsync();

        // What a child does with KELVO_DEPLOYMENT: read the file, fetch the configuration, open it with the key resource.
        var settings = DeploymentSettings.Load(services.DeploymentFile);
        using var http = new HttpClient();
        // The answer is one quoted string; whitespace goes first so that the quotes are outermost
        // and can be trimmed too.
        var answer = (await http.GetStringAsync(settings.GameConfigUrl)).Trim().Trim('"');
        // The key resource is a JSON array of strings, and the key is its second element.
        var key = JsonSerializer.Deserialize<string[]>(settings.ReadConfigKeyResource()!)![1];
        var document = GameConfig.Parse(AesGcm256Utils.DecryptWithKey(answer, key));

        Assert.Equal(EConfigType.Real, settings.ConfigType);
        Assert.Equal(services.Host.RestRootUrl, document.DomainConfig!.RootUrl);
        Assert.Equal(services.Host.VoicePort, document.DomainConfig.ServerVoicePort);
        Assert.Equal(services.Host.VoiceCertificateFingerprint, settings.VoiceCertificatePin);
        Assert.Equal(services.Host.Salt, settings.LoginSalt);
        Assert.Equal(services.Host.SmsOutboxPath, settings.LocalSmsOutbox);
    }
}
