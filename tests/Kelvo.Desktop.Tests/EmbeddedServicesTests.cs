/*
 * Starts the embedded services on a temporary data directory, then acts as a client that knows
 * only the process-wide deployment settings, and compares what it reads with what the host
 * reports.
 */
using System.Text.Json;
using Kelvo.Client.Server;
using Kelvo.Desktop.App;
using Kelvo.Wire.Config;

namespace Kelvo.Desktop.Tests;

// The deployment settings are process-wide; nothing else in this assembly reads them.
public sealed class EmbeddedServicesTests
{
    [Fact]
    public async Task The_client_is_pointed_at_the_services_it_runs_and_can_read_their_configuration()
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "kelvo-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system choose free ports, so the expected values come from the host.
            await using var host = await EmbeddedServices.StartAsync(dataDirectory, httpPort: 0, voicePort: 0);
            var settings = DeploymentSettings.Current;

            Assert.Equal(EConfigType.Real, settings.ConfigType);
            Assert.Equal(host.VoiceCertificateFingerprint, settings.VoiceCertificatePin);
            Assert.Equal(host.Salt, settings.LoginSalt);

            // What the configuration flow does first: fetch the document and open it with the key resource.
            using var http = new HttpClient();
            // The answer may come as a quoted JSON string; the quotes must go before decryption.
            var answer = (await http.GetStringAsync(settings.GameConfigUrl)).Trim().Trim('"');
            // The key resource is a JSON array of strings, whose second entry is the key.
            var key = JsonSerializer.Deserialize<string[]>(settings.ReadConfigKeyResource()!)![1];
            var document = GameConfig.Parse(AesGcm256Utils.DecryptWithKey(answer, key));

            Assert.Equal(host.RestRootUrl, document.DomainConfig!.RootUrl);
            Assert.Equal(host.VoicePort, document.DomainConfig.ServerVoicePort);
        }
        finally
        {
            // The host is disposed before this runs; the directory may be missing if the start
            // failed.
            if (Directory.Exists(dataDirectory))
                Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
