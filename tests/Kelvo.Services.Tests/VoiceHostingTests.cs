using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using Kelvo.Services.Rest;
using Kelvo.Wire.Config;
using Kelvo.Wire.Rest;

namespace Kelvo.Services.Tests;

public sealed class VoiceHostingTests
{
    [Fact]
    public async Task The_voice_server_runs_beside_and_logs_in_by_the_REST_token()
    {
        await using var services = await ServicesFixture.StartAsync(o => o.StartVoiceServer = true);
        var host = services.Host;
        Assert.True(host.VoicePort > 0);
        Assert.Matches("^[0-9a-f]{64}$", host.VoiceCertificateFingerprint);
        Assert.True(Directory.Exists(Path.Combine(services.Directory, "voice")));
        var document = GameConfig.Parse(AesGcm256Utils.DecryptWithKey(await services.Http.GetStringAsync(host.ConfigUrl),
            System.Text.Json.JsonSerializer.Deserialize<string[]>(host.KeyResource)![1]));
        Assert.Equal(host.VoicePort, document.DomainConfig!.ServerVoicePort);

        // The certificate the voice port presents is the one the fingerprint pins.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", host.VoicePort);
        await using var tls = new SslStream(tcp.GetStream(), false,
            (_, certificate, _, _) => certificate is not null
                && Convert.ToHexStringLower(SHA256.HashData(certificate.GetRawCertData())) == host.VoiceCertificateFingerprint);
        await tls.AuthenticateAsClientAsync("127.0.0.1");

        var user = await services.RegisterAsync("84951000001");
        var accounts = new StoreVoiceAccounts(host.Store);
        Assert.Equal((user.Id, user.Username), accounts.FindByAccessToken(user.Token) is { } a ? (a.AccountId, a.UserName) : default);
        Assert.Null(accounts.FindByAccessToken(user.Token + "x"));
        await services.PostAsync(RestEndpoints.LOG_OUT, new LogOutRequest { AccountID = user.Id }, user.Token);
        Assert.Null(accounts.FindByAccessToken(user.Token));
    }
}
