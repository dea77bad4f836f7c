using Kelvo.Client.Server;
using Kelvo.Diagnostics;
using Kelvo.Wire.Config;

namespace Kelvo.Client.Tests.Server;

public sealed class DeploymentSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvo-deploy-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_settings_file_supplies_the_hosts_and_the_key_resource()
    {
        var keyPath = Path.Combine(_dir, "key.json");
        File.WriteAllText(keyPath, "[\"a\",\"b\"]");
        var path = Path.Combine(_dir, DeploymentSettings.FILE_NAME);
        File.WriteAllText(path, $$"""
            // supplied with the build
            {"configType":"Real","configHost":"cfg.example:8080","devApiHost":"api.dev","configKeyResource":"{{keyPath}}",}
            """);

        var settings = DeploymentSettings.Load(path);
        var api = KelvoAPIConfig.FromDeployment(settings);

        Assert.Equal(EConfigType.Real, settings.ConfigType);
        // Beyond loopback the configuration endpoint is reached over https, whatever the file says of it.
        Assert.Equal("https://cfg.example:8080/api/config/get?s=100", settings.GameConfigUrl);
        Assert.Equal("http://api.dev/oravel/api/oravel/CreatedAccount", api.CreateAccount);
        Assert.Equal("http://127.0.0.1:5080/chatserver/chatHub", api.ChatHubUrl);
        Assert.Equal("1", settings.LoginSalt);
        Assert.Equal("[\"a\",\"b\"]", settings.ReadConfigKeyResource());
        Assert.Null((settings with { ConfigKeyResource = Path.Combine(_dir, "missing.json") }).ReadConfigKeyResource());
    }

    [Theory]
    [InlineData("127.0.0.1:5080", false, "http://127.0.0.1:5080")]
    [InlineData("localhost:5080", false, "http://localhost:5080")]
    [InlineData("[::1]:5080", false, "http://[::1]:5080")]
    [InlineData("127.0.0.1:5080", true, "https://127.0.0.1:5080")]
    [InlineData("192.168.1.10:5080", false, "https://192.168.1.10:5080")]
    [InlineData("config.example", false, "https://config.example")]
    public void The_configuration_endpoint_is_in_the_clear_on_loopback_only(string host, bool https, string expected) =>
        Assert.Equal(expected + DeploymentSettings.CONFIG_PATH, new DeploymentSettings { ConfigHost = host, ConfigHttps = https }.GameConfigUrl);

    [Fact]
    public void An_unreadable_services_pin_is_logged_and_trusts_nothing_extra()
    {
        using var log = LogCapture.Start();
        var fingerprint = new string('a', 64);

        Assert.Equal([fingerprint.ToUpperInvariant()], new DeploymentSettings { ServicesCertificatePin = fingerprint }.ReadServicesCertificatePin()!.Fingerprints);
        Assert.Null(new DeploymentSettings().ReadServicesCertificatePin());
        Assert.Null(new DeploymentSettings { ServicesCertificatePin = Path.Combine(_dir, "missing.pem") }.ReadServicesCertificatePin());
        Assert.True(log.Contains("Deployment settings: the services certificate pin is unusable", LogLevel.Error));
    }

    [Fact]
    public void The_endpoint_table_follows_the_root_with_the_service_names()
    {
        var api = new KelvoAPIConfig("http://dev/oravel/api/oravel/", "http://dev/chatserver/chatHub");
        api.SetRoot("http://10.0.0.5:81/oravel/api/oravel/", "http://10.0.0.5:82/chatserver/chatHub");

        // RootUrl keeps the constructor's value; the endpoints are what SetRoot rebuilds.
        Assert.Equal("http://dev/oravel/api/oravel/", api.RootUrl);
        Assert.Equal("http://10.0.0.5:82/chatserver/chatHub", api.ChatHubUrl);
        Assert.Equal("http://10.0.0.5:81/oravel/api/oravel/Authen", api.Authen);
        // Member and service names can differ, as CreateAccount and CreatedAccount do.
        Assert.Equal("http://10.0.0.5:81/oravel/api/oravel/CreatedAccount", api.CreateAccount);
        Assert.Equal("http://10.0.0.5:81/oravel/api/oravel/GetDetailGroups", api.GetDetailGroups);
        Assert.Equal("http://10.0.0.5:81/oravel/api/oravel/UpdateUserSupport", api.UpdateStatusSupport);
    }
}
