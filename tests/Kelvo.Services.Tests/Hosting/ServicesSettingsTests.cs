using System.Collections;
using Kelvo.Services.Hosting;

namespace Kelvo.Services.Tests.Hosting;

public sealed class ServicesSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvo-services-tests", Guid.NewGuid().ToString("N"));

    public ServicesSettingsTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public void The_layers_set_the_options_and_the_desktops_own_variables_are_left_alone()
    {
        File.WriteAllText(Path.Combine(_folder, ServicesSettings.DEFAULT_FILE),
            """{ "HttpPort": 6001, "VoicePort": 6002, "Bind": "0.0.0.0", "TokenLifetime": "1.00:00:00", "StartVoiceServer": false }""");
        var environment = new Hashtable { ["KELVO_VoicePort"] = "6003", ["KELVO_DEPLOYMENT"] = "/somewhere/deployment.json", ["PATH"] = "/bin" };
        var settings = ServicesSettings.Read(new Dictionary<string, string?> { ["HttpPort"] = "5080", ["DataDir"] = "/default" }, null, _folder,
            environment, new Dictionary<string, string?> { ["DataDir"] = "/flag" });

        var options = settings.ToOptions();
        Assert.Equal((6001, 6003, "0.0.0.0", "/flag", TimeSpan.FromDays(1), false),
            (options.HttpPort, options.VoicePort, options.BindAddress, options.DataDirectory, options.TokenLifetime, options.StartVoiceServer));
    }

    [Theory]
    [InlineData("""{ "TrustedProxies": ["10.0.0.0/8", "192.0.2.7"] }""", null, "10.0.0.0/8|192.0.2.7")]
    [InlineData("""{ "TrustedProxies": ["10.0.0.0/8"] }""", "198.51.100.0/24, 192.0.2.7", "198.51.100.0/24|192.0.2.7")]
    [InlineData("{}", null, "")]
    public void A_list_setting_is_an_array_in_the_file_and_a_comma_list_in_the_environment(string file, string? environment, string expected)
    {
        File.WriteAllText(Path.Combine(_folder, ServicesSettings.DEFAULT_FILE), file);
        var variables = environment is null ? new Hashtable() : new Hashtable { ["KELVO_TrustedProxies"] = environment };
        var settings = ServicesSettings.Read(new Dictionary<string, string?>(), null, _folder, variables, new Dictionary<string, string?>());
        Assert.Equal(expected, string.Join('|', settings.ToOptions().TrustedProxies));
        Assert.Contains(settings.Describe(), l => l.StartsWith("TrustedProxies = ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "HttpPort": "many" }""", "The setting HttpPort is not a whole number: 'many'.")]
    [InlineData("""{ "TokenLifetime": "soon" }""", "The setting TokenLifetime is not a time span")]
    [InlineData("""{ "VoicePassword": 5, "StartVoiceServer": "maybe" }""", "The setting StartVoiceServer is not true or false")]
    [InlineData("""{ "BindAddress": "0.0.0.0" }""", "names an unknown setting 'BindAddress' (the setting is 'Bind').")]
    [InlineData("""{ "TimeProvider": "x" }""", "names an unknown setting 'TimeProvider'.")]
    [InlineData("""{ "HttpPort": 6001, """, "cannot be read")]
    public void A_setting_that_cannot_be_used_is_a_clear_error(string file, string message)
    {
        var path = Path.Combine(_folder, "bad.json");
        File.WriteAllText(path, file);
        var error = Assert.Throws<ArgumentException>(() =>
            ServicesSettings.Read(new Dictionary<string, string?>(), path, _folder, new Hashtable(), new Dictionary<string, string?>()).ToOptions());
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Database", "postgres://kelvo:pa55@db:5432/kelvo?SSL Mode=Require", "postgres://kelvo:***@db:5432/kelvo?SSL Mode=Require")]
    [InlineData("Database", "postgres://kelvo@db/kelvo?Password=pa55", "postgres://kelvo@db/kelvo?Password=***")]
    [InlineData("Database", "Host=db;Username=kelvo;Password=pa55;Database=kelvo", "host=db;username=kelvo;password=***;database=kelvo")]
    [InlineData("Database", "Host=db;PWD=pa55", "host=db;pwd=***")]
    [InlineData("Database", "Host=db;Password='unclosed", "***")]
    [InlineData("Redis", "redis:6379,password=pa55,ssl=true", "redis:6379,password=***,ssl=true")]
    [InlineData("VoicePassword", "pa55", "***")]
    [InlineData("TlsCertificatePassword", "pa55", "***")]
    [InlineData("HttpPort", "5080", "5080")]
    public void Secrets_are_masked_and_the_rest_is_shown(string name, string value, string shown)
    {
        Assert.Equal(shown, SecretText.Mask(name, value));
        if (shown != value)
            Assert.DoesNotContain("pa55", SecretText.Mask(name, value), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
